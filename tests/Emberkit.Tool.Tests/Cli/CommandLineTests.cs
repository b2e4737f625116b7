/*
 * Runs the tool's commands in-process and checks their exit codes and which stream each text lands
 * on. PackFixture.Cli calls the tool with two string writers and hands back the code with both
 * texts. Help exits with 0 and goes to standard output, while a usage error exits with 2 and goes
 * to the error stream. The help and listing tests take their names from ToolCommands.Commands, so
 * a command added there is tested without an edit here.
 */
using Emberkit.Tool.Tests.Pack;

namespace Emberkit.Tool.Tests.Cli;

public sealed class CommandLineTests
{
    public static TheoryData<string> CommandNames() => [.. ToolCommands.Commands.Select(c => c.Name)];

    [Theory]
    [MemberData(nameof(CommandNames))]
    public void EveryCommandAnswersHelpAndH(string name)
    {
        foreach (var flag in new[] { "--help", "-h" })
        {
            var (code, stdout, stderr) = PackFixture.Cli(name, flag);
            Assert.Equal(0, code);
            Assert.StartsWith("usage: emberkit " + name, stdout);
            Assert.Contains("exit codes: 0", stdout);
            Assert.Equal("", stderr);
        }
    }

    /// <summary>
    /// Separators such as '-', ' ' and '.' vanish and the next letter becomes a capital, so "space
    /// invaders.v2" gives "SpaceInvadersV2". A name that would begin with a digit gets "Game" in
    /// front, and a folder with nothing usable in it becomes plain "Game".
    /// </summary>
    [Theory]
    [InlineData("my-game", "MyGame")]
    [InlineData("space invaders.v2", "SpaceInvadersV2")]
    [InlineData("2048", "Game2048")]
    [InlineData("--", "Game")]
    public void ANewGameIsNamedAfterItsFolder(string folder, string name) =>
        Assert.Equal(name, Emberkit.Tool.New.GameTemplate.AppNameFor(folder));

    [Fact]
    public void HelpAfterOtherArgumentsAndOnSubcommandsToo()
    {
        // FILE is absent here, as OUT is in the next call, so help has to win over the check for
        // missing arguments.
        Assert.StartsWith("usage: emberkit bundle", PackFixture.Cli("bundle", "list", "--help").Out);
        Assert.StartsWith("usage: emberkit pack", PackFixture.Cli("pack", "src", "-h").Out);
        Assert.StartsWith("usage: emberkit serve", PackFixture.Cli("help", "serve").Out);
    }

    [Fact]
    public void TheOverviewListsEveryCommand()
    {
        var (code, stdout, _) = PackFixture.Cli("--help");
        Assert.Equal(0, code);
        // The two leading spaces and the trailing one match a whole name in the listing, so a
        // command cannot pass because a longer name starts the same way.
        foreach (var c in ToolCommands.Commands) Assert.Contains("  " + c.Name + " ", stdout);
        // Without a command it is a usage error, on the error stream.
        var bare = PackFixture.Cli();
        Assert.Equal(2, bare.Code);
        Assert.Contains("commands:", bare.Err);
        var unknown = PackFixture.Cli("nope");
        Assert.Equal(2, unknown.Code);
        Assert.Contains("unknown command 'nope'", unknown.Err);
    }

    [Fact]
    public void ScriptArgumentsAfterTheFileBelongToTheScript()
    {
        using var dir = new ScratchFolder();
        string file = dir.Write("args.lua", "print(...)");
        var (code, _, stderr) = RunnerTests.Runner(file, "--help");
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        // The script prints its own arguments, so this output shows that the flag reached it
        // instead of bringing up help.
        Assert.Equal("--help\n", RunnerTests.Runner(file, "--help").Out);
    }

    [Theory]
    [InlineData("pack", "SRC and OUT are missing")]
    [InlineData("pack src", "OUT is missing")]
    [InlineData("pack src out extra", "unexpected argument 'extra'")]
    [InlineData("pack src out --sign key", "--sign needs --server")]
    [InlineData("pack src out --server", "option --server needs a value")]
    [InlineData("pack src out --bogus", "unknown option '--bogus'")]
    [InlineData("bundle", "the subcommand is missing")]
    [InlineData("bundle list", "FILE is missing")]
    [InlineData("bundle cat f", "ASSET is missing")]
    [InlineData("bundle copy f", "unknown subcommand 'copy'")]
    [InlineData("keygen", "KEYFILE is missing")]
    [InlineData("keygen a b", "unexpected argument 'b'")]
    [InlineData("script", "FILE.lua is missing")]
    [InlineData("serve", "DIR is missing")]
    [InlineData("api --output", "option --output needs a file name")]
    [InlineData("new", "DIR is missing")]
    [InlineData("new a --name 9lives", "'9lives' is not a game name")]
    [InlineData("publish", "DIR and OUT are missing")]
    [InlineData("publish a", "OUT is missing")]
    [InlineData("publish a b", "-r RID is missing")]
    [InlineData("publish a b -r", "option -r needs a value")]
    [InlineData("run", "DIR is missing")]
    [InlineData("run game --app", "option --app needs a path")]
    public void UsageErrorsSayWhatIsWrongAndExitWithTwo(string line, string problem)
    {
        // Splitting at single spaces means a row cannot hold an argument with a space in it. The
        // first word must be the command, since both expected messages are built from args[0].
        var args = line.Split(' ');
        var (code, stdout, stderr) = PackFixture.Cli(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains($"emberkit {args[0]}: {problem}", stderr);
        Assert.Contains("usage: emberkit " + args[0], stderr);
    }
}
