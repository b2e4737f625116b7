using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Emberkit.Shell.Update;
using Emberkit.Tool;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Emberkit.App.Tests;

/// <summary>
/// The real app, started as a process, updating itself from nginx serving a tree made by
/// "emberkit pack --server", with the gate on Kestrel: a first start unpacks and downloads what changed,
/// and runs killed with SIGKILL while unpacking or downloading always converge to the server's state.
/// </summary>
public sealed class HotUpdateRunTests : IAsyncLifetime, IDisposable
{
    private const string StartLine = "[GameManager]进入解压模式";
    private const string DownloadLine = "开始下载:";
    private const string MainLine = "fixture main";

    private readonly ScratchFolder _scratch = new();
    private LocalServer _gate = null!;
    private string _package = "", _server = "", _settings = "", _v1List = "";

    private string Source => _scratch["src"];
    private string Out => _scratch["out"];
    private string Device => Path.Combine(_scratch["device"], "fixture");

    public async Task InitializeAsync()
    {
        CopyTree(Path.Combine(RepoRoot, "samples", "fixture"), Source);
        // Enough loose files that unpacking and downloading take a while, so kills land in the middle.
        Directory.CreateDirectory(Path.Combine(Source, "files", "blob"));
        for (int i = 0; i < 240; i++) File.WriteAllBytes(Path.Combine(Source, "files", "blob", i + ".bin"), Blob(i, 1, 24_000));
        Pack(Out);
        _v1List = File.ReadAllText(Path.Combine(Out, ResourceList.FileName));

        _package = _scratch["package"];
        CopyTree(Path.Combine(AppContext.BaseDirectory, "Resources"), Path.Combine(_package, "Resources"));
        CopyTree(Out, Path.Combine(_package, "data"));
        File.Delete(Path.Combine(_package, "data", ".packstate"));

        // Version 2: every other blob changes, one is new, and the script bundle changes.
        for (int i = 0; i < 240; i += 2) File.WriteAllBytes(Path.Combine(Source, "files", "blob", i + ".bin"), Blob(i, 2, 24_000));
        File.WriteAllBytes(Path.Combine(Source, "files", "blob", "new.bin"), Blob(999, 2, 50_000));
        File.AppendAllText(Path.Combine(Source, "lua", "main.lua"), "\n-- version 2\n");
        _server = _scratch["server"];
        Pack(Out, "--server", _server);

        string directory = Path.Combine(_server, "android", DirectoryText.FileName);
        _gate = await LocalServer.StartAsync(app => app.MapGet("/" + Lua_GameManager.GateCommand,
            () => Results.Text("{\"code\":0,\"param\":\"" + File.ReadAllText(directory) + "\"}")));
    }

    public async Task DisposeAsync() => await _gate.DisposeAsync();

    public void Dispose() => _scratch.Dispose();

    private static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Emberkit.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException("the repository root was not found");
        }
    }

    private static byte[] Blob(int index, int version, int size)
    {
        var bytes = new byte[size];
        new Random(index * 31 + version).NextBytes(bytes);
        return bytes;
    }

    private void Pack(string output, params string[] more)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = ToolCommands.Run(["pack", Source, output, .. more], stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        Directory.CreateDirectory(to);
    }

    private string ServerFolder => Path.Combine(_server, "android", "vR1", "r2");

    private void WriteSettings(Nginx nginx)
    {
        var record = JsonNode.Parse(File.ReadAllText(Path.Combine(Source, "LuaGameSettingsCo.json")))!.AsObject();
        record["UpdateMode"] = true;
        record["LogMode"] = true;
        record["UpdateWebUrl"] = nginx.BaseUrl + "/";
        record["BackUpWebUrl"] = nginx.BaseUrl + "/";
        record["ModeUrl"] = _gate.BaseUrl;
        _settings = _scratch.Write("settings.json", record.ToJsonString());
    }

    private AppRun StartApp() => new(ChildProcess.Start(ChildProcess.DotnetExec(AppProcess.AppDll,
        ["--headless", "--fixed-dt", "0.02", "--network", "lan", "--package", _package, "--data-dir", _scratch["device"], "--settings", _settings])));

    /// <summary>Runs the app until the game's Main prints, then ends it; returns its output lines.</summary>
    private List<string> RunToMain()
    {
        using var app = StartApp();
        app.WaitFor(line => line.Contains(MainLine, StringComparison.Ordinal), MainLine);
        return app.Lines;
    }

    /// <summary>
    /// A running app whose output is read as it comes: both streams are drained all the time (a child
    /// whose error stream fills its pipe would stop), and the lines are kept for the test.
    /// </summary>
    private sealed class AppRun : IDisposable
    {
        private readonly Process _process;
        private readonly System.Collections.Concurrent.BlockingCollection<string> _stdout = new();
        private readonly System.Text.StringBuilder _stderr = new();
        private readonly Task _readErrors;

        public AppRun(Process process)
        {
            _process = process;
            process.StandardInput.Close();
            _ = Task.Run(() =>
            {
                for (string? line; (line = process.StandardOutput.ReadLine()) is not null;) _stdout.Add(line);
                _stdout.CompleteAdding();
            });
            _readErrors = Task.Run(() =>
            {
                for (string? line; (line = process.StandardError.ReadLine()) is not null;)
                    lock (_stderr) if (_stderr.Length < 1 << 16) _stderr.AppendLine(line);
            });
        }

        public List<string> Lines { get; } = [];

        /// <summary>Reads lines until one matches; returns it.</summary>
        public string WaitFor(Func<string, bool> wanted, string what)
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (true)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !_stdout.TryTake(out var line, left))
                {
                    string errors;
                    lock (_stderr) errors = _stderr.ToString();
                    throw new TimeoutException($"the app did not print {what}; its last lines:{Environment.NewLine}"
                        + string.Join(Environment.NewLine, Lines.TakeLast(20)) + Environment.NewLine + "its errors: " + errors[..Math.Min(errors.Length, 2000)]);
                }
                Lines.Add(line);
                if (wanted(line)) return line;
            }
        }

        /// <summary>SIGKILL: the app gets no chance to clean up anything.</summary>
        public void Kill()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        public void Dispose()
        {
            Kill();
            _readErrors.Wait(TimeSpan.FromSeconds(5));
            _process.Dispose();
        }
    }

    private static string Md5(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));

    /// <summary>The device copy holds the server's list and stamp and every listed file has its list's MD5.</summary>
    private void AssertDeviceEqualsServer()
    {
        Assert.Equal(File.ReadAllText(Path.Combine(ServerFolder, ResourceList.FileName)), File.ReadAllText(Path.Combine(Device, ResourceList.FileName)));
        Assert.Equal(File.ReadAllText(Path.Combine(ServerFolder, VersionStamp.FileName)), File.ReadAllText(Path.Combine(Device, VersionStamp.FileName)));
        AssertListedFilesMatch();
    }

    /// <summary>With a stamp in place, no file the device list names has another MD5 than the list says.</summary>
    private void AssertListedFilesMatch()
    {
        var list = ResourceList.Read(File.ReadAllText(Path.Combine(Device, ResourceList.FileName)), isDeviceList: true);
        Assert.True(list.IsUsable, list.Problem);
        foreach (var e in list.Entries!)
            Assert.True(e.ResMD5 == Md5(Path.Combine(Device, e.ResName)), e.ResName + " does not have the MD5 its list gives");
    }

    /// <summary>
    /// After an interruption the device list may still give a replaced file its old hash (it is fetched
    /// again next time), but a file it already gives the server's hash must have exactly those bytes.
    /// </summary>
    private void AssertNothingWrongIsCurrent()
    {
        var server = ResourceList.Read(File.ReadAllText(Path.Combine(ServerFolder, ResourceList.FileName)), isDeviceList: false).Entries!
            .ToDictionary(e => e.ResName, e => e.ResMD5);
        var list = ResourceList.Read(File.ReadAllText(Path.Combine(Device, ResourceList.FileName)), isDeviceList: true);
        Assert.True(list.IsUsable, list.Problem);
        foreach (var e in list.Entries!)
            if (server.TryGetValue(e.ResName, out var current) && current == e.ResMD5)
                Assert.True(current == Md5(Path.Combine(Device, e.ResName)), e.ResName + " is recorded as current but has other bytes");
    }

    [Fact]
    public void First_start_unpacks_downloads_exactly_the_changed_files_and_runs_Main()
    {
        Assert.True(Nginx.IsInstalled, "nginx is needed (.ci/run installs nginx-light)");
        using var nginx = Nginx.Start(_server);
        WriteSettings(nginx);
        var lines = RunToMain();

        Assert.Contains(StartLine, lines);
        AssertDeviceEqualsServer();
        var v1 = ResourceList.Read(_v1List, isDeviceList: false).Entries!.ToDictionary(e => e.ResName, e => e.ResMD5);
        var changed = ResourceList.Read(File.ReadAllText(Path.Combine(ServerFolder, ResourceList.FileName)), isDeviceList: false).Entries!
            .Where(e => !v1.TryGetValue(e.ResName, out var old) || old != e.ResMD5).Select(e => "/android/vR1/r2/" + e.ResName).Order().ToArray();
        var fetched = nginx.Requests().Where(r => r.Status == 200 && !r.Path.EndsWith(".txt", StringComparison.Ordinal)).Select(r => r.Path).Order().ToArray();
        Assert.Equal(changed, fetched);
        Assert.True(changed.Length > 120);
        int end = lines.FindIndex(l => l.Contains("Initialize m_BaseDownloadingURL", StringComparison.Ordinal));
        Assert.True(end > lines.FindIndex(l => l.StartsWith("更新完成，下载数量：", StringComparison.Ordinal)) && end >= 0);

        // Started again with nothing new on the server: no unpacking, no download, Main again.
        var again = RunToMain();
        Assert.DoesNotContain(StartLine, again);
        Assert.DoesNotContain(again, l => l.StartsWith(DownloadLine, StringComparison.Ordinal));
    }

    [Fact]
    public void Runs_killed_while_unpacking_or_downloading_always_converge_to_the_servers_state()
    {
        // Throttled, so a download phase lasts long enough to be interrupted several times.
        using var nginx = Nginx.Start(_server, bytesPerSecond: 400_000);
        WriteSettings(nginx);
        var random = new Random(20261224);
        var phases = new List<string>();
        var clock = Stopwatch.StartNew();
        for (int run = 0; run < 20; run++)
        {
            using var app = StartApp();
            string line = app.WaitFor(l => l.Contains(StartLine, StringComparison.Ordinal) || l.StartsWith(DownloadLine, StringComparison.Ordinal)
                || l.Contains(MainLine, StringComparison.Ordinal), "the start of unpacking or downloading");
            string phase = line.Contains(StartLine, StringComparison.Ordinal) ? "unpacking" : line.StartsWith(DownloadLine, StringComparison.Ordinal) ? "downloading" : "done";
            Thread.Sleep(random.Next(0, phase == "unpacking" ? 150 : 400));
            app.Kill();
            phases.Add(phase);
            if (File.Exists(Path.Combine(Device, VersionStamp.FileName))) AssertNothingWrongIsCurrent();
        }
        RunToMain();
        AssertDeviceEqualsServer();
        Assert.Contains("unpacking", phases);
        Assert.Contains("downloading", phases);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(90), $"the kill runs took {clock.Elapsed}");
    }
}
