/*
 * Walks each type declared in the compilation's source once and turns the usable ones into a
 * single generated table. Execute sorts the types into two lists, component classes and types
 * carrying the records attribute, then feeds both to a ComponentEmitter, whose Finish returns the
 * text to add. The static helpers hold no state and decide which types qualify; ComponentEmitter
 * also calls DerivesFrom to tell behaviours from plain components.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Emberkit.Engine.Generator
{
    /// <summary>
    /// Writes the component table of an assembly: for every concrete component class its factory, the
    /// frame steps it overrides, the methods data may call by name (one string, one integer or nothing)
    /// and the fields templates set. The engine reads these tables instead of reflecting over types, so a
    /// NativeAOT build keeps working and a class the table cannot describe is a build error.
    /// </summary>
    [Generator(LanguageNames.CSharp)]
    public sealed class ComponentGenerator : IIncrementalGenerator
    {
        /// <summary>
        /// These names are matched as strings, so renaming or moving an engine type raises no
        /// compile error here: the lookup gives null, and for Component that means no table at all.
        /// </summary>
        internal const string ComponentName = "Emberkit.Engine.Core.Component";
        internal const string BehaviourName = "Emberkit.Engine.Core.Behaviour";
        internal const string EngineObjectName = "Emberkit.Engine.Core.EngineObject";
        internal const string IgnoreName = "Emberkit.Engine.Templates.TemplateIgnoreAttribute";
        internal const string RecordsName = "Emberkit.Engine.Templates.TemplateRecordsAttribute";

        /// <inheritdoc/>
        public void Initialize(IncrementalGeneratorInitializationContext context)
        {
            // Runs on the whole compilation, so Execute repeats whenever the compilation changes.
            context.RegisterSourceOutput(context.CompilationProvider, Execute);
        }

        private static void Execute(SourceProductionContext spc, Compilation compilation)
        {
            var component = compilation.GetTypeByMetadataName(ComponentName);
            if (component == null) return;
            var behaviour = compilation.GetTypeByMetadataName(BehaviourName);
            var engineObject = compilation.GetTypeByMetadataName(EngineObjectName);
            var ignore = compilation.GetTypeByMetadataName(IgnoreName);

            var records = compilation.GetTypeByMetadataName(RecordsName);

            var types = new List<INamedTypeSymbol>();
            var contexts = new List<INamedTypeSymbol>();
            foreach (var t in SourceTypes(compilation))
            {
                // Tested before the class filters below, because a records type need not be a
                // component; one that is both lands in both lists.
                if (records != null && t.GetAttributes().Any(a => SymbolEqualityComparer.Default.Equals(a.AttributeClass, records))) contexts.Add(t);
                if (t.TypeKind != TypeKind.Class || t.IsStatic || !DerivesFrom(t, component)) continue;
                // Skipped without a diagnostic: an abstract class cannot be created, and an open
                // generic has no single closed type to put in an entry.
                if (t.IsAbstract || Generic(t)) continue;
                if (!Nameable(t))
                {
                    // The error fails the build, while the loop goes on so that each unnameable
                    // class is reported in one run.
                    spc.ReportDiagnostic(Diagnostic.Create(Unnameable, t.Locations.FirstOrDefault(l => l.IsInSource) ?? Location.None, t.ToDisplayString()));
                    continue;
                }
                types.Add(t);
            }
            if (types.Count == 0 && contexts.Count == 0) return;

            var emitter = new ComponentEmitter(compilation, component, behaviour, engineObject, ignore);
            foreach (var t in types) emitter.Add(t);
            foreach (var c in contexts) emitter.AddRecords(c);
            // The emitter replaces characters other than letters and digits, so assembly My.Game
            // yields the class ComponentTable_My_Game.
            spc.AddSource("ComponentTable.g.cs", SourceText.From(emitter.Finish(compilation.AssemblyName ?? "Assembly"), Encoding.UTF8));
        }

        internal static readonly DiagnosticDescriptor Unnameable = new DiagnosticDescriptor(
            "EKC001", "Component class cannot be named by its table",
            "Component class '{0}' is private or protected, so the generated component table cannot name it: make it internal or public",
            "Components", DiagnosticSeverity.Error, isEnabledByDefault: true);

        /// <summary>Every type declared in the compilation's own source, nested ones included.</summary>
        internal static IEnumerable<INamedTypeSymbol> SourceTypes(Compilation compilation) =>
            AllTypes(compilation.Assembly.GlobalNamespace).Where(t => t.Locations.Any(l => l.IsInSource));

        private static IEnumerable<INamedTypeSymbol> AllTypes(INamespaceSymbol ns)
        {
            foreach (var t in ns.GetTypeMembers())
                foreach (var x in WithNested(t)) yield return x;
            foreach (var child in ns.GetNamespaceMembers())
                foreach (var t in AllTypes(child)) yield return t;
        }

        private static IEnumerable<INamedTypeSymbol> WithNested(INamedTypeSymbol t)
        {
            yield return t;
            foreach (var n in t.GetTypeMembers())
                foreach (var x in WithNested(n)) yield return x;
        }

        /// <summary>
        /// The search starts at the base type, so Component does not derive from itself. Original
        /// definitions are compared, so a constructed generic base still matches its definition.
        /// </summary>
        internal static bool DerivesFrom(INamedTypeSymbol t, INamedTypeSymbol baseType)
        {
            for (var b = t.BaseType; b != null; b = b.BaseType)
                if (SymbolEqualityComparer.Default.Equals(b.OriginalDefinition, baseType)) return true;
            return false;
        }

        /// <summary>
        /// Containing types count too: Inner in Outer&lt;T&gt; is generic here although it declares
        /// no type parameter.
        /// </summary>
        internal static bool Generic(INamedTypeSymbol t)
        {
            for (var x = t; x != null; x = x.ContainingType)
                if (x.IsGenericType) return true;
            return false;
        }

        /// <summary>
        /// One hidden level is enough to fail: a public class nested in a private one cannot be
        /// named from the table. Protected internal passes, since the table is in the same
        /// assembly.
        /// </summary>
        internal static bool Nameable(INamedTypeSymbol t)
        {
            for (var x = t; x != null; x = x.ContainingType)
                if (x.DeclaredAccessibility is Accessibility.Private or Accessibility.Protected or Accessibility.ProtectedAndInternal) return false;
            return true;
        }
    }
}
