/*
 * Compiles small C# sources in memory with a source generator attached, then checks the
 * diagnostics and the generated text. Each test goes through Run, which builds a compilation, lets
 * the generator add to it and returns both results together. The one-argument Run uses
 * ComponentGenerator, while the enum test passes TableGenerator itself.
 */
using Emberkit.Engine.Generator;
using Emberkit.Engine.Core;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Emberkit.Scripting.Tests;

/// <summary>Runs the component generator on small sources: what it writes compiles, and what it cannot name is a build error.</summary>
public class ComponentGeneratorTests
{
    private static (IReadOnlyList<Diagnostic> Diagnostics, string Generated) Run(string source) => Run(source, new ComponentGenerator());

    private static (IReadOnlyList<Diagnostic> Diagnostics, string Generated) Run(string source, IIncrementalGenerator generator)
    {
        // Assemblies without a file, such as dynamic ones, cannot be referenced by path, so they
        // are filtered out. GetAssemblies lists only what is already loaded, so the assembly of
        // Component is appended explicitly for the sources to resolve it.
        var refs = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && a.Location.Length > 0)
            .Select(a => MetadataReference.CreateFromFile(a.Location))
            .Append(MetadataReference.CreateFromFile(typeof(Component).Assembly.Location));
        var compilation = CSharpCompilation.Create("Probe", [CSharpSyntaxTree.ParseText(source)], refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        CSharpGeneratorDriver.Create(generator).RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        // Only errors are kept from the final compilation, so a warning about a tiny sample does
        // not break Assert.Empty. Generator diagnostics are returned at any severity.
        var errors = output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error);
        // The first tree is the parsed input. Skipping it means a Contains check can match only
        // generated text, never the sample itself.
        return (diagnostics.AddRange(errors), string.Join("\n", output.SyntaxTrees.Skip(1).Select(t => t.ToString())));
    }

    [Fact]
    public void A_component_gets_a_factory_its_frame_steps_its_methods_by_name_and_its_fields()
    {
        var (diagnostics, code) = Run("""
            using Emberkit.Engine.Core;
            public sealed class Lamp : Behaviour
            {
                public float Glow { get; set; }
                public int Count;
                protected override void Update() { }
                public void OnReply(string text) { }
                private void Blink(int times) { }
            }
            """);
        Assert.Empty(diagnostics);
        Assert.Contains("new ComponentType(typeof(global::Lamp), static () => new global::Lamp(), FrameSteps.Update, Members0)", code);
        Assert.Contains("(\"OnReply\", static (c, a) => ((global::Lamp)c).OnReply(a))", code);
        // Blink is private, so generated code cannot call it directly as it does the public
        // OnReply; an accessor bound by name is expected instead.
        Assert.Contains("[UnsafeAccessor(UnsafeAccessorKind.Method, Name = \"Blink\")]", code);
        Assert.Contains("new ComponentField(\"Glow\"", code);
        Assert.Contains("new ComponentField(\"Count\"", code);
    }

    [Fact]
    public void A_private_component_class_is_a_build_error_that_names_it()
    {
        var (diagnostics, _) = Run("""
            using Emberkit.Engine.Core;
            public class Outer { private sealed class Hidden : Behaviour { } }
            """);
        var error = Assert.Single(diagnostics, d => d.Id == "EKC001");
        Assert.Equal(DiagnosticSeverity.Error, error.Severity);
        Assert.Contains("'Outer.Hidden'", error.GetMessage());
    }

    [Fact]
    public void Enum_descriptions_are_written_down_and_a_private_described_enum_is_a_build_error()
    {
        var (clean, code) = Run("""
            using System.ComponentModel;
            public enum Speed { [Description("slow one")] Slow = 1, Fast = 4 }
            """, new TableGenerator());
        Assert.Empty(clean);
        // Each entry holds name, value as a long, and description. Fast has no Description
        // attribute, so its third item is null.
        Assert.Contains("(\"Slow\", 1L, \"slow one\"),", code);
        Assert.Contains("(\"Fast\", 4L, null),", code);

        var (diagnostics, _) = Run("""
            using System.ComponentModel;
            public class Outer { private enum Hidden { [Description("x")] A } }
            """, new TableGenerator());
        Assert.Contains("'Outer.Hidden'", Assert.Single(diagnostics, d => d.Id == "EKC003").GetMessage());
    }
}
