using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Emberkit.Engine.Generator
{
    /// <summary>
    /// Writes the two small tables the rest of the code would otherwise find by reflection: the
    /// descriptions of enum members ([Description]) and the factories of the shell's command classes
    /// (every concrete <c>ICommand</c> with a public parameterless constructor).
    /// </summary>
    [Generator(LanguageNames.CSharp)]
    public sealed class TableGenerator : IIncrementalGenerator
    {
        private const string DescriptionName = "System.ComponentModel.DescriptionAttribute";
        private const string EnumTableName = "Emberkit.Engine.Core.EnumDescriptions";
        private const string CommandName = "Emberkit.Shell.Framework.ICommand";
        private const string CommandTableName = "Emberkit.Shell.Framework.CommandFactories";

        /// <inheritdoc/>
        public void Initialize(IncrementalGeneratorInitializationContext context)
        {
            context.RegisterSourceOutput(context.CompilationProvider, Execute);
        }

        internal static readonly DiagnosticDescriptor UnnameableCommand = new DiagnosticDescriptor(
            "EKC002", "Command class cannot be named by its table",
            "Command class '{0}' is private or protected, so the generated command table cannot name it: make it internal or public",
            "Components", DiagnosticSeverity.Error, isEnabledByDefault: true);

        internal static readonly DiagnosticDescriptor UnnameableEnum = new DiagnosticDescriptor(
            "EKC003", "Described enum cannot be named by its table",
            "Enum '{0}' has member descriptions but is private or protected, so the generated description table cannot name it: make it internal or public",
            "Components", DiagnosticSeverity.Error, isEnabledByDefault: true);

        private static string Name(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

        private static string Lit(string? s) => s == null ? "null" : "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n").Replace("\r", "\\r") + "\"";

        private static void Execute(SourceProductionContext spc, Compilation compilation)
        {
            var enumTable = compilation.GetTypeByMetadataName(EnumTableName);
            var description = compilation.GetTypeByMetadataName(DescriptionName);
            var command = compilation.GetTypeByMetadataName(CommandName);
            var commandTable = compilation.GetTypeByMetadataName(CommandTableName);
            var body = new StringBuilder();

            foreach (var t in ComponentGenerator.SourceTypes(compilation))
            {
                if (enumTable != null && description != null && t.TypeKind == TypeKind.Enum && !ComponentGenerator.Generic(t))
                {
                    var members = t.GetMembers().OfType<IFieldSymbol>().Where(f => f.IsConst).ToList();
                    var described = members.Select(f => f.GetAttributes().FirstOrDefault(a => SymbolEqualityComparer.Default.Equals(a.AttributeClass, description))).ToList();
                    if (described.All(a => a == null)) continue;
                    if (!ComponentGenerator.Nameable(t))
                    {
                        spc.ReportDiagnostic(Diagnostic.Create(UnnameableEnum, t.Locations.FirstOrDefault() ?? Location.None, t.ToDisplayString()));
                        continue;
                    }
                    body.AppendLine($"            global::{EnumTableName}.Add(typeof({Name(t)}), new (string, long, string)[] {{");
                    for (int i = 0; i < members.Count; i++)
                    {
                        string? text = described[i] is { } a && a.ConstructorArguments.Length == 1 ? a.ConstructorArguments[0].Value as string : null;
                        long value = System.Convert.ToInt64(members[i].ConstantValue, CultureInfo.InvariantCulture);
                        body.AppendLine($"                ({Lit(members[i].Name)}, {value.ToString(CultureInfo.InvariantCulture)}L, {Lit(text)}),");
                    }
                    body.AppendLine("            });");
                }
                if (command != null && commandTable != null && t.TypeKind == TypeKind.Class && !t.IsAbstract && !t.IsStatic
                    && t.AllInterfaces.Contains(command, SymbolEqualityComparer.Default) && !ComponentGenerator.Generic(t))
                {
                    if (!ComponentGenerator.Nameable(t))
                    {
                        spc.ReportDiagnostic(Diagnostic.Create(UnnameableCommand, t.Locations.FirstOrDefault() ?? Location.None, t.ToDisplayString()));
                        continue;
                    }
                    if (t.InstanceConstructors.Any(c => c.Parameters.Length == 0 && c.DeclaredAccessibility == Accessibility.Public))
                        body.AppendLine($"            global::{CommandTableName}.Add(typeof({Name(t)}), static () => new {Name(t)}());");
                }
            }
            if (body.Length == 0) return;

            string safe = new string((compilation.AssemblyName ?? "Assembly").Select(ch => char.IsLetterOrDigit(ch) ? ch : '_').ToArray());
            var sb = new StringBuilder();
            sb.AppendLine("// <auto-generated/> Enum descriptions and command factories written by the table generator.");
            sb.AppendLine("#pragma warning disable CS0612, CS0618, CA2255");
            sb.AppendLine("namespace Emberkit.Engine.Generated");
            sb.AppendLine("{");
            sb.AppendLine($"    internal static class Tables_{safe}");
            sb.AppendLine("    {");
            sb.AppendLine("        [global::System.Runtime.CompilerServices.ModuleInitializer]");
            sb.AppendLine("        internal static void Initialize()");
            sb.AppendLine("        {");
            sb.Append(body);
            sb.AppendLine("        }");
            sb.AppendLine("    }");
            sb.AppendLine("}");
            spc.AddSource("Tables.g.cs", SourceText.From(sb.ToString(), Encoding.UTF8));
        }
    }
}
