/*
 * Turns one fuzz input into a matching pair, a serialized protobuf schema and a Lua table literal
 * for its first message type, and can later bring encodings of that type into a comparable form.
 * The constructor does all the generating: it draws the field lists, then the descriptor details,
 * then the values, all through one cursor over the input. The same bytes therefore give the same
 * case, but any added, removed or reordered draw changes what follows it. Canonical uses the
 * stored field lists to walk an encoding, and draws nothing.
 */
using System.Globalization;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using FieldLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Emberkit.Fuzz.Targets;

/// <summary>
/// A random schema and a random message of it, drawn from the bytes of one fuzz input (each byte a choice,
/// zeros once the input runs out): one to three message types with every scalar type, enums, nested
/// messages, repeated (packed and not), map and oneof fields, in proto2 or proto3; and a Lua table literal
/// of the first type. Messages only refer to types declared after them, so every value is finite.
/// </summary>
internal sealed class PbReferenceCase
{
    /// <summary>
    /// An input byte selects by position, so reordering this table changes the case a saved input
    /// produces. Enum and message types are missing because they are drawn separately.
    /// </summary>
    private static readonly FieldType[] Scalars =
    [
        FieldType.Double, FieldType.Float, FieldType.Int64, FieldType.Uint64, FieldType.Int32, FieldType.Fixed64,
        FieldType.Fixed32, FieldType.Bool, FieldType.String, FieldType.Bytes, FieldType.Uint32, FieldType.Sfixed32,
        FieldType.Sfixed64, FieldType.Sint32, FieldType.Sint64,
    ];

    /// <summary>
    /// The key types protobuf allows for maps: floating-point, bytes, enum and message keys are not
    /// permitted.
    /// </summary>
    private static readonly FieldType[] MapKeys =
    [
        FieldType.Int32, FieldType.Int64, FieldType.Uint32, FieldType.Uint64, FieldType.Sint32, FieldType.Sint64,
        FieldType.Fixed32, FieldType.Fixed64, FieldType.Sfixed32, FieldType.Sfixed64, FieldType.Bool, FieldType.String,
    ];

    /// <summary>
    /// Names and numbers are paired by index, so both arrays must keep the same length. The zero
    /// value stays first, as proto3 requires.
    /// </summary>
    private static readonly string[] EnumNames = ["Z", "A", "B", "C"];
    private static readonly int[] EnumValues = [0, 1, -2, 100];

    private readonly byte[] _choices;
    /// <summary>
    /// Position of the next unread choice, shared by schema and value generation.
    /// </summary>
    private int _at;

    /// <summary>One field of a generated type; a map's key and value types are given, its entry is made for it.</summary>
    internal sealed record Field(string Name, int Number, FieldType Type, bool Repeated, int MessageIndex, FieldType KeyType, FieldType ValueType, int ValueMessage, bool IsMap);

    /// <summary>
    /// The list index is the number in the type name: entry 0 is fz.M0, the type the literal is
    /// written for.
    /// </summary>
    public List<List<Field>> Messages { get; } = [];

    public bool Proto3 { get; }

    public byte[] Schema { get; }

    public string Literal { get; }

    public const string RootType = "fz.M0";

    /// <summary>
    /// The order matters, as BuildSchema and Value both read Messages and continue from the same
    /// cursor. An empty input still gives a full case: proto2, one message with a single packed
    /// repeated double numbered 536870911, and the literal "{}".
    /// </summary>
    public PbReferenceCase(byte[] input)
    {
        _choices = input;
        Proto3 = Next() % 2 == 1;
        int count = 1 + Next() % 3;
        for (int i = 0; i < count; i++) Messages.Add(MakeFields(i, count));
        Schema = BuildSchema();
        Literal = Value(0, 0);
    }

    private int Next() => _at < _choices.Length ? _choices[_at++] : 0;

    /// <summary>
    /// A choice with a single outcome uses up no byte. Otherwise the remainder is taken, so byte
    /// 200 with below = 9 gives 2.
    /// </summary>
    private int Next(int below) => below <= 1 ? 0 : Next() % below;

    /// <summary>
    /// Draws one to nine fields for the type at index. Repeated numbers are skipped, so there can
    /// be fewer than n, but the first draw always adds one.
    /// </summary>
    private List<Field> MakeFields(int index, int count)
    {
        var fields = new List<Field>();
        var numbers = new HashSet<int>();
        int n = 1 + Next(9);
        for (int f = 0; f < n; f++)
        {
            int number = 1 + Next(40);
            // 536870911 is 2^29 - 1, the largest field number protobuf allows, so tags of full
            // length turn up as well.
            if (Next(16) == 0) number = 536870911 - Next(3);
            // A skipped field draws nothing more; the next byte already belongs to the next field.
            if (!numbers.Add(number)) continue;
            int kind = Next(10);
            bool canRefer = index + 1 < count;
            if (kind == 0 && canRefer)
            {
                // The target index is always above the current one. With count = 3 and index = 0
                // this gives 1 or 2, while the last type has no target, which is what canRefer
                // tests.
                fields.Add(new Field($"m{number}", number, FieldType.Message, Next(3) == 0, index + 1 + Next(count - index - 1), 0, 0, -1, false));
            }
            else if (kind == 1)
            {
                var valueType = Next(4) == 0 && canRefer ? FieldType.Message : Next(5) == 0 ? FieldType.Enum : Scalars[Next(Scalars.Length)];
                int valueMessage = valueType == FieldType.Message ? index + 1 + Next(count - index - 1) : -1;
                // A map is also marked as a repeated message with MessageIndex -1, so code that
                // handles fields must test IsMap before it looks at Type or Repeated.
                fields.Add(new Field($"map{number}", number, FieldType.Message, true, -1, MapKeys[Next(MapKeys.Length)], valueType, valueMessage, true));
            }
            else
            {
                var type = kind == 2 ? FieldType.Enum : Scalars[Next(Scalars.Length)];
                fields.Add(new Field($"f{number}", number, type, Next(3) == 0, -1, 0, 0, -1, false));
            }
        }
        return fields;
    }

    /// <summary>
    /// Builds the descriptors from Messages and draws the choices that Field does not record: oneof
    /// membership and packing.
    /// </summary>
    private byte[] BuildSchema()
    {
        var file = new FileDescriptorProto { Name = "fz.proto", Package = "fz", Syntax = Proto3 ? "proto3" : "proto2" };
        var e = new EnumDescriptorProto { Name = "E" };
        for (int i = 0; i < EnumNames.Length; i++) e.Value.Add(new EnumValueDescriptorProto { Name = EnumNames[i], Number = EnumValues[i] });
        file.EnumType.Add(e);
        for (int m = 0; m < Messages.Count; m++)
        {
            var d = new DescriptorProto { Name = "M" + m };
            bool oneof = Next(3) == 0;
            if (oneof) d.OneofDecl.Add(new OneofDescriptorProto { Name = "choice" });
            foreach (var f in Messages[m])
            {
                var fd = new FieldDescriptorProto { Name = f.Name, Number = f.Number, Label = f.Repeated ? FieldLabel.Repeated : FieldLabel.Optional };
                if (f.IsMap)
                {
                    // Follows protobuf's naming rule for map entries, so field map7 gets the
                    // nested type Map7Entry.
                    string entry = "Map" + f.Number + "Entry";
                    var ed = new DescriptorProto { Name = entry, Options = new MessageOptions { MapEntry = true } };
                    ed.Field.Add(Typed(new FieldDescriptorProto { Name = "key", Number = 1, Label = FieldLabel.Optional }, f.KeyType, -1));
                    ed.Field.Add(Typed(new FieldDescriptorProto { Name = "value", Number = 2, Label = FieldLabel.Optional }, f.ValueType, f.ValueMessage));
                    d.NestedType.Add(ed);
                    fd.Type = FieldType.Message;
                    fd.TypeName = $".fz.M{m}.{entry}";
                }
                else
                {
                    Typed(fd, f.Type, f.MessageIndex);
                    // Proto2 lists are unpacked by default and proto3 lists packed, so Packed =
                    // !Proto3 always sets the opposite of the default. Both layouts thus occur in
                    // either syntax.
                    if (f.Repeated && PackableType(f.Type) && Next(3) == 0)
                        fd.Options = new FieldOptions { Packed = !Proto3 };
                    // Some singular fields join the oneof.
                    if (oneof && !f.Repeated && Next(2) == 0) fd.OneofIndex = 0;
                }
                d.Field.Add(fd);
            }
            file.MessageType.Add(d);
        }
        return new FileDescriptorSet { File = { file } }.ToByteArray();
    }

    /// <summary>
    /// Fills in the type on the descriptor it is given and returns that same object. The message
    /// index is read only for message types, so other callers pass -1.
    /// </summary>
    private static FieldDescriptorProto Typed(FieldDescriptorProto fd, FieldType type, int message)
    {
        fd.Type = type;
        if (type == FieldType.Enum) fd.TypeName = ".fz.E";
        if (type == FieldType.Message) fd.TypeName = ".fz.M" + message;
        return fd;
    }

    private static bool PackableType(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message);

    // ---- values, as Lua source ----

    private string Value(int message, int depth)
    {
        // A field is left out when its draw is divisible by three, so absent fields are covered
        // too.
        var sb = new StringBuilder("{");
        foreach (var f in Messages[message])
        {
            if (Next(3) == 0) continue;
            sb.Append(f.Name).Append('=');
            if (f.IsMap)
            {
                sb.Append('{');
                int n = Next(4);
                // Keys are compared as Lua source text. A repeated key is dropped before its value
                // is drawn, so each key is written once and the map can end up with fewer than n
                // entries.
                var keys = new HashSet<string>();
                for (int i = 0; i < n; i++)
                {
                    string key = Scalar(f.KeyType);
                    if (!keys.Add(key)) continue;
                    sb.Append('[').Append(key).Append("]=").Append(Single(f.ValueType, f.ValueMessage, depth)).Append(',');
                }
                sb.Append('}');
            }
            else if (f.Repeated)
            {
                sb.Append('{');
                int n = Next(5);
                for (int i = 0; i < n; i++) sb.Append(Single(f.Type, f.MessageIndex, depth)).Append(',');
                sb.Append('}');
            }
            else
            {
                sb.Append(Single(f.Type, f.MessageIndex, depth));
            }
            sb.Append(',');
        }
        return sb.Append('}').ToString();
    }

    // Now and then a value the field cannot take, so both sides must refuse it with the same error.
    private string Single(FieldType type, int message, int depth) => Next(48) == 0 ? Wrong(type) : Right(type, message, depth);

    /// <summary>How many values the field cannot take were written (each side reports the first it meets).</summary>
    public int WrongValues { get; private set; }

    private string Wrong(FieldType type)
    {
        WrongValues++;
        return WrongValue(type);
    }

    private string WrongValue(FieldType type) => type switch
    {
        FieldType.Message => new[] { "true", "5", "\"x\"" }[Next(3)],
        FieldType.Enum => new[] { "\"NOPE\"", "{}", "1.5" }[Next(3)],
        FieldType.String or FieldType.Bytes => new[] { "5", "{}", "false" }[Next(3)],
        FieldType.Bool => "{}",
        _ => new[] { "\"x\"", "{}", "1.5", "true", "\"#\"" }[Next(5)],
    };

    /// <summary>
    /// Enums are written mostly by name and otherwise by number; among the numbers, 7 has no name
    /// in E.
    /// </summary>
    private string Right(FieldType type, int message, int depth) => type switch
    {
        FieldType.Message => depth > 4 ? "{}" : Value(message, depth + 1),
        FieldType.Enum => Next(4) == 0 ? Int(new long[] { 0, 1, 7, -2, 100 }[Next(5)]) : '"' + EnumNames[Next(EnumNames.Length)] + '"',
        _ => Scalar(type),
    };

    /// <summary>
    /// Writes a value of the given type as Lua source. Map keys come straight from here and so are
    /// never swapped for a wrong value.
    /// </summary>
    private string Scalar(FieldType type)
    {
        switch (type)
        {
            case FieldType.Double:
                return Float(new[] { 0.0, 1.0, -1.0, 0.5, -2.25, 1e10, 3.5e-5, double.PositiveInfinity, double.NegativeInfinity, 123456.789 }[Next(10)]);
            case FieldType.Float:
                // Each of these numbers is exact in single precision, 16777216 being 2^24, so
                // storing it as a float loses nothing.
                return Float(new[] { 0.0, 1.5, -2.25, 1024.0, 0.125, -0.0, 16777216.0 }[Next(7)]);
            case FieldType.Bool:
                return Next(2) == 0 ? "false" : "true";
            case FieldType.String:
            case FieldType.Bytes:
            {
                var sb = new StringBuilder("\"");
                int n = Next(9);
                // Each byte becomes a decimal escape, so bytes 1 and 50 give "\1\50". The next
                // character is always a backslash or the closing quote, so an escape cannot absorb
                // a digit that follows it.
                for (int i = 0; i < n; i++) sb.Append('\\').Append(Next().ToString(CultureInfo.InvariantCulture));
                return sb.Append('"').ToString();
            }
            case FieldType.Int32:
            case FieldType.Sint32:
            case FieldType.Sfixed32:
                return Int(Pick(int.MinValue, int.MaxValue));
            case FieldType.Uint32:
            case FieldType.Fixed32:
                return Int(Pick(0, uint.MaxValue));
            case FieldType.Uint64:
            case FieldType.Fixed64:
                // Values past the int64 range are written as "#" strings, the form the module takes for them.
                return Next(6) == 0 ? "\"#18446744073709551615\"" : Int(Pick(0, long.MaxValue));
            default:
                return Int(Pick(long.MinValue, long.MaxValue));
        }
    }

    /// <summary>
    /// Favours the edges of the range: three of the six draws give zero, min or max, and the others
    /// give a small, a 32-bit or a 64-bit number brought into range.
    /// </summary>
    private long Pick(long min, long max)
    {
        switch (Next(6))
        {
            case 0: return 0;
            case 1: return min;
            case 2: return max;
            case 3: return Math.Clamp(Next() - 128, min, max);
            // The shifts are done in int, so a first byte of 128 or more makes the number
            // negative; for unsigned ranges the clamp then turns it into 0.
            case 4: return Math.Clamp((long)(Next() << 24 | Next() << 16 | Next() << 8 | Next()), min, max);
            default:
                long v = 0;
                for (int i = 0; i < 8; i++) v = v << 8 | (byte)Next();
                // Ranges starting at zero wrap by remainder, so eight 0xFF bytes give 4294967295
                // for a uint32. The sum is done in ulong because for long.MaxValue the range size
                // is 2^63, too large for long. Signed ranges are clamped instead.
                return min >= 0 ? (long)((ulong)v % ((ulong)(max - min) + 1)) + min : v < min ? min : v > max ? max : v;
        }
    }

    /// <summary>
    /// Lua reads -9223372036854775808 as the negation of a number too large for an integer, which
    /// yields a float, so the smallest value needs its named constant.
    /// </summary>
    private static string Int(long v) => v == long.MinValue ? "math.mininteger" : v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Whole numbers get ".0" so that Lua reads a float and not an integer: 1 becomes "1.0". From
    /// 1e15 on the text has an exponent, which already makes it a float.
    /// </summary>
    private static string Float(double d) => double.IsPositiveInfinity(d) ? "1/0" : double.IsNegativeInfinity(d) ? "-1/0"
        : d == 0 && double.IsNegative(d) ? "-0.0" : d.ToString("R", CultureInfo.InvariantCulture) + (Math.Floor(d) == d && Math.Abs(d) < 1e15 ? ".0" : "");

    // ---- canonical form of an encoding ----

    /// <summary>
    /// The encoding with each message's fields in field-number order (a field's own values keep their order)
    /// and each map's entries sorted: the reference module writes fields in the order it visits the Lua
    /// table, which is its own (see the README's differences), so only this form can be compared byte for byte.
    /// </summary>
    public string Canonical(byte[] bytes) => Convert.ToHexString(CanonicalMessage(bytes, 0));

    /// <summary>
    /// Cuts the message into pieces of tag plus value, rewrites nested messages from the inside
    /// out, then sorts the pieces. Fields 3, 1, 3 come out as 1, 3, 3 with the two 3s in their
    /// first order.
    /// </summary>
    private byte[] CanonicalMessage(ReadOnlySpan<byte> data, int message)
    {
        var fields = new List<(int Number, int Order, byte[] Bytes)>();
        // Relies on MakeFields keeping numbers unique, as ToDictionary throws on a duplicate key.
        var byNumber = Messages[message].ToDictionary(f => f.Number);
        int pos = 0, order = 0;
        while (pos < data.Length)
        {
            int start = pos;
            ulong tag = Varint(data, ref pos);
            // The low three bits are the wire type and the rest is the field number: tag 18 is
            // field 2 with wire type 2.
            int number = (int)(tag >> 3), wire = (int)(tag & 7);
            int valueStart = pos;
            switch (wire)
            {
                case 0: Varint(data, ref pos); break;
                case 1: pos += 8; break;
                case 5: pos += 4; break;
                case 2: { int len = (int)Varint(data, ref pos); pos += len; break; }
                default: throw new InvalidDataException($"wire type {wire} in an encoding");
            }
            if (pos > data.Length) throw new InvalidDataException("an encoding ends inside a field");
            byte[] piece = data[start..pos].ToArray();
            if (wire == 2 && byNumber.TryGetValue(number, out var f) && (f.IsMap || f.Type == FieldType.Message))
            {
                int lenStart = valueStart;
                // Read only to move lenStart past the length, onto the first byte of the payload.
                Varint(data, ref lenStart);
                var inner = f.IsMap ? CanonicalEntry(data[lenStart..pos], f) : CanonicalMessage(data[lenStart..pos], f.MessageIndex);
                // The length is written anew because inner can be shorter than the payload it
                // replaces, when a nested length used more bytes than it needed.
                piece = [.. data[start..valueStart], .. LengthOf(inner.Length), .. inner];
            }
            // The running order number breaks ties in the sort, which keeps the elements of a list
            // in sequence.
            fields.Add((number, order++, piece));
        }
        // Map entries have no order of their own: sort them by their bytes, after the field number.
        var sorted = fields.OrderBy(x => x.Number).ThenBy(x => byNumber.TryGetValue(x.Number, out var f) && f.IsMap ? Convert.ToHexString(x.Bytes) : "")
            .ThenBy(x => x.Order);
        return [.. sorted.SelectMany(x => x.Bytes)];
    }

    /// <summary>
    /// Brings a message value inside a map entry into canonical form. Other entries are returned
    /// unchanged, and the key and value keep the order they were written in.
    /// </summary>
    private byte[] CanonicalEntry(ReadOnlySpan<byte> data, Field map)
    {
        if (map.ValueType != FieldType.Message) return data.ToArray();
        var parts = new List<byte>();
        int pos = 0;
        while (pos < data.Length)
        {
            int start = pos;
            ulong tag = Varint(data, ref pos);
            int wire = (int)(tag & 7);
            // Field 2 is the entry's value, as BuildSchema declares it; the key and anything else
            // are copied below.
            if (wire == 2 && tag >> 3 == 2)
            {
                int lenAt = pos;
                int len = (int)Varint(data, ref pos);
                var inner = CanonicalMessage(data.Slice(pos, len), map.ValueMessage);
                parts.AddRange(data[start..lenAt].ToArray());
                parts.AddRange(LengthOf(inner.Length));
                parts.AddRange(inner);
                pos += len;
                continue;
            }
            switch (wire)
            {
                case 0: Varint(data, ref pos); break;
                case 1: pos += 8; break;
                case 5: pos += 4; break;
                case 2: { int len = (int)Varint(data, ref pos); pos += len; break; }
            }
            parts.AddRange(data[start..pos].ToArray());
        }
        return [.. parts];
    }

    /// <summary>
    /// Reads seven bits per byte, lowest group first, and leaves pos after the last byte read: 0x96
    /// 0x01 gives 22 + 128 = 150. Data that ends while the continuation bit is still set throws.
    /// </summary>
    private static ulong Varint(ReadOnlySpan<byte> data, ref int pos)
    {
        ulong v = 0;
        for (int shift = 0; pos < data.Length; shift += 7)
        {
            byte b = data[pos++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new InvalidDataException("an encoding ends inside a varint");
    }

    private static byte[] LengthOf(int n)
    {
        // The inverse of Varint in its shortest form: 300 gives 0xAC 0x02, and 0 still gives one
        // byte.
        var o = new List<byte>();
        uint v = (uint)n;
        while (v >= 0x80) { o.Add((byte)(v | 0x80)); v >>= 7; }
        o.Add((byte)v);
        return [.. o];
    }
}
