/*
 * Feeds small C# sources to BindingGenerator in memory and inspects what comes out. Run compiles a
 * probe source, applies the generator and returns its diagnostics joined with the errors of the
 * resulting compilation, so an empty result means the generated code also compiles. The tests then
 * look for EKS001 on members that cannot be bound and EKS002 on clashing script names.
 */
using System.Collections.Immutable;
using Emberkit.Scripting.Generator;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Emberkit.Scripting.Tests;

/// <summary>Runs the binding generator on small sources and checks the build errors it reports.</summary>
public class GeneratorTests
{
    private static ImmutableArray<Diagnostic> Run(string source, out string generated)
    {
        // The probe can see the assemblies loaded in this process, including the test assembly and
        // its fixtures, which the clash test depends on. Dynamic assemblies and those without a
        // file location are filtered out, because CreateFromFile needs a path.
        var refs = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && a.Location.Length > 0)
            .Select(a => MetadataReference.CreateFromFile(a.Location))
            .Append(MetadataReference.CreateFromFile(typeof(ScriptVM).Assembly.Location));
        // Unsafe code is allowed so that the pointer case fails in the generator and not in the
        // compiler.
        var compilation = CSharpCompilation.Create("Probe", [CSharpSyntaxTree.ParseText(source)], refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
        var driver = CSharpGeneratorDriver.Create(new BindingGenerator());
        driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        // The first tree is the probe source itself; the trees after it were added by the
        // generator.
        generated = string.Join("\n", output.SyntaxTrees.Skip(1).Select(t => t.ToString()));
        var errors = output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error);
        return diagnostics.AddRange(errors);
    }

    [Fact]
    public void CleanClassGeneratesCompilableCode()
    {
        var d = Run("""
            using Emberkit.Scripting.Binding;
            [ScriptClass] public class Good { public int X { get; set; } public static string Hi(string s, int n = 2) => s; public event System.Action<int> Changed; }
            """, out var code);
        Assert.Empty(d);
        Assert.Contains("r.Class(typeof(global::Good), \"Good\"", code);
    }

    [Theory]
    [InlineData("public void Take(ref int x) { }", "'Bad.Take' cannot be bound for scripts: parameter 'x' is passed by reference")]
    [InlineData("public T Make<T>() => default;", "'Bad.Make' cannot be bound for scripts: generic methods cannot be called from scripts")]
    [InlineData("public unsafe int* P() => null;", "'Bad.P' cannot be bound for scripts: its return type: pointers do not cross to scripts")]
    [InlineData("public System.Span<int> S => default;", "'Bad.S' cannot be bound for scripts: Span is a ref struct")]
    [InlineData("public void Two(Emberkit.Scripting.ScriptVM a, Emberkit.Scripting.ScriptVM b) { }", "'Bad.Two' cannot be bound for scripts: parameter 'b': only one parameter can receive the calling VM")]
    public void UnbindableMemberIsABuildError(string member, string message)
    {
        var d = Run($"using Emberkit.Scripting.Binding; [ScriptClass] public class Bad {{ {member} }}", out _);
        // The predicate counts only EKS001, so the member must be reported exactly once, whatever
        // other diagnostics exist.
        var error = Assert.Single(d, x => x.Id == "EKS001");
        Assert.Equal(DiagnosticSeverity.Error, error.Severity);
        Assert.StartsWith(message, error.GetMessage());
    }

    [Fact]
    public void HiddenMembersAreNotBound()
    {
        // The same ref parameter is an EKS001 error in the theory above; here ScriptHidden keeps
        // the member out of the binding, so nothing is reported.
        var d = Run("using Emberkit.Scripting.Binding; [ScriptClass] public class Ok { [ScriptHidden] public void Take(ref int x) { } }", out _);
        Assert.Empty(d);
    }

    [Fact]
    public void TwoScriptClassesWithOneNameIsABuildError()
    {
        var d = Run("""
            using Emberkit.Scripting.Binding;
            namespace A { [ScriptClass] public class Panel { } }
            namespace B { [ScriptClass] public class Panel { } }
            namespace C { [ScriptClass("Unique")] public class Panel { } }
            """, out _);
        // C.Panel takes no part in the clash because its attribute gives it the script name
        // "Unique"; the key is the script name, not the C# class name.
        Assert.Single(d, x => x.Id == "EKS002" && x.GetMessage().Contains("'Panel': A.Panel and B.Panel"));
    }

    [Fact]
    public void ClashWithAReferencedAssemblyIsABuildError()
    {
        // The test assembly (referenced by the probe) already has a script class named Calculator.
        var d = Run("using Emberkit.Scripting.Binding; namespace C { [ScriptClass(\"Calculator\")] public class NotCalc { } }", out _);
        Assert.Contains(d, x => x.Id == "EKS002" && x.GetMessage().Contains("Emberkit.Scripting.Tests.Fixtures.Calculator and C.NotCalc"));
    }
}
