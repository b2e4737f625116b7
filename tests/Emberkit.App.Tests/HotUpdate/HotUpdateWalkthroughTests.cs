using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Emberkit.Engine.Bundles;
using Emberkit.Shell.Update;
using Emberkit.Shell.Update.Delta;
using Emberkit.Shell.Update.Files;
using Emberkit.Tool;
using Emberkit.Tool.Serve;

namespace Emberkit.App.Tests.HotUpdate;

/// <summary>
/// The README's hot-update walkthrough on the match-3 sample, step by step: the sample packed into a
/// package's built-in data and a server tree, "emberkit serve" over the tree, a first start of the app,
/// one sprite replaced in a copy of the sample, a pack with --server, and the next start downloading
/// exactly the changed files and showing the new sprite on the login panel; then a changed text the same way.
/// </summary>
public sealed class HotUpdateWalkthroughTests : IAsyncLifetime, IDisposable
{
    // Added to the scratch copy's main script: once the login panel is awake, say which picture its
    // backdrop and title show, so the test sees what the game itself holds on screen.
    private const string Probe = """

        local loginAwake = LoginPanel.Awake
        function LoginPanel.Awake(obj)
            loginAwake(obj)
            local texture = obj:Find("Backdrop"):FirstComponent("Image").Sprite.Texture
            local title = obj:Find("Title"):FirstComponent("Label").Text
            print(string.format("walkthrough: backdrop %dx%d, title %s", texture.Width, texture.Height, title))
        end
        """;

    private const string ProbeLine = "walkthrough: backdrop ";
    private const string UnpackLine = "[GameManager]进入解压模式";

    private readonly ScratchFolder _scratch = new();
    private readonly StringWriter _serveLog = new();
    private TextWriter _serveLogSync = null!;
    private DevServer _serve = null!;
    private string _package = "", _settings = "";

    private string Source => _scratch["match3"];
    private string Out => _scratch["out"];
    private string Server => _scratch["server"];
    private string Device => Path.Combine(_scratch["device"], "gemcascade");
    private string Backdrop => Path.Combine(Source, "bundles", "art.pakra", "backdrop.png");

    public async Task InitializeAsync()
    {
        FileTree.Copy(Match3Package.Source, Source);
        File.AppendAllText(Path.Combine(Source, "lua", "main.lua"), Probe);
        Pack("--server", Server);

        _package = _scratch["package"];
        FileTree.Copy(AppProcess.Resources, Path.Combine(_package, "Resources"));
        FileTree.Copy(Out, Path.Combine(_package, "data"));
        File.Delete(Path.Combine(_package, "data", ".packstate"));

        _serveLogSync = TextWriter.Synchronized(_serveLog);
        _serve = await DevServer.StartAsync(new ServeOptions { Root = Server, Port = 0 }, _serveLogSync);

        // The sample's own record with the update switched on and pointed at the server.
        var record = JsonNode.Parse(File.ReadAllText(Path.Combine(Source, "LuaGameSettingsCo.json")))!.AsObject();
        record["UpdateMode"] = true;
        record["UpdateWebUrl"] = _serve.BaseUrl + "/";
        record["BackUpWebUrl"] = _serve.BaseUrl + "/";
        record["ModeUrl"] = _serve.BaseUrl;
        _settings = _scratch.Write("settings.json", record.ToJsonString());
    }

    public async Task DisposeAsync() => await _serve.DisposeAsync();

    public void Dispose() => _scratch.Dispose();

    [Fact]
    public void A_changed_sprite_is_packed_served_downloaded_alone_and_shown_at_the_next_start()
    {
        // First start: the built-in data is unpacked; the server has nothing newer.
        var first = RunToLogin().Select(TextOf).ToList();
        Assert.Contains(UnpackLine, first);
        Assert.Contains(ProbeLine + "240x136, title Gem Cascade", first);
        Assert.Empty(Downloads());
        var before = ListOf(Device);

        // The walkthrough's change: another picture as the login backdrop, packed for the server.
        File.Copy(Path.Combine(Source, "bundles", "art.pakra", "star.png"), Backdrop, overwrite: true);
        Pack("--server", Server);
        ClearServeLog();

        var second = RunToLogin().Select(TextOf).ToList();
        Assert.DoesNotContain(UnpackLine, second);
        Assert.Contains(ProbeLine + "64x64, title Gem Cascade", second);

        string serverFolder = Path.Combine(Server, "android", "vR1", "r2");
        var after = ListOf(serverFolder);
        var changed = after.Where(e => !before.TryGetValue(e.Key, out var md5) || md5 != e.Value).Select(e => e.Key).Order().ToArray();
        // The sprite's bundle and the manifest that records every bundle's MD5; nothing else.
        Assert.Equal(["art.pakra", "data"], changed);
        Assert.Equal(changed.Select(n => "/android/vR1/r2/" + n), Downloads(changed.Length));
        Assert.Contains("更新完成，下载数量：2", second);

        // The device copy is the server's: same list and stamp, and every file has its list's MD5.
        Assert.Equal(File.ReadAllText(Path.Combine(serverFolder, ResourceList.FileName)), File.ReadAllText(Path.Combine(Device, ResourceList.FileName)));
        Assert.Equal("2", File.ReadAllText(Path.Combine(Device, VersionStamp.FileName)).Trim());
        foreach (var (name, md5) in ListOf(Device))
            Assert.True(md5 == Md5(File.ReadAllBytes(Path.Combine(Device, name))), name + " does not have the MD5 its list gives");
        using (var art = ResourceBundle.Open(Path.Combine(Device, "art.pakra")))
            Assert.Equal(File.ReadAllBytes(Backdrop), art.ReadBytes("backdrop.png"));

        // A text instead: only the script bundle that holds it travels.
        string texts = Path.Combine(Source, "lua", "app", "texts.lua");
        File.WriteAllText(texts, File.ReadAllText(texts).Replace("title = \"Gem Cascade\"", "title = \"Gem Cascade 2\"", StringComparison.Ordinal));
        Pack("--server", Server);
        ClearServeLog();
        var third = RunToLogin().Select(TextOf).ToList();
        Assert.Contains(ProbeLine + "64x64, title Gem Cascade 2", third);
        Assert.Equal(["/android/vR1/r3/lua/lua_app.pakra"], Downloads(1));
    }

    /// <summary>Starts the app headless in fixed steps, waits until the login panel is up, then ends it.</summary>
    private List<string> RunToLogin()
    {
        using var app = new RunningProcess(ChildProcess.DotnetExec(AppProcess.AppDll,
            ["--headless", "--fixed-dt", "0.02", "--trace", "--network", "lan", "--system-language", "10", "--package", _package, "--data-dir", _scratch["device"], "--settings", _settings]));
        app.WaitFor(line => line.Contains(ProbeLine, StringComparison.Ordinal), "the login panel's backdrop");
        return app.Lines;
    }

    /// <summary>
    /// The resource files (not the lists or stamps) the server answered in full, in order of name. The
    /// server logs a request once its answer has gone out, so a line may trail the app's use of the file
    /// by a moment: up to <paramref name="expected"/> lines are waited for, at most a few seconds.
    /// </summary>
    private string[] Downloads(int expected = 0)
    {
        string[] found = [];
        SpinWait.SpinUntil(() => (found = LoggedDownloads()).Length >= expected, TimeSpan.FromSeconds(5));
        return found;
    }

    private string[] LoggedDownloads()
    {
        string log;
        lock (_serveLogSync) log = _serveLog.ToString();
        return log.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(' '))
            .Where(p => p.Length > 4 && p[2] == "GET" && p[4] == "200")
            .Select(p => p[3].Split('?')[0])
            .Where(path => !path.EndsWith(".txt", StringComparison.Ordinal) && path.StartsWith("/android/", StringComparison.Ordinal))
            .Select(AsResource).Order().ToArray();
    }

    /// <summary>A patch or compressed copy from a delta folder counts as the resource file it makes.</summary>
    private string AsResource(string path)
    {
        int at = path.IndexOf(DeltaList.FolderSuffix + "/", StringComparison.Ordinal);
        if (at < 0) return path;
        string folder = path[..at];
        string file = path[(at + DeltaList.FolderSuffix.Length + 1)..];
        string list = Path.Combine(Server, folder.TrimStart('/') + DeltaList.FolderSuffix, DeltaList.FileName);
        return folder + "/" + DeltaList.Read(File.ReadAllText(list)).Entries!.First(e => e.FileName == file).Name;
    }

    private void ClearServeLog()
    {
        lock (_serveLogSync) _serveLog.GetStringBuilder().Clear();
    }

    /// <summary>A trace line without its frame and time prefix.</summary>
    private static string TextOf(string line)
    {
        int at = line.IndexOf(" info ", StringComparison.Ordinal);
        return at < 0 ? line : line[(at + 6)..];
    }

    private static Dictionary<string, string> ListOf(string folder)
    {
        var list = ResourceList.Read(File.ReadAllText(Path.Combine(folder, ResourceList.FileName)), isDeviceList: true);
        Assert.True(list.IsUsable, list.Problem);
        return list.Entries!.ToDictionary(e => e.ResName, e => e.ResMD5);
    }

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private void Pack(params string[] more)
    {
        var stderr = new StringWriter();
        int code = ToolCommands.Run(["pack", Source, Out, .. more], new StringWriter(), stderr);
        Assert.True(code == 0, stderr.ToString());
    }
}
