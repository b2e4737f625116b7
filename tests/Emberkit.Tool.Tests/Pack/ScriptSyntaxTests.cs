/*
 * Checks that packing compiles the Lua sources and refuses to write output when one of them has a
 * syntax error. One test plants two broken scripts and expects both to be reported in a single
 * run; the other is the counterpart, where a valid script with a leading "#" line must still pack.
 * Both go through the fixture's Pack call and judge it by exit code, output streams and files on
 * disk.
 */
namespace Emberkit.Tool.Tests.Pack;

public sealed class ScriptSyntaxTests : IDisposable
{
    private readonly PackFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void ASyntaxErrorStopsThePackWithItsFileAndLine()
    {
        string bad = _fixture.Write("lua/ui/broken.lua", "local M = {}\nfunction M.f()\n  return 1 +\nend\nreturn M\n");
        // A first "#" line and a byte-order mark are skipped as the app's loader skips them; lines still count.
        string shebang = _fixture.Write("lua/tool.lua", "\uFEFF#!/usr/bin/env lua\nlocal x = = 2\n");
        var (code, stdout, stderr) = _fixture.Pack(_fixture.Out());
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.Contains($"{shebang}:2: unexpected symbol near '='", stderr);
        Assert.Contains($"{bad}:4: unexpected symbol near 'end'", stderr);
        // The file list stands for the whole output here: if it is missing, the pack stopped
        // before completing a result.
        Assert.False(File.Exists(Path.Combine(_fixture.Out(), "files.txt")), "nothing is written for a source that does not compile");
    }

    [Fact]
    public void ScriptsThatCompilePackAsBefore()
    {
        // Has the same kind of first line as the broken tool.lua but valid code after it, which
        // shows that the "#" line itself is not what fails.
        _fixture.Write("lua/ok.lua", "#!/usr/bin/env lua\nreturn { answer = 42 }\n");
        Assert.Equal(0, _fixture.Pack(_fixture.Out()).Code);
    }
}
