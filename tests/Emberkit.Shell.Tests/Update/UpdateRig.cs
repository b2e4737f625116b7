using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Emberkit.Engine.Platform;
using Emberkit.Engine.Resources;
using Emberkit.Engine.Core;
using Emberkit.Engine.Web;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Managers;
using Emberkit.Shell.Network;
using Emberkit.Shell.Sdk;
using Emberkit.Shell.Tests.Support;
using Emberkit.Shell.Update;
using Emberkit.Shell.Update.Files;
using Emberkit.Testing;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Emberkit.Shell.Tests.Update;

/// <summary>
/// A resource server and gate on Kestrel over a scratch tree laid out as a packed server folder
/// ("android/serverresourcedir.txt", "android/vR1/r&lt;stamp&gt;/..."), reached as "/main/" and "/backup/".
/// A test can fail requests through <see cref="Fault"/> and sees every request in <see cref="Requests"/>.
/// </summary>
public sealed class ResourceServer : IAsyncDisposable
{
    public const string ResVersion = "R1";

    /// <summary>The app name of the rig's settings record.</summary>
    public const string AppName = "Demo";

    private LocalServer _server = null!;

    public string Root { get; } = Directory.CreateTempSubdirectory("emberkit-server-").FullName;

    /// <summary>Every request: which server, the path below "android/", and the "count" and "Range" headers.</summary>
    public ConcurrentQueue<Request> Requests { get; } = new();

    /// <summary>Answers a request instead of the tree when it returns true.</summary>
    public Func<HttpContext, Request, Task<bool>>? Fault { get; set; }

    /// <summary>The gate's reply text; null answers with the tree's directory text.</summary>
    public Func<int, string?>? Gate { get; set; }

    public int GateCalls;

    public string BaseUrl => _server.BaseUrl;

    public sealed record Request(string Server, string Path, string? Count, string? Range);

    public static async Task<ResourceServer> StartAsync()
    {
        var s = new ResourceServer();
        s._server = await LocalServer.StartAsync(app => app.Run(s.Handle));
        return s;
    }

    private async Task Handle(HttpContext ctx)
    {
        string path = ctx.Request.Path.Value ?? "";
        if (path.StartsWith("/gate/", StringComparison.Ordinal))
        {
            int n = Interlocked.Increment(ref GateCalls);
            string? reply = Gate?.Invoke(n);
            reply ??= "{\"code\":0,\"param\":\"" + File.ReadAllText(Path.Combine(Root, "android", DirectoryText.FileName)) + "\"}";
            await ctx.Response.WriteAsync(reply);
            return;
        }
        string server = path.StartsWith("/main/android/", StringComparison.Ordinal) ? "main"
            : path.StartsWith("/backup/android/", StringComparison.Ordinal) ? "backup" : "";
        if (server.Length == 0)
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        var request = new Request(server, path[(server.Length + "/android/".Length + 1)..], ctx.Request.Headers["count"].FirstOrDefault(),
            ctx.Request.Headers.Range.FirstOrDefault());
        Requests.Enqueue(request);
        if (Fault is { } fault && await fault(ctx, request)) return;
        string file = Path.Combine(Root, "android", request.Path);
        if (!File.Exists(file))
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        await Results.File(file, "application/octet-stream", enableRangeProcessing: true).ExecuteAsync(ctx);
    }

    /// <summary>Publishes a version: its folder "r&lt;stamp&gt;" with the files, their list and the stamp, and the directory text.</summary>
    public string Publish(int stamp, IReadOnlyDictionary<string, byte[]> files, string? signingKeyPem = null)
    {
        string folder = Path.Combine(Root, "android", "v" + ResVersion, "r" + stamp);
        string list = WriteTree(folder, stamp, files);
        if (signingKeyPem is not null)
            File.WriteAllText(Path.Combine(folder, UpdateSignature.FileName), UpdateSignature.Sign(signingKeyPem, new(AppName, ResVersion, stamp), Encoding.UTF8.GetBytes(list)));
        File.WriteAllText(Path.Combine(Root, "android", DirectoryText.FileName), "vR0:r9#v" + ResVersion + ":r" + stamp);
        return list;
    }

    /// <summary>Writes files, "files.txt" (name|md5|size, by name) and "versiontime.txt" into a folder; returns the list.</summary>
    public static string WriteTree(string folder, int stamp, IReadOnlyDictionary<string, byte[]> files)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, bytes) in files)
        {
            string to = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.WriteAllBytes(to, bytes);
        }
        string list = string.Join("\n", files.OrderBy(f => f.Key, StringComparer.Ordinal)
            .Select(f => f.Key + "|" + Md5(f.Value) + "|" + f.Value.Length));
        File.WriteAllText(Path.Combine(folder, ResourceList.FileName), list);
        File.WriteAllText(Path.Combine(folder, VersionStamp.FileName), stamp.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return list;
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public string[] FilesRequested() => Requests.Select(r => r.Path).Where(p => !p.EndsWith(".txt", StringComparison.Ordinal) && !p.EndsWith(".sig", StringComparison.Ordinal)).ToArray();

    public async ValueTask DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// One shell run with the managers the update chain talks to (network, resources, SDK on an "Android"
/// platform with a recording device side, the game manager), a package whose built-in data the test
/// fills, and the messages and funnel events it sends. Frames advance fixed-step game time; only the
/// server's answers take real time.
/// </summary>
public sealed class UpdateRig : IDisposable
{
    private readonly ScratchPackage _package = new ScratchPackage().WithShipped("BuildData.json");
    private readonly RecordingDeviceBridge _device = new();

    /// <param name="device">The persistent folder of an earlier run, for a second start of the same device.</param>
    public UpdateRig(ResourceServer? server, string? extraSettings = null, string? device = null)
    {
        Server = server;
        Shell = new ShellFixture(_package.Path, dataPath: device);
        string urls = server is null ? "\"UpdateMode\": false"
            : $"\"UpdateMode\": true, \"UpdateWebUrl\": \"{server.BaseUrl}/main/\", \"BackUpWebUrl\": \"{server.BaseUrl}/backup/\", \"ModeUrl\": \"{server.BaseUrl}/gate\"";
        Shell.UseSettings($"\"AppName\": \"{ResourceServer.AppName}\", \"ResVersion\": \"{ResourceServer.ResVersion}\", \"DebugMode\": false, {urls}" + (extraSettings is null ? "" : ", " + extraSettings));
        Shell.Facts.Platform = PlatformCode.Android;
        Shell.Host.SetService<IDeviceBridge>(_device);
        Reachable = true;
        var context = FacadeState.Of(Shell.Host);
        context.MessageSent = m => { lock (Messages) Messages.Add((m.Name ?? "", m.Body)); };
        // The scene object every manager is added to.
        new SceneObject("GameManager");
        var facade = AppFacade.Instance;
        facade.AddManager<Lua_NetworkManager>();
        facade.AddManager<ResourceManager>();
        facade.AddManager<SDKManager>();
        Manager = facade.AddManager<Lua_GameManager>();
    }

    public ResourceServer? Server { get; }
    public ShellFixture Shell { get; }
    public Lua_GameManager Manager { get; }
    /// <summary>Whether the run sees a network; forced on its host, reachable unless set.</summary>
    public bool Reachable
    {
        get => NetworkCheck.Of(Shell.Host).IsReachable;
        set => NetworkCheck.Of(Shell.Host).Override = value ? Reachability.LocalAreaNetwork : Reachability.Unreachable;
    }
    public List<(string Name, object? Body)> Messages { get; } = [];

    public string DataFolder => Path.Combine(_package.Path, BuiltInResources.DataFolderName);
    public string DeviceFolder => Path.Combine(Shell.Facts.PersistentFolder, "demo");

    /// <summary>The update's working folder beside the device copy.</summary>
    public string WorkFolder => Path.Combine(Shell.Facts.PersistentFolder, "demo.work");

    /// <summary>Where a download of <paramref name="name"/> with the MD5 <paramref name="md5"/> keeps its bytes while it arrives.</summary>
    public string WorkingFile(string name, string md5) => Path.Combine(WorkFolder, name + "~" + md5);

    /// <summary>Puts a built-in copy (files, list and stamp) into the package.</summary>
    public UpdateRig WithBuiltIn(int stamp, IReadOnlyDictionary<string, byte[]> files)
    {
        ResourceServer.WriteTree(DataFolder, stamp, files);
        return this;
    }

    public string[] MessagesNamed(string name)
    {
        lock (Messages) return Messages.Where(m => m.Name == name).Select(m => m.Body?.ToString() ?? "").ToArray();
    }

    public bool Ended => MessagesNamed(NotiConst.UPDATE_END).Length > 0;

    /// <summary>The funnel points sent to the device side, in order ("unzip_start", "update_end" ...).</summary>
    public string[] Funnel() => _device.Calls.Where(c => c.Method == SDKManager.FunnelMethod).Select(c => c.Text(2)).ToArray();

    public void Start() => Manager.Init();

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds; server answers arrive in real time, so the
    /// real-time deadline bounds the wait (how many frames pass before an answer depends on machine load).
    /// </summary>
    public void FramesUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Gave up waiting for " + what);
            Shell.Host.RunFrames(1);
            Thread.Sleep(0);
        }
    }

    /// <summary>Runs the chain to "UpdateEnd".</summary>
    public void RunToEnd()
    {
        Start();
        FramesUntil(() => Ended, "UpdateEnd");
    }

    /// <summary>Steps a number of frames (for checks that something does not happen).</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Shell.Host.RunFrames(1);
            Thread.Sleep(0);
        }
    }

    /// <summary>Every file of the device list, with whether its bytes have the list's hash.</summary>
    public void AssertDeviceCopyMatches(string serverList, int serverStamp)
    {
        Assert.Equal(serverList, File.ReadAllText(Path.Combine(DeviceFolder, ResourceList.FileName)));
        Assert.Equal(serverStamp.ToString(System.Globalization.CultureInfo.InvariantCulture), File.ReadAllText(Path.Combine(DeviceFolder, VersionStamp.FileName)));
        AssertListedFilesMatch();
    }

    /// <summary>Every file the device list names has the hash the list gives it.</summary>
    public void AssertListedFilesMatch()
    {
        var list = ResourceList.Read(File.ReadAllText(Path.Combine(DeviceFolder, ResourceList.FileName)), isDeviceList: true);
        Assert.True(list.IsUsable, list.Problem);
        foreach (var e in list.Entries!)
            Assert.Equal((e.ResName, e.ResMD5), (e.ResName, ResourceServer.Md5(File.ReadAllBytes(Path.Combine(DeviceFolder, e.ResName)))));
    }

    public void Dispose()
    {
        Shell.Dispose();
        _package.Dispose();
    }
}
