using Emberkit.Engine.Core;
using Emberkit.Scripting;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;

namespace Emberkit.Shell.Script;

/// <summary>
/// Watches the host's log for script errors that nobody caught (the frame loop, tasks and behaviours log
/// them, with the Lua traceback in the line). In the development environment each one goes to the
/// <see cref="ScriptErrorScreen"/>; elsewhere the log line is all and the game goes on.
/// </summary>
public sealed class ScriptErrorWatch
{
    private readonly GameHost _host;

    private ScriptErrorWatch(GameHost host)
    {
        _host = host;
        host.Log.ExceptionWritten += OnException;
    }

    /// <summary>Starts watching <paramref name="host"/>'s log; a second call keeps the first watch.</summary>
    public static ScriptErrorWatch Install(GameHost host)
    {
        var watch = host.GetService<ScriptErrorWatch>();
        if (watch is null)
        {
            watch = new ScriptErrorWatch(host);
            host.SetService(watch);
        }
        return watch;
    }

    private void OnException(Exception ex)
    {
        var error = ScriptErrorOf(ex);
        if (error is null) return;
        // The choice reads the run's settings record, which belongs to the main thread.
        if (_host.IsMainThread) { if (ShowsScreen()) ScriptErrorScreen.Show(_host, error); }
        else _host.MainThread.Post(() => { if (ShowsScreen()) ScriptErrorScreen.Show(_host, error); });
    }

    /// <summary>
    /// Whether errors go to the screen: as the run's options say (--error-screen; on in every run of a
    /// development build), else in the development environment and with the settings record's DebugMode.
    /// </summary>
    private bool ShowsScreen() => ShowsScreen(_host);

    /// <summary>Whether <paramref name="host"/>'s run is a development one that shows script errors (main thread).</summary>
    public static bool ShowsScreen(GameHost host)
    {
        if (host.GetService<ShellOptions>()?.ShowScriptErrors is { } chosen) return chosen;
        if (host.GetService<Engine.Platform.PlatformFacts>() is { IsDevelopmentEnvironment: true }) return true;
        try { return AppConst.DebugMode; }
        catch (ShellConfigurationException) { return false; }
    }

    /// <summary>The script error in an exception's chain, or null.</summary>
    public static ScriptException? ScriptErrorOf(Exception? ex)
    {
        for (var e = ex; e is not null; e = e.InnerException)
            if (e is ScriptException s) return s;
        return null;
    }
}
