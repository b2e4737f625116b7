/*
 * Publishes a freshly made game through the tool as a real process, checks the package's files,
 * then starts its executable and waits for the game's own output. The collection keeps this test
 * from running in parallel with the others that carry its name.
 */
using System.Diagnostics;

namespace Emberkit.App.Tests.Build;

/// <summary>
/// The tests that publish the app from this source tree share its Release build folders (obj/Release/...),
/// so they run one at a time.
/// </summary>
[CollectionDefinition(Name)]
public sealed class AppPublishCollection
{
    public const string Name = "app publish";
}

/// <summary>emberkit publish: the game's app package, run as a player would start it.</summary>
[Collection(AppPublishCollection.Name)]
public sealed class PublishCommandTests : IDisposable
{
    private readonly ScratchFolder _scratch = new();

    public void Dispose() => _scratch.Dispose();

    [Fact]
    public void Publish_makes_a_package_that_runs_the_game_named_after_it()
    {
        string dir = DevelopmentRunTests.NewGame(_scratch, "shipped-game");
        string output = _scratch["out"];
        // Without -r the command reports the missing option, checked in-process before the slow
        // publish.
        Assert.Contains("-r RID is missing", DevelopmentRunTests.Tool("publish", dir, output).Err);

        // Built for this machine's own runtime identifier, because the executable is started
        // below.
        var published = ChildProcess.Run(ChildProcess.DotnetExec(DevelopmentRunTests.ToolDll, ["publish", dir, output, "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier]), TimeSpan.FromMinutes(10));
        Assert.True(published.ExitCode == 0, published.Stdout + published.Stderr);
        // The folder name "shipped-game" becomes "ShippedGame", in the executable's name and the
        // panel's title alike.
        string exe = Path.Combine(output, "ShippedGame");
        Assert.True(File.Exists(exe), published.Stdout);
        Assert.Equal(File.ReadAllText(Path.Combine(dir, "LuaGameSettingsCo.json")), File.ReadAllText(Path.Combine(output, "Resources", "LuaGameSettingsCo.json")));
        Assert.True(File.Exists(Path.Combine(output, "data", "ui", "hello.pakra")));
        Assert.False(File.Exists(Path.Combine(output, "data", ".packstate")));
        Assert.False(File.Exists(Path.Combine(output, "data", "art.pakra")), "the sample's data is replaced");

        var info = new ProcessStartInfo(exe);
        foreach (var a in new[] { "--headless", "--fixed-dt", "0.05", "--frames", "100000", "--data-dir", _scratch["player"] }) info.ArgumentList.Add(a);
        // Disposed when the method ends, before xUnit disposes the scratch folder the game runs
        // from.
        using var app = new RunningProcess(info);
        // NewGame's appended Lua prints this line, so it shows the packed scripts ran.
        app.WaitFor(l => l == "shown: Hello from ShippedGame", "the published game's panel");
    }
}
