/*
 * Builds the source text ScriptBindings.g.cs for a compilation that uses the script attributes.
 * Execute gathers entries through BoundIn, from the assembly itself and from its references, then
 * drops local duplicates and name clashes, and passes each remaining local entry through Collector
 * to Emitter. Entries found in references are not emitted; they reserve script names and mark
 * types as bound. Execute and Collector append to one diagnostics list, so it is reported only
 * after collection has ended.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Emberkit.Scripting.Generator
{
    /// <summary>
    /// Writes the script registration code of an assembly from [ScriptClass] types and
    /// [assembly: ScriptExport] entries: no reflection runs when scripts call host members.
    /// </summary>
    [Generator(LanguageNames.CSharp)]
    public sealed class BindingGenerator : IIncrementalGenerator
    {
        /// <summary>
        /// Attributes are matched by full display name as text, so renaming or moving the attribute
        /// class without changing this string makes the generator find nothing, with no build
        /// error.
        /// </summary>
        private const string ClassAttribute = "Emberkit.Scripting.Binding.ScriptClassAttribute";
        private const string ExportAttribute = "Emberkit.Scripting.Binding.ScriptExportAttribute";

        /// <inheritdoc/>
        public void Initialize(IncrementalGeneratorInitializationContext context)
        {
            // The input is the whole compilation, so Execute runs again whenever the compilation
            // changes, not just when a bound type does.
            context.RegisterSourceOutput(context.CompilationProvider, Execute);
        }

        private static IEnumerable<INamedTypeSymbol> AllTypes(INamespaceSymbol ns)
        {
            foreach (var t in ns.GetTypeMembers())
                foreach (var x in WithNested(t)) yield return x;
            foreach (var child in ns.GetNamespaceMembers())
                foreach (var t in AllTypes(child)) yield return t;
        }

        /// <summary>
        /// Yields the type before its nested types, at any depth; GetTypeMembers returns direct
        /// members only, hence the recursion.
        /// </summary>
        private static IEnumerable<INamedTypeSymbol> WithNested(INamedTypeSymbol t)
        {
            yield return t;
            foreach (var n in t.GetTypeMembers())
                foreach (var x in WithNested(n)) yield return x;
        }

        private static AttributeData? Attr(ISymbol s, string name) =>
            s.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == name);

        /// <summary>
        /// Returns null both when the argument is absent and when it is not a string, which lets
        /// callers chain fallbacks with ??.
        /// </summary>
        private static string? NamedString(AttributeData a, string name)
        {
            foreach (var kv in a.NamedArguments) if (kv.Key == name && kv.Value.Value is string s) return s;
            return null;
        }

        private static BoundType FromClassAttribute(INamedTypeSymbol t, AttributeData a)
        {
            // The named argument Name wins, then a single constructor argument, then the C# type
            // name.
            string name = NamedString(a, "Name") ?? (a.ConstructorArguments.Length == 1 ? a.ConstructorArguments[0].Value as string : null) ?? t.Name;
            INamedTypeSymbol? extends = null;
            foreach (var kv in a.NamedArguments) if (kv.Key == "Extends") extends = kv.Value.Value as INamedTypeSymbol;
            // With Extends set, the script name is that of the extended type, and a Name given on
            // the attribute is ignored.
            return new BoundType { Symbol = t, ScriptName = extends?.Name ?? name, Extends = extends, Location = t.Locations.FirstOrDefault(l => l.IsInSource) };
        }

        /// <summary>
        /// Returns null unless the attribute's only constructor argument is a type. The location is
        /// that of the attribute, because the exported type may have no source in this compilation.
        /// </summary>
        private static BoundType? FromExport(AttributeData a)
        {
            if (a.ConstructorArguments.Length != 1 || a.ConstructorArguments[0].Value is not INamedTypeSymbol t) return null;
            var bt = new BoundType { Symbol = t, ScriptName = NamedString(a, "Name") ?? t.Name, IsExport = true };
            bt.Location = a.ApplicationSyntaxReference?.GetSyntax().GetLocation();
            foreach (var kv in a.NamedArguments)
                if (kv.Key == "Exclude" && !kv.Value.IsNull)
                    foreach (var v in kv.Value.Values) if (v.Value is string s) bt.Exclude.Add(s);
            return bt;
        }

        /// <summary>
        /// Attributed types come before assembly exports. Execute keeps the first entry for a
        /// symbol, so a type that is both marked and exported is bound with its class attribute
        /// settings.
        /// </summary>
        private static List<BoundType> BoundIn(IAssemblySymbol asm, bool sourceOnly)
        {
            var list = new List<BoundType>();
            foreach (var t in AllTypes(asm.GlobalNamespace))
            {
                if (sourceOnly && !t.Locations.Any(l => l.IsInSource)) continue;
                var a = Attr(t, ClassAttribute);
                if (a != null) list.Add(FromClassAttribute(t, a));
            }
            foreach (var a in asm.GetAttributes())
                if (a.AttributeClass?.ToDisplayString() == ExportAttribute && FromExport(a) is { } bt) list.Add(bt);
            return list;
        }

        private static void Execute(SourceProductionContext spc, Compilation compilation)
        {
            // Without the attribute type in reach nothing can be marked, so the work ends before
            // any type is walked.
            if (compilation.GetTypeByMetadataName(ClassAttribute) == null) return;
            var local = BoundIn(compilation.Assembly, sourceOnly: true);

            var referenced = new List<BoundType>();
            foreach (var asm in compilation.SourceModule.ReferencedAssemblySymbols)
            {
                // Skips references that have nothing to do with scripting, which spares walking
                // all their types.
                bool usesScripting = asm.Name == "Emberkit.Scripting"
                    || asm.Modules.Any(m => m.ReferencedAssemblies.Any(r => r.Name == "Emberkit.Scripting"));
                if (usesScripting) referenced.AddRange(BoundIn(asm, sourceOnly: false));
            }

            // Holds local and referenced types together and must be complete before collection
            // starts: Collector ends its walk up the base types at the first one found here.
            var bound = new HashSet<INamedTypeSymbol>(SymbolEqualityComparer.Default);
            foreach (var b in local) bound.Add(b.Symbol);
            foreach (var b in referenced) bound.Add(b.Symbol);

            var diagnostics = new List<Diagnostic>();
            // Script names are globals: two types may not share one, here or across referenced assemblies.
            var owners = new Dictionary<string, BoundType>();
            // Extending entries reuse another type's name on purpose, so they do not claim it. The
            // first reference to claim a name keeps it.
            foreach (var b in referenced)
                if (b.Extends == null && !owners.ContainsKey(b.ScriptName)) owners[b.ScriptName] = b;
            var unique = new List<BoundType>();
            var seen = new HashSet<INamedTypeSymbol>(SymbolEqualityComparer.Default);
            foreach (var b in local)
            {
                if (!seen.Add(b.Symbol)) continue;
                if (b.Extends != null) { unique.Add(b); continue; }
                // Exporting a type that a reference already binds under the same name is no clash,
                // since both entries have the same symbol.
                if (owners.TryGetValue(b.ScriptName, out var other) && !SymbolEqualityComparer.Default.Equals(other.Symbol, b.Symbol))
                {
                    diagnostics.Add(Diagnostic.Create(Diagnostics.NameClash, b.Location ?? Location.None, b.ScriptName,
                        other.Symbol.ToDisplayString(), b.Symbol.ToDisplayString()));
                    continue;
                }
                owners[b.ScriptName] = b;
                unique.Add(b);
            }

            var classifier = new Classifier(compilation);
            // Looks up the original definition because a constructed base such as Base<int> is a
            // different symbol from its definition Base<T>.
            var collector = new Collector(classifier, t => bound.Contains(t.OriginalDefinition), diagnostics);
            var emitter = new Emitter();
            int count = 0;
            foreach (var b in unique)
            {
                var model = collector.Collect(b);
                if (model == null) continue;
                emitter.EmitClass(model);
                count++;
            }
            foreach (var d in diagnostics) spc.ReportDiagnostic(d);
            // Diagnostics have been reported by now, so a compilation in which no type could be
            // bound still shows why, but gets no source.
            if (count == 0) return;
            spc.AddSource("ScriptBindings.g.cs", SourceText.From(emitter.Finish(compilation.AssemblyName ?? "Assembly"), Encoding.UTF8));
        }
    }
}
