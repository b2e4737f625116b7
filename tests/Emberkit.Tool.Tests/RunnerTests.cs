/*
 * Runs `emberkit script` as a child process and checks what a user would see: exit code, standard
 * output and standard error. Tests write a small Lua script into a temporary folder, or take one
 * from the Scripts folder, pass it to Runner and compare the result with fixed text or with what
 * luajit prints for the same script.
 */
using System.Diagnostics;

namespace Emberkit.Tool.Tests;

public sealed class RunnerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder, and
    /// Dispose removes it with the scripts inside.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ek-runner-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static string ScriptsDir => Path.Combine(AppContext.BaseDirectory, "Scripts");

    /// <summary>
    /// Arguments go through ArgumentList, one entry each, so paths with spaces need no quoting.
    /// </summary>
    internal static (int Code, string Out, string Err) Exec(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var result = ChildProcess.Run(psi, TimeSpan.FromSeconds(60));
        return (result.ExitCode, result.Stdout, result.Stderr);
    }

    internal static (int Code, string Out, string Err) Runner(params string[] args) =>
        Exec("dotnet", [Path.Combine(AppContext.BaseDirectory, "emberkit.dll"), "script", .. args]);

    private string Script(string text)
    {
        string path = Path.Combine(_dir, "s" + Guid.NewGuid().ToString("N")[..8] + ".lua");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void PrintsToStdoutAndSetsArgLikeTheStandaloneInterpreter()
    {
        // Index 0 does not count towards #arg, so two arguments give 2.
        string s = Script("print('out', arg[0] ~= nil, arg[1], arg[2], #arg, ...)\nio.write('written\\n')\nprint(type(Vector3), type(require('cjson').encode))");
        var (code, stdout, stderr) = Runner(s, "one", "two");
        Assert.Equal(0, code);
        Assert.Equal("out\ttrue\tone\ttwo\t2\tone\ttwo\nwritten\ntable\tfunction\n", stdout);
        Assert.Equal("", stderr);
    }

    [Fact]
    public void ScriptsRunByTheToolCannotLoadNativeCode()
    {
        string s = Script("print(type(package.loadlib), package.cpath == '', #package.searchers)");
        var (code, stdout, stderr) = Runner(s);
        Assert.Equal(0, code);
        Assert.Equal("nil\ttrue\t2\n", stdout);
        Assert.Equal("", stderr);
    }

    [Fact]
    public void ErrorPrintsMessageAndTracebackAndExitsWithOne()
    {
        string s = Script("print('before')\nlocal function fail()\n  error('it broke')\nend\nfail()");
        var (code, stdout, stderr) = Runner(s);
        Assert.Equal(1, code);
        Assert.Equal("before\n", stdout);
        Assert.Contains($"{s}:3: it broke", stderr);
        Assert.Contains("stack traceback:", stderr);
        Assert.Contains($"{s}:5: in main chunk", stderr);
    }

    [Fact]
    public void MissingFileAndBadUsage()
    {
        // A script that does not exist is failed work (1); leaving out the file argument is a
        // usage error (2).
        Assert.Equal(1, Runner(Path.Combine(_dir, "nope.lua")).Code);
        var (code, _, err) = Exec("dotnet", Path.Combine(AppContext.BaseDirectory, "emberkit.dll"), "script");
        Assert.Equal(2, code);
        Assert.Contains("usage", err);
    }

    [Theory]
    [InlineData("compat51.lua")]
    [InlineData("module51.lua")]
    public void FiveOneFunctionsMatchLuajit(string name)
    {
        string script = Path.Combine(ScriptsDir, name);
        // Both runs get the same arguments, so output that depends on them stays comparable.
        var reference = Exec("luajit", script, ScriptsDir, "extra");
        Assert.True(reference.Code == 0, "luajit failed: " + reference.Err);
        var ours = Runner(script, ScriptsDir, "extra");
        Assert.True(ours.Code == 0, "runner failed: " + ours.Err);
        var expected = reference.Out.Split('\n');
        var actual = ours.Out.Split('\n');
        // Going to the longer length makes a surplus or absent line fail too: with 3 lines against
        // 2, the third is compared with "<missing>".
        for (int i = 0; i < Math.Max(expected.Length, actual.Length); i++)
            Assert.Equal(i < expected.Length ? expected[i] : "<missing>", i < actual.Length ? actual[i] : "<missing>");
    }
}
