/*
 * Turns a C# type from a host signature into a TypeMarshal, which then writes the C# text that
 * tests, reads and pushes such a value across the Lua boundary. Classifier.Classify walks the
 * Roslyn symbol, recursing into elements, keys, values and delegate parameters, and answers with a
 * usable marshal or an Unsupported one. Supported has to be checked before any text is taken,
 * because the switches give an unsupported kind placeholders such as default or a nil push. The
 * text assumes that L, and for many kinds vm, are in scope where it is pasted. Delegates and
 * collections also ask the Emitter for the helpers their text refers to.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Emberkit.Scripting.Generator
{
    /// <summary>
    /// Unsupported comes first and so is the enum's zero value: a TypeMarshal whose Kind was not
    /// set counts as unsupported.
    /// </summary>
    internal enum Kind
    {
        /// <summary>
        /// The switches in TypeMarshal end in a catch-all arm, so a kind added here without its own
        /// arms still compiles but tests as "true", reads as default and pushes nil. Add it to
        /// NeedsVm, Score, Strict, Loose, Read, ExpectedName and Push together.
        /// </summary>
        Unsupported, Void, Bool, Integral, Float, Decimal, Char, String, Bytes, Enum, Function, Table, Object,
        Vector2, Vector3, Quaternion, Color, Rect, Delegate, Array, List, Dictionary, Nullable, HostClass, HostStruct,
    }

    /// <summary>How one host type crosses: the checks, reads and pushes the emitted code uses.</summary>
    internal sealed class TypeMarshal
    {
        /// <summary>
        /// Selects the arm in every switch below, so the other fields must agree with it: Element,
        /// Key and Value are dereferenced without a null check.
        /// </summary>
        public Kind Kind;
        public ITypeSymbol Type = null!;
        /// <summary>
        /// Pasted unchanged into casts, typeof and generic arguments of the emitted code, so it
        /// must be a name that compiles anywhere, as Classifier.Name gives.
        /// </summary>
        public string TypeName = "";
        /// <summary>
        /// Filled by Classifier.No; for a collection it repeats the reason of the inner type that
        /// failed.
        /// </summary>
        public string Reason = "";
        /// <summary>
        /// Element is set for Array, List and Nullable, Key and Value for Dictionary only. Bytes
        /// leaves Element null although it stands for byte[], since it crosses as one Lua string.
        /// </summary>
        public TypeMarshal? Element, Key, Value;
        /// <summary>
        /// Number of base types above a host class, and 0 for the other kinds. Score adds it, so a
        /// derived class outranks its base.
        /// </summary>
        public int Depth;

        /// <summary>
        /// Void counts as supported, so a void return passes this test.
        /// </summary>
        public bool Supported => Kind != Kind.Unsupported;

        /// <summary>
        /// True when text written for this kind can name vm, so the code around it must have one in
        /// scope. One use is enough: Vector2 reads without vm, but its strict test and its push
        /// take it. Nullable follows its element, so int? gives false and Vector2? gives true.
        /// </summary>
        public bool NeedsVm => Kind switch
        {
            Kind.Function or Kind.Table or Kind.Object or Kind.Vector2 or Kind.Vector3 or Kind.Quaternion or Kind.Color or Kind.Rect or Kind.Delegate
                or Kind.Array or Kind.List or Kind.Dictionary or Kind.HostClass or Kind.HostStruct => true,
            Kind.Nullable => Element!.NeedsVm,
            _ => false,
        };

        /// <summary>
        /// Ranks kinds by how specific they are, higher being more specific. A class directly under
        /// object has Depth 1 and scores 7, and its subclass scores 8. Nullable sits one below its
        /// element, so int scores 7 and int? scores 6. Object falls to the last arm with 0, because
        /// its tests accept any value.
        /// </summary>
        public int Score => Kind switch
        {
            Kind.Integral => 7, Kind.Enum => 6, Kind.Bool => 6, Kind.Float => 5, Kind.Decimal => 5,
            Kind.String => 5, Kind.Char => 4, Kind.Bytes => 4,
            Kind.Vector2 or Kind.Vector3 or Kind.Quaternion or Kind.Color or Kind.Rect => 6,
            Kind.HostClass or Kind.HostStruct => 6 + Depth,
            Kind.Function or Kind.Delegate => 5, Kind.Table or Kind.Array or Kind.List or Kind.Dictionary => 3,
            Kind.Nullable => Element!.Score - 1,
            _ => 0,
        };

        /// <summary>A strict test that the Lua value at index i fits.</summary>
        public string Strict(string i) => Kind switch
        {
            Kind.Bool => $"LuaMarshal.IsBoolean(L, {i})",
            Kind.Integral or Kind.Enum => $"LuaMarshal.IsInteger(L, {i})",
            Kind.Float or Kind.Decimal => $"LuaMarshal.IsNumber(L, {i})",
            Kind.Char or Kind.String or Kind.Bytes => $"LuaMarshal.IsString(L, {i})",
            Kind.Function or Kind.Delegate => $"(LuaApi.lua_type(L, {i}) == LuaApi.TFunction)",
            Kind.Table or Kind.Array or Kind.List or Kind.Dictionary => $"(LuaApi.lua_type(L, {i}) == LuaApi.TTable)",
            Kind.Vector2 => $"LuaMarshal.IsValue(L, vm, {i}, ValueKind.Vector2)",
            Kind.Vector3 => $"LuaMarshal.IsValue(L, vm, {i}, ValueKind.Vector3)",
            Kind.Quaternion => $"LuaMarshal.IsValue(L, vm, {i}, ValueKind.Quaternion)",
            Kind.Color => $"LuaMarshal.IsValue(L, vm, {i}, ValueKind.Color)",
            Kind.Rect => $"LuaMarshal.IsValue(L, vm, {i}, ValueKind.Rect)",
            Kind.HostClass or Kind.HostStruct => $"LuaMarshal.IsHost<{TypeName}>(L, vm, {i}, false)",
            Kind.Nullable => Element!.Strict(i),
            _ => "true",
        };

        /// <summary>A looser test used when no strict match was found (a float for an int, nil for a reference).</summary>
        public string Loose(string i) => Kind switch
        {
            Kind.Bool => $"LuaMarshal.IsBooleanOrNil(L, {i})",
            Kind.Integral or Kind.Enum or Kind.Float or Kind.Decimal => $"LuaMarshal.IsNumber(L, {i})",
            Kind.String => $"(LuaMarshal.IsStringOrNil(L, {i}) || LuaMarshal.IsNumber(L, {i}))",
            Kind.Char => $"(LuaMarshal.IsString(L, {i}) || LuaMarshal.IsNumber(L, {i}))",
            Kind.Bytes => $"LuaMarshal.IsStringOrNil(L, {i})",
            Kind.Function or Kind.Delegate => $"LuaMarshal.IsFunctionOrNil(L, {i})",
            Kind.Table or Kind.Array or Kind.List or Kind.Dictionary => $"LuaMarshal.IsTableOrNil(L, {i})",
            Kind.Vector2 or Kind.Vector3 or Kind.Quaternion or Kind.Color or Kind.Rect => $"(LuaApi.lua_type(L, {i}) == LuaApi.TTable)",
            Kind.HostClass => $"LuaMarshal.IsHost<{TypeName}>(L, vm, {i}, true)",
            Kind.HostStruct => $"LuaMarshal.IsHost<{TypeName}>(L, vm, {i}, false)",
            Kind.Nullable => $"(LuaMarshal.IsNil(L, {i}) || {Element!.Loose(i)})",
            _ => "true",
        };

        /// <summary>An expression reading the value at index i (arg is the script-visible argument number).</summary>
        public string Read(string i, string arg, string fn, Emitter em) => Kind switch
        {
            Kind.Bool => $"LuaMarshal.ToBoolean(L, {i})",
            Kind.Integral => $"unchecked(({TypeName})LuaMarshal.CheckInteger(L, {i}, {arg}, {fn}))",
            Kind.Enum => $"unchecked(({TypeName})LuaMarshal.CheckInteger(L, {i}, {arg}, {fn}))",
            Kind.Float => $"({TypeName})LuaMarshal.CheckNumber(L, {i}, {arg}, {fn})",
            Kind.Decimal => $"(decimal)LuaMarshal.CheckNumber(L, {i}, {arg}, {fn})",
            Kind.Char => $"LuaMarshal.CheckChar(L, {i}, {arg}, {fn})",
            Kind.String => $"LuaMarshal.CheckString(L, {i}, {arg}, {fn})",
            Kind.Bytes => $"LuaMarshal.CheckBytes(L, {i}, {arg}, {fn})",
            Kind.Function => $"LuaMarshal.CheckFunction(L, vm, {i}, {arg}, {fn})",
            Kind.Table => $"LuaMarshal.CheckTable(L, vm, {i}, {arg}, {fn})",
            Kind.Object => $"LuaMarshal.ToObject(L, vm, {i})",
            Kind.Vector2 => $"LuaMarshal.CheckVector2(L, {i}, {arg}, {fn})",
            Kind.Vector3 => $"LuaMarshal.CheckVector3(L, {i}, {arg}, {fn})",
            Kind.Quaternion => $"LuaMarshal.CheckQuaternion(L, {i}, {arg}, {fn})",
            Kind.Color => $"LuaMarshal.CheckColor(L, {i}, {arg}, {fn})",
            Kind.Rect => $"LuaMarshal.CheckRect(L, {i}, {arg}, {fn})",
            Kind.Delegate => $"LuaMarshal.CheckDelegate<{TypeName}>(L, vm, {i}, {arg}, {fn}, {em.DelegateFactory(this)})",
            Kind.Array => $"LuaMarshal.CheckArray<{Element!.TypeName}>(L, vm, {i}, {arg}, {fn}, &{em.Reader(Element!)})",
            Kind.List => $"LuaMarshal.CheckList<{Element!.TypeName}>(L, vm, {i}, {arg}, {fn}, &{em.Reader(Element!)})",
            Kind.Dictionary => $"LuaMarshal.CheckDictionary<{Key!.TypeName}, {Value!.TypeName}>(L, vm, {i}, {arg}, {fn}, &{em.Reader(Key!)}, &{em.Reader(Value!)})",
            Kind.Nullable => $"(LuaMarshal.IsNil(L, {i}) ? ({TypeName})null : {Element!.Read(i, arg, fn, em)})",
            Kind.HostClass => $"LuaMarshal.CheckObject<{TypeName}>(L, vm, {i}, {arg}, {fn})",
            Kind.HostStruct => $"LuaMarshal.CheckStruct<{TypeName}>(L, vm, {i}, {arg}, {fn})",
            _ => "default",
        };

        /// <summary>
        /// The type name a bad-argument error states for a reference kind that may not be nil, or null for
        /// kinds where nil is a value (numbers and booleans have their own checks).
        /// </summary>
        public string? ExpectedWhenNil => Kind switch
        {
            Kind.String or Kind.Bytes => "\"string\"",
            Kind.Function or Kind.Delegate => "\"function\"",
            Kind.Table or Kind.Array or Kind.List or Kind.Dictionary => "\"table\"",
            Kind.HostClass => $"vm.ScriptNameOf(typeof({TypeName}))",
            _ => null,
        };

        /// <summary>An expression for the type name a bad-argument error states for this kind.</summary>
        public string ExpectedName => ExpectedWhenNil ?? Kind switch
        {
            Kind.Bool => "\"boolean\"",
            Kind.Integral or Kind.Enum or Kind.Float or Kind.Decimal => "\"number\"",
            Kind.Char => "\"string\"",
            Kind.Vector2 => "\"Vector2\"",
            Kind.Vector3 => "\"Vector3\"",
            Kind.Quaternion => "\"Quaternion\"",
            Kind.Color => "\"Color\"",
            Kind.Rect => "\"Rect\"",
            Kind.HostStruct => $"vm.ScriptNameOf(typeof({TypeName}))",
            Kind.Nullable => Element!.ExpectedName,
            _ => "\"value\"",
        };

        /// <summary>A statement pushing the value of expression v.</summary>
        public string Push(string v, Emitter em) => Kind switch
        {
            Kind.Bool => $"LuaMarshal.PushBoolean(L, {v});",
            Kind.Integral => TypeName == "ulong" ? $"LuaMarshal.PushInteger(L, unchecked((long){v}));" : $"LuaMarshal.PushInteger(L, (long){v});",
            Kind.Enum => $"LuaMarshal.PushInteger(L, (long){v});",
            Kind.Float or Kind.Decimal => $"LuaMarshal.PushNumber(L, (double){v});",
            Kind.Char => $"LuaMarshal.PushChar(L, {v});",
            Kind.String => $"LuaMarshal.PushString(L, {v});",
            Kind.Bytes => $"LuaMarshal.PushBytes(L, {v});",
            Kind.Function => $"LuaMarshal.PushFunction(L, {v});",
            Kind.Table => $"LuaMarshal.PushTable(L, {v});",
            Kind.Object => $"LuaMarshal.PushObject(L, vm, {v});",
            Kind.Vector2 => $"LuaMarshal.PushVector2(L, vm, {v});",
            Kind.Vector3 => $"LuaMarshal.PushVector3(L, vm, {v});",
            Kind.Quaternion => $"LuaMarshal.PushQuaternion(L, vm, {v});",
            Kind.Color => $"LuaMarshal.PushColor(L, vm, {v});",
            Kind.Rect => $"LuaMarshal.PushRect(L, vm, {v});",
            Kind.Delegate or Kind.HostClass => $"LuaMarshal.PushHost(L, vm, {v});",
            Kind.HostStruct => $"LuaMarshal.PushHost(L, vm, (object){v});",
            Kind.Array or Kind.List => $"LuaMarshal.PushArray<{Element!.TypeName}>(L, vm, {v}, &{em.Writer(Element!)});",
            Kind.Dictionary => $"LuaMarshal.PushDictionary<{Key!.TypeName}, {Value!.TypeName}>(L, vm, {v}, &{em.Writer(Key!)}, &{em.Writer(Value!)});",
            Kind.Nullable => $"{{ var __n = {v}; if (__n.HasValue) {{ {Element!.Push("__n.Value", em)} }} else LuaApi.lua_pushnil(L); }}",
            _ => "LuaApi.lua_pushnil(L);",
        };
    }

    /// <summary>
    /// Decides the Kind for a type symbol. It keeps no state between calls beyond the symbols
    /// looked up in the constructor, and a call builds new TypeMarshal objects instead of sharing
    /// cached ones.
    /// </summary>
    internal sealed class Classifier
    {
        private readonly Compilation _compilation;
        /// <summary>
        /// Null when the compilation cannot resolve the type. The comparisons in Classify are then
        /// false, and no type is classified as Function or Table.
        /// </summary>
        private readonly INamedTypeSymbol? _scriptFunction, _scriptTable;

        /// <summary>
        /// Use one classifier per compilation: the two symbols are compared by identity, and
        /// symbols taken from another compilation may not be equal to them.
        /// </summary>
        public Classifier(Compilation compilation)
        {
            _compilation = compilation;
            _scriptFunction = compilation.GetTypeByMetadataName("Emberkit.Scripting.ScriptFunction");
            _scriptTable = compilation.GetTypeByMetadataName("Emberkit.Scripting.ScriptTable");
        }

        /// <summary>
        /// Gives global::-qualified names, so emitted code does not depend on its using directives,
        /// but C# keywords for built-in types. TypeMarshal.Push relies on the keyword form when it
        /// compares TypeName with "ulong".
        /// </summary>
        public static string Name(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

        /// <summary>
        /// Type and TypeName are those of the type asked about, even when the reason comes from
        /// something nested in it: an array of pointers is reported as the array, with the
        /// pointer's reason.
        /// </summary>
        private static TypeMarshal No(ITypeSymbol t, string reason) => new TypeMarshal { Kind = Kind.Unsupported, Type = t, TypeName = Name(t), Reason = reason };

        /// <summary>
        /// The result is not null; failure shows as Kind.Unsupported. The order of the tests
        /// matters, because the general cases at the end would also accept enums, delegates and ref
        /// structs. isReturn admits void and the read-only collection interfaces, and is passed as
        /// false for nested types.
        /// </summary>
        public TypeMarshal Classify(ITypeSymbol t, bool isReturn = false, int nesting = 0)
        {
            var m = new TypeMarshal { Type = t, TypeName = Name(t) };
            // The outermost type is level 0, so int[][][] passes with int at level 3, while
            // int[][][][] puts int at level 4 and is refused. Nullable and delegate parameters use
            // up levels too. The limit also ends the recursion for a delegate that takes itself as
            // a parameter.
            if (nesting > 3) return No(t, "collections nest too deeply");
            switch (t.SpecialType)
            {
                case SpecialType.System_Void: m.Kind = isReturn ? Kind.Void : Kind.Unsupported; return m;
                case SpecialType.System_Boolean: m.Kind = Kind.Bool; return m;
                case SpecialType.System_SByte: case SpecialType.System_Byte: case SpecialType.System_Int16:
                case SpecialType.System_UInt16: case SpecialType.System_Int32: case SpecialType.System_UInt32:
                case SpecialType.System_Int64: case SpecialType.System_UInt64:
                    m.Kind = Kind.Integral; return m;
                case SpecialType.System_Single: case SpecialType.System_Double: m.Kind = Kind.Float; return m;
                case SpecialType.System_Decimal: m.Kind = Kind.Decimal; return m;
                case SpecialType.System_Char: m.Kind = Kind.Char; return m;
                case SpecialType.System_String: m.Kind = Kind.String; return m;
                case SpecialType.System_Object: m.Kind = Kind.Object; return m;
                case SpecialType.System_IntPtr: case SpecialType.System_UIntPtr: return No(t, "native pointers do not cross to scripts");
            }
            // Pointers and type parameters are not named types, so testing them here gives a
            // precise reason in place of the general "unsupported type" further down.
            if (t is IPointerTypeSymbol || t is IFunctionPointerTypeSymbol) return No(t, "pointers do not cross to scripts");
            if (t is ITypeParameterSymbol) return No(t, "generic type parameters cannot be bound");
            // A ref struct is a value type and would otherwise end as HostStruct, whose push casts
            // the value to object, which a ref struct does not allow.
            if (t.IsRefLikeType) return No(t, $"{t.Name} is a ref struct");
            if (t is IArrayTypeSymbol arr)
            {
                if (arr.Rank != 1) return No(t, "multi-dimensional arrays do not cross");
                // byte[] crosses as a Lua string, not as a table of numbers. Only this exact type
                // does: List<byte> stays a List of Integral.
                if (arr.ElementType.SpecialType == SpecialType.System_Byte) { m.Kind = Kind.Bytes; return m; }
                var el = Classify(arr.ElementType, false, nesting + 1);
                if (!el.Supported) return No(t, el.Reason);
                m.Kind = Kind.Array; m.Element = el; return m;
            }
            // Past this point only named types remain; dynamic, for example, stops here.
            if (t is not INamedTypeSymbol nt) return No(t, "unsupported type");
            if (SymbolEqualityComparer.Default.Equals(nt, _scriptFunction)) { m.Kind = Kind.Function; return m; }
            if (SymbolEqualityComparer.Default.Equals(nt, _scriptTable)) { m.Kind = Kind.Table; return m; }
            // The generic definition is what gets matched, so List<int> and List<string> both give
            // "System.Collections.Generic.List<T>". For a type that is not generic this is its own
            // name.
            string full = nt.ConstructedFrom.ToDisplayString();
            switch (full)
            {
                case "System.Numerics.Vector2": m.Kind = Kind.Vector2; return m;
                case "System.Numerics.Vector3": m.Kind = Kind.Vector3; return m;
                case "System.Numerics.Quaternion": m.Kind = Kind.Quaternion; return m;
                case "Emberkit.Engine.Mathematics.Color": m.Kind = Kind.Color; return m;
                case "Emberkit.Engine.Mathematics.Rect": m.Kind = Kind.Rect; return m;
                // The marshal wraps that of the underlying type: for int? Element is Integral, and
                // Nullable adds only the nil handling around it.
                case "System.Nullable<T>":
                    {
                        var el = Classify(nt.TypeArguments[0], false, nesting + 1);
                        if (!el.Supported) return No(t, el.Reason);
                        m.Kind = Kind.Nullable; m.Element = el; return m;
                    }
                case "System.Collections.Generic.List<T>":
                case "System.Collections.Generic.IReadOnlyList<T>":
                case "System.Collections.Generic.IList<T>":
                    {
                        // Read emits CheckList for this kind, so a parameter must be List<T>
                        // itself. IReadOnlyList<T> passes only as a direct return type; inside
                        // another collection isReturn is false and it is refused.
                        if (full != "System.Collections.Generic.List<T>" && !isReturn) return No(t, "take List<T> or an array for a script sequence");
                        // Reached only for a return type, since an IList<T> parameter was refused
                        // just above with different advice.
                        if (full == "System.Collections.Generic.IList<T>") return No(t, "return List<T>, IReadOnlyList<T> or an array");
                        var el = Classify(nt.TypeArguments[0], false, nesting + 1);
                        if (!el.Supported) return No(t, el.Reason);
                        m.Kind = Kind.List; m.Element = el; return m;
                    }
                case "System.Collections.Generic.Dictionary<TKey, TValue>":
                case "System.Collections.Generic.IReadOnlyDictionary<TKey, TValue>":
                    {
                        // The same rule as for lists: the read-only interface can be pushed to a
                        // script but not read from one.
                        if (full != "System.Collections.Generic.Dictionary<TKey, TValue>" && !isReturn) return No(t, "take Dictionary<K, V> for a script table");
                        var k = Classify(nt.TypeArguments[0], false, nesting + 1);
                        var v = Classify(nt.TypeArguments[1], false, nesting + 1);
                        // When key and value both fail, the key's reason is the one reported.
                        if (!k.Supported) return No(t, k.Reason);
                        if (!v.Supported) return No(t, v.Reason);
                        m.Kind = Kind.Dictionary; m.Key = k; m.Value = v; return m;
                    }
            }
            // Must come before the value type test below, which would turn an enum into a
            // HostStruct instead of an integer.
            if (nt.TypeKind == TypeKind.Enum) { m.Kind = Kind.Enum; return m; }
            if (nt.TypeKind == TypeKind.Delegate)
            {
                var invoke = nt.DelegateInvokeMethod;
                if (invoke is null) return No(t, "delegate without Invoke");
                if (invoke.Parameters.Any(p => p.RefKind != RefKind.None)) return No(t, "delegates with ref or out parameters cannot wrap script functions");
                // The parameter marshals are only checked here and then dropped; the emitter
                // receives the delegate's own marshal and has its Type to work from.
                foreach (var p in invoke.Parameters)
                {
                    var pm = Classify(p.Type, false, nesting + 1);
                    if (!pm.Supported) return No(t, pm.Reason);
                }
                if (!invoke.ReturnsVoid && invoke.ReturnsByRef) return No(t, "by-ref returns");
                m.Kind = Kind.Delegate; return m;
            }
            if (nt.IsUnboundGenericType) return No(t, "open generic types cannot be bound");
            // Depth stays 0, so a struct scores 6 whatever it is; structs cannot be derived from.
            if (nt.IsValueType) { m.Kind = Kind.HostStruct; return m; }
            // Everything left crosses as a host object, including interfaces and collection types
            // not listed above, such as HashSet<T>.
            m.Kind = Kind.HostClass;
            int depth = 0;
            // The count includes object: a class directly under it gets 1 and its subclass 2. An
            // interface has no base type and gets 0.
            for (var b = nt.BaseType; b != null; b = b.BaseType) depth++;
            m.Depth = depth;
            return m;
        }
    }
}
