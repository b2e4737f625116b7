using Emberkit.Engine.Core;
using Emberkit.Scripting;
using Emberkit.Shell.Framework;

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
        if (error is null || !ShowsScreen()) return;
        if (_host.IsMainThread) ScriptErrorScreen.Show(_host, error);
        else _host.MainThread.Post(() => ScriptErrorScreen.Show(_host, error));
    }

    private bool ShowsScreen() =>
        _host.GetService<Engine.Platform.PlatformFacts>() is { IsDevelopmentEnvironment: true };

    /// <summary>The script error in an exception's chain, or null.</summary>
    public static ScriptException? ScriptErrorOf(Exception? ex)
    {
        for (var e = ex; e is not null; e = e.InnerException)
            if (e is ScriptException s) return s;
        return null;
    }
}
