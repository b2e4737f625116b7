using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Emberkit.Shell.Update;
using Emberkit.Shell.Update.Files;
using Emberkit.Testing;
using Emberkit.Tool;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Emberkit.Testing.App;

/// <summary>
/// A real hot update of the fixture game, for the end-to-end tests and the soak and memory benchmarks:
/// version 1 packed by "emberkit pack" into the application package's
/// built-in copy, version 2 packed with "--server" into a resource-server tree, the gate on Kestrel
/// answering from that tree's directory text, and the app started as a process against it.
/// </summary>
public sealed class HotUpdateScenario : IAsyncDisposable
{
    /// <summary>The log line that starts unpacking the built-in copy.</summary>
    public const string UnpackLine = "[GameManager]进入解压模式";

    /// <summary>The start of the log line that starts the download.</summary>
    public const string DownloadLine = "开始下载:";

    /// <summary>What the fixture game's Main prints.</summary>
    public const string MainLine = "fixture main";

    private readonly ScratchFolder _scratch = new();
    private string _settings = "";

    private HotUpdateScenario() { }

    /// <summary>The source tree, changed by the version callbacks before each pack.</summary>
    public string Source => _scratch["src"];

    /// <summary>The application package (built-in resources and built-in data folder).</summary>
    public string Package => _scratch["package"];

    /// <summary>The resource server's root, as nginx serves it.</summary>
    public string Server => _scratch["server"];

    /// <summary>The server folder the directory text names now: version 2's ("r2"), or after <see cref="RollBack"/> version 1's again ("r3").</summary>
    public string ServerFolder => Path.Combine(Server, "android", "vR1", _rolledBack ? "r3" : "r2");

    private bool _rolledBack;

    /// <summary>Root of the persistent folder given to the app.</summary>
    public string DataDir => _scratch["device"];

    /// <summary>The device copy.</summary>
    public string Device => Path.Combine(DataDir, "fixture");

    /// <summary>Version 1's resource list, as the package carries it.</summary>
    public string Version1List { get; private set; } = "";

    public LocalServer Gate { get; private set; } = null!;

    /// <summary>
    /// The standard update: version 1 has <paramref name="blobs"/> loose files of
    /// <paramref name="blobSize"/> bytes; version 2 changes every other one, adds one and changes the
    /// script bundle.
    /// </summary>
    public static Task<HotUpdateScenario> CreateAsync(int blobs = 240, int blobSize = 24_000) => CreateAsync(
        source => WriteBlobs(source, Enumerable.Range(0, blobs), 1, blobSize),
        source =>
        {
            WriteBlobs(source, Enumerable.Range(0, blobs).Where(i => i % 2 == 0), 2, blobSize);
            File.WriteAllBytes(Path.Combine(source, "files", "blob", "new.bin"), Blob(999, 2, 50_000));
            File.AppendAllText(Path.Combine(source, "lua", "main.lua"), "\n-- version 2\n");
        });

    /// <summary>An update from the fixture changed by <paramref name="version1"/> to that changed further by <paramref name="version2"/> (each gets the source folder).</summary>
    public static async Task<HotUpdateScenario> CreateAsync(Action<string> version1, Action<string> version2)
    {
        var s = new HotUpdateScenario();
        try
        {
            await s.BuildAsync(version1, version2);
            return s;
        }
        catch
        {
            await s.DisposeAsync();
            throw;
        }
    }

    private async Task BuildAsync(Action<string> version1, Action<string> version2)
    {
        string output = _scratch["out"];
        FileTree.Copy(Repository.PathOf("samples", "fixture"), Source);
        version1(Source);
        Pack(output);
        Version1List = File.ReadAllText(Path.Combine(output, ResourceList.FileName));

        FileTree.Copy(AppProcess.Resources, Path.Combine(Package, "Resources"));
        FileTree.Copy(output, Path.Combine(Package, "data"));
        File.Delete(Path.Combine(Package, "data", ".packstate"));

        version2(Source);
        Pack(output, "--server", Server);
        // The packed copy is in the package and on the server now; a large one need not stay a third time.
        Directory.Delete(output, recursive: true);

        string directory = Path.Combine(Server, "android", DirectoryText.FileName);
        Gate = await LocalServer.StartAsync(app => app.MapGet("/" + Lua_GameManager.GateCommand,
            () => Results.Text("{\"code\":0,\"param\":\"" + File.ReadAllText(directory) + "\"}")));
    }

    public async ValueTask DisposeAsync()
    {
        if (Gate is not null) await Gate.DisposeAsync();
        _scratch.Dispose();
    }

    /// <summary>Files of pseudo-random bytes at files/blob/INDEX.bin, the same bytes for the same index and version.</summary>
    public static void WriteBlobs(string source, IEnumerable<int> indexes, int version, int size)
    {
        Directory.CreateDirectory(Path.Combine(source, "files", "blob"));
        foreach (int i in indexes) File.WriteAllBytes(Path.Combine(source, "files", "blob", i + ".bin"), Blob(i, version, size));
    }

    public static byte[] Blob(int index, int version, int size)
    {
        var bytes = new byte[size];
        new Random(index * 31 + version).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Points the app's settings record at a resource server (main and backup) and the gate.</summary>
    public void UseResourceServer(string baseUrl)
    {
        var record = JsonNode.Parse(File.ReadAllText(Path.Combine(Source, "LuaGameSettingsCo.json")))!.AsObject();
        record["UpdateMode"] = true;
        record["LogMode"] = true;
        record["UpdateWebUrl"] = baseUrl + "/";
        record["BackUpWebUrl"] = baseUrl + "/";
        record["ModeUrl"] = Gate.BaseUrl;
        _settings = _scratch.Write("settings.json", record.ToJsonString());
    }

    /// <summary>How the app is started: headless, deterministic steps, on the scenario's package and device.</summary>
    public ProcessStartInfo AppStart() => ChildProcess.DotnetExec(AppProcess.AppDll,
        ["--headless", "--fixed-dt", "0.02", "--network", "lan", "--package", Package, "--data-dir", DataDir, "--settings", _settings, "--trace"]);

    /// <summary>The app, its output read as the texts of its trace lines (the shell's lines are in the trace only).</summary>
    public RunningProcess StartApp() => new(AppStart(), TraceText);

    /// <summary>The text of a "frame=N time=T level text" line; other lines unchanged.</summary>
    public static string TraceText(string line)
    {
        var m = System.Text.RegularExpressions.Regex.Match(line, @"^frame=\d+ time=\d+\.\d{3} \w+ ");
        return m.Success ? line[m.Length..] : line;
    }

    /// <summary>Runs the app until the game's Main prints, then ends it; returns its output lines.</summary>
    public List<string> RunToMain(TimeSpan? timeout = null)
    {
        using var app = StartApp();
        app.WaitFor(line => line.Contains(MainLine, StringComparison.Ordinal), MainLine, timeout);
        return app.Lines;
    }

    /// <summary>
    /// The server goes back to version 1 under a newer stamp: the folder "r3" holds the package's copy with
    /// the stamp 3, and the directory text names it. <see cref="RollForward"/> names version 2 again.
    /// </summary>
    public void RollBack()
    {
        string folder = Path.Combine(Server, "android", "vR1", "r3");
        if (!Directory.Exists(folder))
        {
            FileTree.Copy(Path.Combine(Package, "data"), folder);
            File.WriteAllText(Path.Combine(folder, VersionStamp.FileName), "3");
        }
        File.WriteAllText(Path.Combine(Server, "android", DirectoryText.FileName), "vR1:r3");
        _rolledBack = true;
    }

    /// <summary>The server serves version 2 again.</summary>
    public void RollForward()
    {
        File.WriteAllText(Path.Combine(Server, "android", DirectoryText.FileName), "vR1:r2");
        _rolledBack = false;
    }

    /// <summary>
    /// Every file the device list records under a hash its bytes do not have, whatever the server holds:
    /// the device list must only ever name files that are in place with the hash it gives them.
    /// </summary>
    public IReadOnlyList<string> MismatchedEntries()
    {
        string listPath = Path.Combine(Device, ResourceList.FileName);
        if (!File.Exists(Path.Combine(Device, VersionStamp.FileName)) || !File.Exists(listPath)) return [];
        var list = ResourceList.Read(File.ReadAllText(listPath), isDeviceList: true);
        if (!list.IsUsable) return ["the device list is unusable: " + list.Problem];
        return [.. list.Entries!.Where(e => !File.Exists(Path.Combine(Device, e.ResName)) || Md5(Path.Combine(Device, e.ResName)) != e.ResMD5).Select(e => e.ResName)];
    }

    /// <summary>Deletes the device copy, so the next start is a first start.</summary>
    public void ResetDevice()
    {
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
    }

    public static string Md5(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    /// <summary>
    /// Null when the device copy holds the server's list and stamp and every listed file has its list's
    /// MD5; otherwise what differs.
    /// </summary>
    public string? DeviceDifference()
    {
        foreach (string name in new[] { ResourceList.FileName, VersionStamp.FileName })
        {
            string device = Path.Combine(Device, name);
            if (!File.Exists(device)) return "the device has no " + name;
            if (File.ReadAllText(Path.Combine(ServerFolder, name)) != File.ReadAllText(device)) return "the device's " + name + " is not the server's";
        }
        var list = ResourceList.Read(File.ReadAllText(Path.Combine(Device, ResourceList.FileName)), isDeviceList: true);
        if (!list.IsUsable) return "the device list is unusable: " + list.Problem;
        foreach (var e in list.Entries!)
        {
            string path = Path.Combine(Device, e.ResName);
            if (!File.Exists(path)) return e.ResName + " is listed but missing";
            if (e.ResMD5 != Md5(path)) return e.ResName + " does not have the MD5 its list gives";
        }
        return null;
    }

    /// <summary>
    /// The files the device list records with the server's hash but whose bytes have another one. After an
    /// interruption the device list may still give a replaced file its old hash (it is fetched again next
    /// time), but a file it already gives the server's hash must have exactly those bytes. Empty when the
    /// device has no stamp or list yet (the next start unpacks again) or when nothing is wrong; an unusable
    /// device list is reported as one entry.
    /// </summary>
    public IReadOnlyList<string> WronglyRecorded()
    {
        string listPath = Path.Combine(Device, ResourceList.FileName);
        if (!File.Exists(Path.Combine(Device, VersionStamp.FileName)) || !File.Exists(listPath)) return [];
        var server = ResourceList.Read(File.ReadAllText(Path.Combine(ServerFolder, ResourceList.FileName)), isDeviceList: false).Entries!
            .ToDictionary(e => e.ResName, e => e.ResMD5);
        var list = ResourceList.Read(File.ReadAllText(listPath), isDeviceList: true);
        if (!list.IsUsable) return ["the device list is unusable: " + list.Problem];
        var wrong = new List<string>();
        foreach (var e in list.Entries!)
        {
            if (!server.TryGetValue(e.ResName, out var current) || current != e.ResMD5) continue;
            string path = Path.Combine(Device, e.ResName);
            if (!File.Exists(path) || Md5(path) != current) wrong.Add(e.ResName);
        }
        return wrong;
    }

    private void Pack(string output, params string[] more)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = ToolCommands.Run(["pack", Source, output, .. more], stdout, stderr);
        if (code != 0) throw new InvalidOperationException("emberkit pack failed: " + stderr);
    }
}
