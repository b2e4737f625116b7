using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Emberkit.Engine.Generator
{
    /// <summary>Writes one assembly's component table (see <see cref="ComponentGenerator"/>).</summary>
    internal sealed class ComponentEmitter
    {
        private static readonly SymbolDisplayFormat TypeFormat = SymbolDisplayFormat.FullyQualifiedFormat
            .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers | SymbolDisplayMiscellaneousOptions.UseSpecialTypes);

        /// <summary>Engine members that templates leave alone (identity and bookkeeping).</summary>
        private static readonly HashSet<string> HiddenFields = new HashSet<string> { "Name", "InstanceId", "IsDestroyed", "IsDestroyPending", "Version" };

        private static readonly string[] Steps = { "Update", "AfterUpdate", "FixedStep" };

        private readonly Compilation _compilation;
        private readonly INamedTypeSymbol _component;
        private readonly INamedTypeSymbol? _behaviour;
        private readonly INamedTypeSymbol? _engineObject;
        private readonly INamedTypeSymbol? _ignore;
        private readonly StringBuilder _entries = new StringBuilder();
        private readonly StringBuilder _members = new StringBuilder();
        private readonly StringBuilder _accessors = new StringBuilder();
        private readonly StringBuilder _records = new StringBuilder();
        private int _count;
        private int _accessorCount;

        public ComponentEmitter(Compilation compilation, INamedTypeSymbol component, INamedTypeSymbol? behaviour, INamedTypeSymbol? engineObject, INamedTypeSymbol? ignore)
        {
            _compilation = compilation;
            _component = component;
            _behaviour = behaviour;
            _engineObject = engineObject;
            _ignore = ignore;
        }

        private static string Name(ITypeSymbol t) => t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(TypeFormat);

        private static string Lit(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

        private bool Is(ITypeSymbol? t, INamedTypeSymbol? other) => other != null && t != null && SymbolEqualityComparer.Default.Equals(t.OriginalDefinition, other);

        /// <summary>The type and its base classes up to, not including, the engine's own component bases.</summary>
        private IEnumerable<INamedTypeSymbol> OwnChain(INamedTypeSymbol t)
        {
            for (var x = t; x != null && !Is(x, _behaviour) && !Is(x, _component) && !Is(x, _engineObject); x = x.BaseType)
                yield return x;
        }

        public void Add(INamedTypeSymbol t)
        {
            int index = _count++;
            string type = Name(t);
            string create = HasPublicDefaultConstructor(t) ? $"static () => new {type}()" : "null";
            var steps = new List<string>();
            if (_behaviour != null && ComponentGenerator.DerivesFrom(t, _behaviour))
                foreach (var step in Steps)
                    if (OwnChain(t).Any(x => x.GetMembers(step).OfType<IMethodSymbol>().Any(m => m.IsOverride && m.Parameters.Length == 0)))
                        steps.Add("FrameSteps." + step);
            string stepText = steps.Count == 0 ? "FrameSteps.None" : string.Join(" | ", steps);
            _entries.AppendLine($"                new ComponentType(typeof({type}), {create}, {stepText}, Members{index}),");

            _members.AppendLine($"        private static ComponentMembers Members{index}() => new ComponentMembers(");
            _members.AppendLine("            new ComponentField[] {");
            foreach (var f in Fields(t)) _members.AppendLine("                " + f + ",");
            _members.AppendLine("            },");
            _members.AppendLine("            new (string, Action<Component, string>)[] {");
            foreach (var m in Methods(t, "string", SpecialType.System_String)) _members.AppendLine("                " + m + ",");
            _members.AppendLine("            },");
            _members.AppendLine("            new (string, Action<Component, int>)[] {");
            foreach (var m in Methods(t, "int", SpecialType.System_Int32)) _members.AppendLine("                " + m + ",");
            _members.AppendLine("            },");
            _members.AppendLine("            new (string, Action<Component>)[] {");
            foreach (var m in Methods(t, null, SpecialType.None)) _members.AppendLine("                " + m + ",");
            _members.AppendLine("            });");
            _members.AppendLine();
        }

        public void AddRecords(INamedTypeSymbol context) =>
            _records.AppendLine($"            ComponentCatalog.AddRecords({Name(context)}.Default);");

        private static bool HasPublicDefaultConstructor(INamedTypeSymbol t) =>
            t.InstanceConstructors.Any(c => c.Parameters.Length == 0 && c.DeclaredAccessibility == Accessibility.Public);

        private bool Accessible(ISymbol s) =>
            s.DeclaredAccessibility is Accessibility.Public or Accessibility.Internal or Accessibility.ProtectedOrInternal
            && _compilation.IsSymbolAccessibleWithin(s, _compilation.Assembly);

        /// <summary>
        /// Methods callable by name with one argument of the given kind (or none), nearest declaration first,
        /// the way the engine used to find them: any accessibility on the class itself, non-private on its bases.
        /// </summary>
        private IEnumerable<string> Methods(INamedTypeSymbol t, string? argument, SpecialType argumentType)
        {
            var seen = new HashSet<string>();
            foreach (var level in OwnChain(t))
            {
                foreach (var m in level.GetMembers().OfType<IMethodSymbol>())
                {
                    if (m.MethodKind != MethodKind.Ordinary || m.IsStatic || m.IsGenericMethod || m.ReturnsByRef || m.ReturnsByRefReadonly) continue;
                    if (!SymbolEqualityComparer.Default.Equals(level, t) && m.DeclaredAccessibility == Accessibility.Private) continue;
                    if (argument == null ? m.Parameters.Length != 0
                        : m.Parameters.Length != 1 || m.Parameters[0].RefKind != RefKind.None || m.Parameters[0].Type.SpecialType != argumentType) continue;
                    if (seen.Contains(m.Name)) continue;
                    string? call = Call(m, level, argument);
                    if (call == null) continue;
                    seen.Add(m.Name);
                    yield return argument == null
                        ? $"({Lit(m.Name)}, static c => {call})"
                        : $"({Lit(m.Name)}, static (c, a) => {call})";
                }
            }
        }

        private string? Call(IMethodSymbol m, INamedTypeSymbol level, string? argument)
        {
            string owner = Name(level);
            string args = argument == null ? "" : "a";
            if (Accessible(m) && Accessible(level)) return $"(({owner})c).{Escape(m.Name)}({args})";
            if (level.IsGenericType || !ReturnNameable(m.ReturnType)) return null;
            string accessor = NewAccessor();
            string ret = m.ReturnsVoid ? "void" : Name(m.ReturnType);
            string param = argument == null ? "" : $", {argument} a";
            _accessors.AppendLine($"        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = {Lit(m.Name)})]");
            _accessors.AppendLine($"        private static extern {ret} {accessor}({owner} c{param});");
            return $"{accessor}(({owner})c{(argument == null ? "" : ", a")})";
        }

        private bool ReturnNameable(ITypeSymbol t) => t.SpecialType == SpecialType.System_Void || _compilation.IsSymbolAccessibleWithin(t, _compilation.Assembly);

        private string NewAccessor() => "Access" + (_accessorCount++).ToString(CultureInfo.InvariantCulture);

        private static string Escape(string name) => Microsoft.CodeAnalysis.CSharp.SyntaxFacts.GetKeywordKind(name) != Microsoft.CodeAnalysis.CSharp.SyntaxKind.None ? "@" + name : name;

        /// <summary>
        /// Public settable instance properties (then public writable fields) of the class and its bases,
        /// nearest first, without the engine's identity members, delegates and [TemplateIgnore] members.
        /// </summary>
        private IEnumerable<string> Fields(INamedTypeSymbol t)
        {
            var seen = new HashSet<string>();
            var chain = new List<INamedTypeSymbol>();
            for (var x = t; x != null && !Is(x, _component) && !Is(x, _engineObject); x = x.BaseType) chain.Add(x);

            foreach (var level in chain)
                foreach (var p in level.GetMembers().OfType<IPropertySymbol>())
                {
                    if (p.IsStatic || p.IsIndexer || p.DeclaredAccessibility != Accessibility.Public) continue;
                    if (p.GetMethod == null || p.SetMethod == null || p.SetMethod.DeclaredAccessibility != Accessibility.Public || p.SetMethod.IsInitOnly) continue;
                    if (!seen.Add(p.Name)) continue;
                    if (Skipped(p, p.Type)) continue;
                    string owner = Name(level), value = Name(p.Type);
                    string get = p.GetMethod.DeclaredAccessibility == Accessibility.Public ? $"(({owner})c).{Escape(p.Name)}" : GetterAccessor(p, level);
                    yield return $"new ComponentField({Lit(p.Name)}, {Shape(p.Type)}, static c => {get}, static (c, v) => (({owner})c).{Escape(p.Name)} = {Unbox(p.Type, value)})";
                }
            foreach (var level in chain)
                foreach (var f in level.GetMembers().OfType<IFieldSymbol>())
                {
                    if (f.IsStatic || f.IsConst || f.IsReadOnly || f.DeclaredAccessibility != Accessibility.Public || f.IsImplicitlyDeclared) continue;
                    if (!seen.Add(f.Name)) continue;
                    if (Skipped(f, f.Type)) continue;
                    string owner = Name(level), value = Name(f.Type);
                    yield return $"new ComponentField({Lit(f.Name)}, {Shape(f.Type)}, static c => (({owner})c).{Escape(f.Name)}, static (c, v) => (({owner})c).{Escape(f.Name)} = {Unbox(f.Type, value)})";
                }
        }

        private bool Skipped(ISymbol member, ITypeSymbol type) =>
            HiddenFields.Contains(member.Name)
            || type.TypeKind == TypeKind.Delegate
            || type.IsRefLikeType
            || type.TypeKind == TypeKind.Pointer || type.TypeKind == TypeKind.FunctionPointer
            || member.GetAttributes().Any(a => Is(a.AttributeClass, _ignore));

        private string GetterAccessor(IPropertySymbol p, INamedTypeSymbol level)
        {
            string accessor = NewAccessor();
            _accessors.AppendLine($"        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = {Lit("get_" + p.Name)})]");
            _accessors.AppendLine($"        private static extern {Name(p.Type)} {accessor}({Name(level)} c);");
            return $"{accessor}(({Name(level)})c)";
        }

        private static string Unbox(ITypeSymbol t, string name) =>
            t.IsValueType ? $"v is null ? default({name}) : ({name})v" : $"({name})v";

        /// <summary>The shape of a value type: arrays and lists carry their element's shape and a typed builder.</summary>
        private static string Shape(ITypeSymbol t)
        {
            if (t is IArrayTypeSymbol a && a.IsSZArray)
                return $"FieldShape.ArrayOf<{Name(a.ElementType)}>({Shape(a.ElementType)})";
            if (t is INamedTypeSymbol n && n.IsGenericType && n.TypeArguments.Length == 1
                && n.ConstructedFrom.ToDisplayString() == "System.Collections.Generic.List<T>")
                return $"FieldShape.ListOf<{Name(n.TypeArguments[0])}>({Shape(n.TypeArguments[0])})";
            return $"FieldShape.Of(typeof({Name(t)}))";
        }

        public string Finish(string assemblyName)
        {
            string safe = new string(assemblyName.Select(ch => char.IsLetterOrDigit(ch) ? ch : '_').ToArray());
            var sb = new StringBuilder();
            sb.AppendLine("// <auto-generated/> Component table written by the component generator.");
            sb.AppendLine("#nullable disable");
            sb.AppendLine("#pragma warning disable CS0612, CS0618, CS0619, CA2255, CS8600, CS8601, CS8603, CS8604, CS8625");
            sb.AppendLine("using System;");
            sb.AppendLine("using System.Runtime.CompilerServices;");
            sb.AppendLine("using Emberkit.Engine.Core;");
            sb.AppendLine();
            sb.AppendLine("namespace Emberkit.Engine.Generated");
            sb.AppendLine("{");
            sb.AppendLine($"    internal static class ComponentTable_{safe}");
            sb.AppendLine("    {");
            sb.AppendLine("        [ModuleInitializer]");
            sb.AppendLine("        internal static void Initialize()");
            sb.AppendLine("        {");
            sb.Append(_records);
            sb.AppendLine("            ComponentCatalog.Add(new ComponentType[]");
            sb.AppendLine("            {");
            sb.Append(_entries);
            sb.AppendLine("            });");
            sb.AppendLine("        }");
            sb.AppendLine();
            sb.Append(_members);
            sb.Append(_accessors);
            sb.AppendLine("    }");
            sb.AppendLine("}");
            return sb.ToString();
        }
    }
}
