using System.Text;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using FieldLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Emberkit.Scripting.Modules.Protobuf;

internal enum PbKind { Message, Enum }

/// <summary>A message or enum type known to one Lua state, named with a leading dot (".pkg.Msg").</summary>
internal sealed class PbType
{
    public required string FullName { get; init; }
    public required string BaseName { get; init; }
    public required PbKind Kind { get; init; }
    public bool IsProto3 { get; init; }
    public bool IsMapEntry { get; init; }

    /// <summary>A type that loaded fields refer to but no loaded file defines yet: known by name, with no fields.</summary>
    public bool IsPlaceholder { get; init; }

    // Messages: fields in declaration order and sorted by number (the order they are written in).
    public PbField[] Fields { get; set; } = [];
    public PbField[] FieldsByNumber
    {
        get;
        set
        {
            field = value;
            for (int i = 0; i < value.Length; i++)
                value[i].Position = i;
        }
    } = [];

    /// <summary>A number unique in the schema, by which per-state caches (the field names) find the type.</summary>
    public int Id { get; set; }
    public Dictionary<string, PbField> FieldByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, PbField> FieldByNumber { get; } = [];

    // Enums: values in declaration order; the last name wins for a number given twice (aliases).
    public List<KeyValuePair<string, int>> Values { get; } = [];
    public Dictionary<string, int> ValueByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, string> NameByValue { get; } = [];

    public string KindName => Kind == PbKind.Enum ? "enum" : IsMapEntry ? "map" : "message";
}

/// <summary>One field of a message type, read from its descriptor.</summary>
internal sealed class PbField
{
    public required PbType Owner { get; init; }
    public required string Name { get; init; }
    public required byte[] NameUtf8 { get; init; }
    public required int Number { get; init; }
    /// <summary>0 when the descriptor left it out (then <see cref="TypeName"/> decides).</summary>
    public required FieldType Type { get; init; }
    /// <summary>Referenced message or enum type as written in the descriptor.</summary>
    public string? TypeName { get; init; }
    public required bool Repeated { get; init; }
    public required bool Required { get; init; }
    public required bool Packed { get; init; }
    /// <summary>False for proto3 scalars without "optional": their zero value is not written.</summary>
    public required bool HasPresence { get; init; }
    public string? DefaultText { get; init; }

    /// <summary>The field's index in its owner's <see cref="PbType.FieldsByNumber"/>.</summary>
    public int Position { get; set; }
    /// <summary>The oneof the field belongs to (also the one protoc makes up for a proto3 "optional" field).</summary>
    public string? OneofName { get; init; }
    /// <summary>The oneof's index among the message's oneof declarations.</summary>
    public int OneofIndex { get; init; }
    /// <summary>A field declared by an "extend" block elsewhere and added to this message.</summary>
    public bool IsExtension { get; init; }
    /// <summary>A proto3 "optional" field: it has presence, so it gets no default.</summary>
    public bool IsProto3Optional { get; init; }

    private PbType? resolved;

    /// <summary>The same field as a member of <paramref name="owner"/> (an extension moving to a reloaded message).</summary>
    public PbField MoveTo(PbType owner) => new()
    {
        Owner = owner, Name = Name, NameUtf8 = NameUtf8, Number = Number, Type = Type, TypeName = TypeName,
        Repeated = Repeated, Required = Required, Packed = Packed, HasPresence = HasPresence, DefaultText = DefaultText,
        OneofName = OneofName, OneofIndex = OneofIndex, IsExtension = IsExtension, IsProto3Optional = IsProto3Optional,
    };
    private int resolvedVersion = -1;

    /// <summary>The referenced type, looked up by name on first use (types may be loaded later).</summary>
    public PbType? RefType(PbSchema schema)
    {
        if (TypeName == null)
            return null;
        if (resolvedVersion != schema.Version)
        {
            resolved = schema.Resolve(TypeName, Owner.FullName);
            resolvedVersion = schema.Version;
        }
        return resolved;
    }

    /// <summary>The field's type with an unset descriptor type settled from the referenced type.</summary>
    public FieldType EffectiveType(PbSchema schema)
    {
        if (Type != 0)
            return Type;
        return RefType(schema)?.Kind == PbKind.Enum ? FieldType.Enum : FieldType.Message;
    }

    public bool IsMap(PbSchema schema) => Repeated && EffectiveType(schema) == FieldType.Message && RefType(schema)?.IsMapEntry == true;
}

/// <summary>The types loaded into one Lua state from descriptor sets.</summary>
internal sealed class PbSchema
{
    private readonly Dictionary<string, PbType> types = new(StringComparer.Ordinal);
    private readonly List<PbType> order = [];

    // Types that pb.clear(name) removed: no longer found by name, but fields that refer to them still
    // reach them (as empty messages), as in the reference module.
    private readonly Dictionary<string, PbType> cleared = new(StringComparer.Ordinal);

    /// <summary>Changes whenever types are added or removed, so cached lookups are redone.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<PbType> Types => order;

    public PbType? Find(string name)
    {
        if (name.Length == 0)
            return null;
        if (name[0] != '.')
            name = "." + name;
        return types.GetValueOrDefault(name);
    }

    public int IndexOf(PbType t) => order.IndexOf(t);

    /// <summary>Resolves a type reference the way protoc does: absolute, or from the innermost scope outwards.</summary>
    public PbType? Resolve(string name, string scope)
    {
        if (name.StartsWith('.'))
            return types.GetValueOrDefault(name) ?? cleared.GetValueOrDefault(name);
        while (true)
        {
            if (types.TryGetValue(scope + "." + name, out var t))
                return t;
            if (scope.Length == 0)
                return cleared.GetValueOrDefault(name.StartsWith('.') ? name : "." + name);
            int dot = scope.LastIndexOf('.');
            scope = dot <= 0 ? "" : scope[..dot];
        }
    }

    public void Clear()
    {
        types.Clear();
        order.Clear();
        cleared.Clear();
        Version++;
    }

    public bool Remove(string name)
    {
        var t = Find(name);
        if (t == null)
            return false;
        types.Remove(t.FullName);
        order.Remove(t);
        cleared[t.FullName] = new PbType { FullName = t.FullName, BaseName = t.BaseName, Kind = t.Kind, IsPlaceholder = true };
        Version++;
        return true;
    }

    /// <summary>
    /// Parses descriptor-set bytes entry by entry, so that a failure can name the offset of the
    /// entry that is truncated or malformed. Nothing is returned unless every entry parses.
    /// </summary>
    public static FileDescriptorSet? ParseSet(byte[] bytes, out int errorOffset)
    {
        var set = new FileDescriptorSet();
        int pos = 0;
        while (pos < bytes.Length)
        {
            errorOffset = pos;
            if (!ReadVarint(bytes, ref pos, out ulong tag))
                return null;
            // A bad entry is reported at the byte after its tag, as the reference module counts.
            errorOffset = pos;
            int wire = (int)(tag & 7);
            ulong skip;
            switch (wire)
            {
                case PbWire.Varint:
                    if (!ReadVarint(bytes, ref pos, out _))
                        return null;
                    continue;
                case PbWire.Fixed64:
                    skip = 8;
                    break;
                case PbWire.Fixed32:
                    skip = 4;
                    break;
                case PbWire.Bytes:
                    if (!ReadVarint(bytes, ref pos, out skip))
                        return null;
                    break;
                default:
                    return null;
            }
            if (skip > (ulong)(bytes.Length - pos))
                return null;
            if (tag >> 3 == 1 && wire == PbWire.Bytes)
            {
                try
                {
                    set.File.Add(FileDescriptorProto.Parser.ParseFrom(bytes, pos, (int)skip));
                }
                catch (Google.Protobuf.InvalidProtocolBufferException)
                {
                    return null;
                }
            }
            pos += (int)skip;
        }
        errorOffset = 0;
        return set;
    }

    private static bool ReadVarint(byte[] b, ref int pos, out ulong value)
    {
        value = 0;
        for (int shift = 0; shift < 70 && pos < b.Length; shift += 7)
        {
            byte x = b[pos++];
            value |= (ulong)(x & 0x7F) << shift;
            if (x < 0x80)
                return true;
        }
        return false;
    }

    public void Load(FileDescriptorSet set)
    {
        var extensions = new List<(FieldDescriptorProto Field, string Scope, bool Proto3)>();
        foreach (var file in set.File)
        {
            bool proto3 = file.Syntax == "proto3";
            string prefix = file.Package.Length == 0 ? "" : "." + file.Package;
            foreach (var e in file.EnumType)
                AddEnum(e, prefix);
            foreach (var m in file.MessageType)
                AddMessage(m, prefix, proto3, extensions);
            foreach (var x in file.Extension)
                extensions.Add((x, prefix, proto3));
        }
        foreach (var (x, scope, proto3) in extensions)
            AddExtension(x, scope, proto3);
        AddPlaceholders();
        Version++;
    }

    /// <summary>Adds an extension field to the message it extends (made a placeholder when not loaded yet).</summary>
    private void AddExtension(FieldDescriptorProto x, string scope, bool proto3)
    {
        if (!x.HasExtendee)
            return;
        var owner = Resolve(x.Extendee, scope) ?? AddPlaceholder(x.Extendee.StartsWith('.') ? x.Extendee : "." + x.Extendee, PbKind.Message);
        if (owner.Kind != PbKind.Message)
            return;
        var field = MakeField(owner, x, proto3, oneofName: null, oneofIndex: 0, extension: true);
        owner.FieldByName[field.Name] = field;
        owner.FieldByNumber[field.Number] = field;
        owner.Fields = [.. owner.Fields.Where(f => f.Number != field.Number && f.Name != field.Name), field];
        owner.FieldsByNumber = [.. owner.Fields.OrderBy(f => f.Number)];
    }

    /// <summary>Every type a loaded field names but no loaded file defines becomes a placeholder of that name.</summary>
    private void AddPlaceholders()
    {
        foreach (var t in order.ToArray())
        {
            foreach (var f in t.Fields)
            {
                if (f.TypeName == null || Resolve(f.TypeName, t.FullName) != null)
                    continue;
                string name = f.TypeName.StartsWith('.') ? f.TypeName : "." + f.TypeName;
                AddPlaceholder(name, f.Type == FieldType.Enum ? PbKind.Enum : PbKind.Message);
            }
        }
    }

    private PbType AddPlaceholder(string fullName, PbKind kind)
    {
        if (types.TryGetValue(fullName, out var known))
            return known;
        var t = new PbType
        {
            FullName = fullName,
            BaseName = fullName[(fullName.LastIndexOf('.') + 1)..],
            Kind = kind,
            IsPlaceholder = true,
        };
        Add(t);
        return t;
    }

    private int nextId;

    private void Add(PbType t)
    {
        t.Id = ++nextId;
        if (types.TryGetValue(t.FullName, out var old))
        {
            order[order.IndexOf(old)] = t;
            // Extensions added to the earlier definition stay with the message.
            if (t.Kind == PbKind.Message && old.Kind == PbKind.Message)
                foreach (var x in old.Fields.Where(f => f.IsExtension && !t.FieldByNumber.ContainsKey(f.Number)))
                    AdoptExtension(t, x);
        }
        else
            order.Add(t);
        types[t.FullName] = t;
    }

    private void AddEnum(EnumDescriptorProto e, string scope)
    {
        var t = new PbType { FullName = scope + "." + e.Name, BaseName = e.Name, Kind = PbKind.Enum };
        foreach (var v in e.Value)
        {
            t.Values.Add(new(v.Name, v.Number));
            t.ValueByName.TryAdd(v.Name, v.Number);
            t.NameByValue[v.Number] = v.Name;
        }
        Add(t);
    }

    private static void AdoptExtension(PbType owner, PbField x)
    {
        var field = x.MoveTo(owner);
        owner.FieldByName[field.Name] = field;
        owner.FieldByNumber[field.Number] = field;
        owner.Fields = [.. owner.Fields, field];
        owner.FieldsByNumber = [.. owner.Fields.OrderBy(f => f.Number)];
    }

    private void AddMessage(DescriptorProto m, string scope, bool proto3, List<(FieldDescriptorProto, string, bool)> extensions)
    {
        string full = scope + "." + m.Name;
        var t = new PbType
        {
            FullName = full,
            BaseName = m.Name,
            Kind = PbKind.Message,
            IsProto3 = proto3,
            IsMapEntry = m.Options?.MapEntry == true,
        };
        var fields = new List<PbField>();
        foreach (var f in m.Field)
        {
            bool oneof = f.HasOneofIndex && f.OneofIndex < m.OneofDecl.Count;
            var field = MakeField(t, f, proto3, oneof ? m.OneofDecl[f.OneofIndex].Name : null, oneof ? f.OneofIndex : 0, extension: false);
            fields.Add(field);
            t.FieldByName.TryAdd(field.Name, field);
            t.FieldByNumber.TryAdd(field.Number, field);
        }
        t.Fields = fields.ToArray();
        t.FieldsByNumber = fields.OrderBy(f => f.Number).ToArray();
        Add(t);
        foreach (var e in m.EnumType)
            AddEnum(e, full);
        foreach (var nested in m.NestedType)
            AddMessage(nested, full, proto3, extensions);
        foreach (var x in m.Extension)
            extensions.Add((x, full, proto3));
    }

    private static PbField MakeField(PbType owner, FieldDescriptorProto f, bool proto3, string? oneofName, int oneofIndex, bool extension)
    {
        // An unset type reads as TYPE_DOUBLE; hand-written descriptors may give only a type name.
        var fieldType = f.HasType ? f.Type : 0;
        bool repeated = f.Label == FieldLabel.Repeated;
        bool realOneof = oneofName != null && !f.Proto3Optional;
        bool packable = repeated && IsPackable(fieldType);
        bool packed = packable && (f.Options != null && f.Options.HasPacked ? f.Options.Packed : proto3);
        bool isMessage = fieldType is FieldType.Message or FieldType.Group;
        return new PbField
        {
            Owner = owner,
            Name = f.Name,
            NameUtf8 = Encoding.UTF8.GetBytes(f.Name),
            Number = f.Number,
            Type = fieldType,
            TypeName = f.HasTypeName ? f.TypeName : null,
            Repeated = repeated,
            Required = f.Label == FieldLabel.Required,
            Packed = packed,
            HasPresence = !proto3 || f.Proto3Optional || realOneof || isMessage,
            DefaultText = f.HasDefaultValue ? f.DefaultValue : null,
            OneofName = oneofName,
            OneofIndex = oneofIndex,
            IsExtension = extension,
            IsProto3Optional = proto3 && f.Proto3Optional,
        };
    }

    public static bool IsPackable(FieldType t) =>
        t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group) && t != 0;

    public static string ScalarName(FieldType t) => t switch
    {
        FieldType.Double => "double",
        FieldType.Float => "float",
        FieldType.Int64 => "int64",
        FieldType.Uint64 => "uint64",
        FieldType.Int32 => "int32",
        FieldType.Fixed64 => "fixed64",
        FieldType.Fixed32 => "fixed32",
        FieldType.Bool => "bool",
        FieldType.String => "string",
        FieldType.Group => "group",
        FieldType.Message => "message",
        FieldType.Bytes => "bytes",
        FieldType.Uint32 => "uint32",
        FieldType.Enum => "enum",
        FieldType.Sfixed32 => "sfixed32",
        FieldType.Sfixed64 => "sfixed64",
        FieldType.Sint32 => "sint32",
        FieldType.Sint64 => "sint64",
        _ => "<unknown>",
    };
}
