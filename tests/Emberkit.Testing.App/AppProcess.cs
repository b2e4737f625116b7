namespace Emberkit.Testing.App;

/// <summary>Runs the built app as a separate process, the way users and CI start it.</summary>
public static class AppProcess
{
    /// <summary>The app beside the running assembly (its consumers reference the app project).</summary>
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Emberkit.App.dll");

    /// <summary>The shell's built-in resources beside the app, which every application package a test makes starts from.</summary>
    public static string Resources => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Runs the app in a window on <paramref name="display"/>; a native-signal death is retried once (see <see cref="ChildProcess.RunRetryingNativeDeath"/>).</summary>
    public static ChildProcess.Result RunInWindow(XvfbDisplay display, IEnumerable<string> args, int timeoutSeconds = 120)
    {
        var info = ChildProcess.DotnetExec(AppDll, args).OnDisplay(display.Display);
        info.WorkingDirectory = IdleGame;
        return ChildProcess.RunRetryingNativeDeath(info, TimeSpan.FromSeconds(timeoutSeconds));
    }

    public static ChildProcess.Result Run(IEnumerable<string> args, IDictionary<string, string>? env = null, int timeoutSeconds = 120)
    {
        var info = ChildProcess.DotnetExec(AppDll, args);
        info.WorkingDirectory = IdleGame;
        if (env is not null) foreach (var (k, v) in env) info.Environment[k] = v;
        return ChildProcess.Run(info, TimeSpan.FromSeconds(timeoutSeconds));
    }

    /// <summary>
    /// The working folder of the runs: the shell's fixture record runs in debug mode, which reads scripts
    /// from "./?.lua", and a game that does not start ends a run with code 1. This one starts and idles.
    /// </summary>
    public static string IdleGame { get; } = MakeIdleGame();

    private static string MakeIdleGame()
    {
        var dir = Path.Combine(Path.GetTempPath(), "emberkit-app-tests", "idle-game");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "main.lua"), "function Main() end\n");
        return dir;
    }

    /// <summary>A fresh persistent folder for one run.</summary>
    public static string TempDataDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "emberkit-app-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
