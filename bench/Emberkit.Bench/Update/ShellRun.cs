using System.Diagnostics;
using Emberkit.Engine.Core;
using Emberkit.Engine.Platform;
using Emberkit.Engine.Resources;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Network;
using Emberkit.Shell.Update;

namespace Emberkit.Bench.Update;

/// <summary>
/// One in-process headless shell run of the update chain: a host with the network and game managers on
/// the given package and device, the settings record made of <paramref name="appName"/> and the extra
/// <paramref name="settings"/> members, run until the update ends. Frames go unpaced or at 60 per second.
/// </summary>
internal sealed class ShellRun : IDisposable
{
    private bool _ended;
    private bool _installing;

    public ShellRun(string package, string device, string settings, string appName = "Bench")
    {
        Host = new GameHost();
        Host.Time.FixedFrameStep = 1.0 / 60;
        Host.SetService(PlatformFacts.Detect(device, package, new PlatformOverrides { Platform = PlatformCode.LinuxDesktop }));
        Host.SetService(new BuiltInResources(package));
        LuaGameSettingsCo.Use(LuaGameSettingsCo.Parse("{\"AppName\": \"" + appName + "\", \"ResVersion\": \"R1\", \"DebugMode\": false, " + settings + "}", "bench settings"));
        var context = FacadeState.Of(Host);
        Emberkit.Engine.Web.NetworkCheck.Of(Host).Override = Emberkit.Engine.Web.Reachability.LocalAreaNetwork;
        context.MessageSent = m => { if (m.Name == NotiConst.UPDATE_END) _ended = true; };
        // The download's last log line: the lists and the stamp are written in the same step.
        Host.Log.Written += e => { if (e.Text.StartsWith("更新完成，下载数量：", StringComparison.Ordinal)) _installing = true; };
        _ = new SceneObject("GameManager");
        AppFacade.Instance.AddManager<Lua_NetworkManager>();
        Manager = AppFacade.Instance.AddManager<Lua_GameManager>();
    }

    public GameHost Host { get; }
    public Lua_GameManager Manager { get; }

    /// <summary>The time stamp at the end of the frame that wrote the server's list and stamp to the device (0 before).</summary>
    public long InstalledAt { get; private set; }

    /// <summary>The frame that did so.</summary>
    public long InstalledFrame { get; private set; }

    /// <summary>Starts the game manager and steps frames until the update has ended (ten minutes at the most).</summary>
    public void RunToEnd(bool paced = false)
    {
        Manager.Init();
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (!_ended)
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(10)) throw new TimeoutException("the update did not end");
            Host.Step();
            frames++;
            if (_installing && InstalledAt == 0)
            {
                InstalledAt = Stopwatch.GetTimestamp();
                InstalledFrame = Host.Time.FrameCount;
            }
            if (paced)
            {
                var wait = TimeSpan.FromSeconds(frames / 60.0) - clock.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            }
        }
    }

    public void Dispose() => Host.Dispose();
}
