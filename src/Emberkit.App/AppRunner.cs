using Emberkit.Engine.Core;
using Emberkit.Engine.Logging;
using Emberkit.Engine.Platform;
using Emberkit.Engine.Resources;
using Emberkit.Engine.Settings;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Script;
using Emberkit.Shell.Sdk;
using Emberkit.Shell.Sdk.Simulator;

namespace Emberkit.App;

/// <summary>Sets up a game host from the options and runs it headless or in a window.</summary>
public static class AppRunner
{
    /// <summary>The app's own folder inside the OS's per-user data folder: the default root of the persistent folder.</summary>
    public const string DataFolderName = "emberkit";

    /// <summary>
    /// Runs the app to its end and returns the exit code: 0 after a clean run, 1 when it cannot start or the game's
    /// scripts did not start (the reason on <paramref name="stderr"/>).
    /// </summary>
    public static int Run(AppOptions options, TextWriter stdout, TextWriter stderr) => Run(options, stdout, stderr, null);

    /// <summary>
    /// Runs the app; <paramref name="started"/> gets the host once the start scene is built (test helpers
    /// use it to play parts of the run that do not exist yet, such as the game manager's signals).
    /// </summary>
    internal static int Run(AppOptions options, TextWriter stdout, TextWriter stderr, Action<GameHost>? started)
    {
        string packageDir = Path.GetFullPath(options.PackageDir ?? AppContext.BaseDirectory);
        string dataRoot = Path.GetFullPath(options.DataDir ?? DefaultDataRoot());

        using var host = new GameHost();
        string? logFolder = null;
        try { logFolder = Directory.CreateDirectory(dataRoot).FullName; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* reported below, with the settings store */ }
        using var runLog = RunLog.Attach(host.Log, options.Trace, stdout, stderr, logFolder);
        if (options.FixedDt is { } dt) host.Time.FixedFrameStep = dt;
        if (options.Network is { } network) Emberkit.Engine.Web.NetworkCheck.Of(host).Override = network;

        try
        {
            Directory.CreateDirectory(dataRoot);
            var settings = PersistentSettings.Open(dataRoot);
            host.SetService(settings);
            host.ShuttingDown += settings.Save;
        }
        catch (Exception ex) when (ex is PersistentSettingsException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"error: cannot start: {ex.Message}");
            return 1;
        }
        var facts = PlatformFacts.Detect(dataRoot, packageDir, options.Platform);
        host.SetService(facts);
        host.SetService(new BuiltInResources(packageDir));
        // A desktop has no device side: the simulator answers for it when a scenario is given;
        // otherwise a run that pretends to be a phone logs its device calls.
        if (options.DeviceScenarioFile is { } scenarioFile)
        {
            try { host.SetService<IDeviceBridge>(new DeviceSimulator(host, DeviceScenario.LoadFile(scenarioFile))); }
            catch (ShellConfigurationException ex)
            {
                stderr.WriteLine($"error: cannot start: {ex.Message}");
                return 1;
            }
        }
        else if (facts.Platform.IsMobile()) host.SetService<IDeviceBridge>(new LoggingDeviceBridge(host.Log));
        host.SetService<IAppRestart>(new ProcessRestart(options.Arguments, host.Log));

        // The window (and with it the sound output and the screen size) is settled before the scene is
        // built, since the start scene adapts its canvas and may start sounds as it wakes.
        bool windowed = !options.Headless && WindowSupport.CanOpen(host);
        if (windowed) WindowSupport.Prepare(host, options);

        try
        {
            StartScene.Build(host, options);
        }
        catch (StartupException ex)
        {
            stderr.WriteLine($"error: cannot start: {ex.Message}");
            return 1;
        }

        // Said once the run has started, so the shell's lines (left out of a quiet console) can be found;
        // a run that cannot start keeps its one line of error.
        if (!options.Trace && runLog.FilePath is { } logFile) stderr.WriteLine($"log: {logFile} (--trace prints it here)");
        if (ShellStartup.RunsOnDemonstrationData(host)) host.Log.Warning(ShellStartup.DemonstrationDataWarning);
        started?.Invoke(host);
        using var cancel = new CancelCall(host);
        var start = ScriptStart.Of(host);
        if (windowed)
        {
            int code = WindowSupport.Run(host, options);
            return code == 0 && start.Failure is not null ? ReportFailedStart(start, stderr) : code;
        }
        if (options.ScreenshotFile is not null)
            host.Log.Warning("--screenshot needs a window; no picture was written");
        RunHeadless(host, options);
        host.Shutdown();
        return start.Failure is not null ? ReportFailedStart(start, stderr) : 0;
    }

    /// <summary>A game that did not start ends the run with code 1 and its error (file:line, traceback) on standard error.</summary>
    private static int ReportFailedStart(ScriptStart start, TextWriter stderr)
    {
        stderr.WriteLine("error: the game did not start: " + start.Report());
        return 1;
    }

    /// <summary>Steps frames until a limit is reached or something asks to quit.</summary>
    public static void RunHeadless(GameHost host, AppOptions options)
    {
        bool realTime = host.Time.FixedFrameStep is null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var start = host.GetService<ScriptStart>();
        // A headless run has nobody to show a failed start to; live reload waits for the fix instead.
        bool endOnFailedStart = !options.LiveReload;
        var pacer = new FramePacer();
        while (!host.QuitRequested && !LimitReached(host, options) && !(endOnFailedStart && start?.Failure is not null))
        {
            host.Step();
            if (realTime)
            {
                // Without a window nothing paces the loop: hold the target rate (60 by default),
                // counted from the last change of rate.
                int fps = host.Time.TargetFrameRate > 0 ? host.Time.TargetFrameRate : 60;
                var wait = pacer.WaitAfterFrame(fps, clock.Elapsed);
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            }
        }
    }

    /// <summary>
    /// Whether the run has played the frames or the game time that <see cref="AppOptions.Frames"/> and
    /// <see cref="AppOptions.Seconds"/> allow.
    /// </summary>
    public static bool LimitReached(GameHost host, AppOptions options) =>
        (options.Frames is { } n && host.Time.FrameCount >= n)
        || (options.Seconds is { } s && host.Time.Time >= s - 1e-9);

    /// <summary>The app's folder in the OS's per-user data folder (~/.local/share/emberkit on Linux).</summary>
    public static string DefaultDataRoot()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.GetTempPath();
        return Path.Combine(baseDir, DataFolderName);
    }

    /// <summary>Ctrl+C ends the run cleanly after the current frame.</summary>
    private sealed class CancelCall : IDisposable
    {
        private readonly ConsoleCancelEventHandler _handler;

        public CancelCall(GameHost host)
        {
            _handler = (_, e) => { e.Cancel = true; host.Quit(); };
            Console.CancelKeyPress += _handler;
        }

        public void Dispose() => Console.CancelKeyPress -= _handler;
    }
}

/// <summary>A start-up problem that ends the run with a clear message (missing settings record, bad mode ...).</summary>
public sealed class StartupException(string message, Exception? inner = null) : Exception(message, inner);
