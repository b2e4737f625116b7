using System.Globalization;
using Emberkit.Engine.Platform;

namespace Emberkit.App;

/// <summary>The app's command line. Parsing never throws: a bad argument becomes <see cref="Error"/>.</summary>
public sealed class AppOptions
{
    /// <summary>--headless: run without a window, with the null renderer and the null audio device.</summary>
    public bool Headless { get; private set; }
    /// <summary>--frames: stop after this many frames; null runs until something asks to quit.</summary>
    public long? Frames { get; private set; }
    /// <summary>--seconds: stop once this much game time (seconds) has passed; null for no limit.</summary>
    public double? Seconds { get; private set; }
    /// <summary>--fixed-dt: the deterministic mode's step in seconds of game time per frame; null keeps real time.</summary>
    public double? FixedDt { get; private set; }
    /// <summary>
    /// --data-dir: root of the persistent folder; null for the per-user data folder
    /// (<see cref="AppRunner.DefaultDataRoot"/>).
    /// </summary>
    public string? DataDir { get; private set; }
    /// <summary>--package: the application package folder; null for the folder of the executable.</summary>
    public string? PackageDir { get; private set; }
    /// <summary>
    /// --trace: every log line goes to standard output in the trace form, with frame number and game time.
    /// </summary>
    public bool Trace { get; private set; }
    /// <summary>--trace-messages: every facade message is logged with its name and body.</summary>
    public bool TraceMessages { get; private set; }
    /// <summary>
    /// --screenshot: PNG file written from the window after the last frame; ignored, with a warning, when headless.
    /// </summary>
    public string? ScreenshotFile { get; private set; }
    /// <summary>--settings: a JSON settings record that replaces the built-in one; null keeps the built-in record.</summary>
    public string? SettingsFile { get; private set; }
    /// <summary>--build-data: a build data file that replaces the package's; null keeps the package's.</summary>
    public string? BuildDataFile { get; private set; }
    /// <summary>
    /// --device-scenario: scenario file for the desktop device simulator that answers device calls. Given without a
    /// platform, the platform becomes Android.
    /// </summary>
    public string? DeviceScenarioFile { get; private set; }
    /// <summary>
    /// --lua-memory: the script VM's memory cap in megabytes (at least 1); null for the settings record's cap.
    /// </summary>
    public int? LuaMemoryLimitMB { get; private set; }
    /// <summary>--width: window width in pixels (at least 64); null for the default of 1280.</summary>
    public int? Width { get; private set; }
    /// <summary>--height: window height in pixels (at least 64); null for the default of 720.</summary>
    public int? Height { get; private set; }
    /// <summary>--help or -h: the caller prints <see cref="Usage"/> instead of running.</summary>
    public bool ShowHelp { get; private set; }
    /// <summary>
    /// --error-screen: whether uncaught script errors are shown on the screen; null leaves it to the build and the
    /// settings record.
    /// </summary>
    public bool? ErrorScreen { get; private set; }
    /// <summary>--no-logo: start the game at once, without the logo's three seconds.</summary>
    public bool NoLogo { get; private set; }
    /// <summary>
    /// --live-reload: take a newer pack of the package's data while running; a headless run then waits for a fix
    /// instead of ending on a failed start.
    /// </summary>
    public bool LiveReload { get; private set; }
    /// <summary>--network: the reachability the run pretends to have; null asks the machine.</summary>
    public Emberkit.Engine.Web.Reachability? Network { get; private set; }
    /// <summary>The platform options (platform, device facts) given on the command line; empty when none were.</summary>
    public PlatformOverrides Platform { get; } = new();
    /// <summary>What was wrong with the command line, for a usage error; null when the arguments parsed.</summary>
    public string? Error { get; private set; }

    /// <summary>The arguments as given, for starting the app again the same way.</summary>
    public IReadOnlyList<string> Arguments { get; private set; } = [];

    /// <summary>
    /// Value is the placeholder shown in the help, and null marks a switch without a value. Apply
    /// stores into the given instance and returns null on success or the error text, which lets the
    /// static table serve separate parses.
    /// </summary>
    private sealed record Option(string Name, string? Value, string Help, Func<AppOptions, string, string?> Apply);

    private static readonly Option[] Table =
    [
        new("--headless", null, "no window: null renderer and null audio device", (o, _) => { o.Headless = true; return null; }),
        new("--frames", "N", "stop after N frames", (o, v) => Long(v, x => o.Frames = x, min: 0)),
        new("--seconds", "S", "stop after S seconds of game time", (o, v) => Double(v, x => o.Seconds = x, positiveOnly: false)),
        new("--fixed-dt", "S", "deterministic mode: every frame advances game time by S seconds", (o, v) => Double(v, x => o.FixedDt = x, positiveOnly: true)),
        new("--data-dir", "DIR", "root of the persistent folder (default: the per-user data folder)", (o, v) => Path("--data-dir", v, x => o.DataDir = x)),
        new("--package", "DIR", "application package folder (default: next to the executable)", (o, v) => Path("--package", v, x => o.PackageDir = x)),
        new("--trace", null, "print every log line as 'frame=<n> time=<s.sss> <level> <text>'", (o, _) => { o.Trace = true; return null; }),
        new("--trace-messages", null, "log every facade message as 'message <name> <body>'", (o, _) => { o.TraceMessages = true; return null; }),
        new("--screenshot", "FILE", "write a PNG of the window after the last frame", (o, v) => Path("--screenshot", v, x => o.ScreenshotFile = x)),
        new("--settings", "FILE", "replace the built-in settings record with this JSON file", (o, v) => Path("--settings", v, x => o.SettingsFile = x)),
        new("--build-data", "FILE", "replace the build data file", (o, v) => Path("--build-data", v, x => o.BuildDataFile = x)),
        new("--device-scenario", "FILE", "answer device calls with the desktop device simulator, from this scenario file", (o, v) => Path("--device-scenario", v, x => o.DeviceScenarioFile = x)),
        new("--lua-memory", "MB", "the script VM's memory cap in megabytes (default: the settings record's, 1024)", (o, v) => Long(v, x => o.LuaMemoryLimitMB = (int)Math.Min(x, int.MaxValue), min: 1)),
        new("--width", "PX", "window width", (o, v) => Long(v, x => o.Width = (int)x, min: 64, max: int.MaxValue)),
        new("--height", "PX", "window height", (o, v) => Long(v, x => o.Height = (int)x, min: 64, max: int.MaxValue)),
        new("--network", "none|lan|carrier", "pretend the network is unreachable, on a local-area network or on carrier data", (o, v) => o.ParseNetwork(v)),
        new("--error-screen", "true|false", "show uncaught script errors on the screen (default: on in development builds, the development environment and with DebugMode)", (o, v) => o.ParseErrorScreen(v)),
        new("--no-logo", null, "start the game at once, without the logo's three seconds", (o, _) => { o.NoLogo = true; return null; }),
        new("--live-reload", null, "take a newer pack of the package's data while running (emberkit run --watch)", (o, _) => { o.LiveReload = true; return null; }),
        new("--help", null, "show this text", (o, _) => { o.ShowHelp = true; return null; }),
    ];

    /// <summary>
    /// Reads the arguments. Values come as the next argument or after "="; the first bad argument stops parsing and
    /// fills <see cref="Error"/>.
    /// </summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions { Arguments = args.ToArray() };
        for (int i = 0; i < args.Count && o.Error is null; i++)
        {
            var arg = args[i];
            string name = arg, inlineValue = "";
            bool hasInline = false;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0) { name = arg[..eq]; inlineValue = arg[(eq + 1)..]; hasInline = true; }
            if (name == "-h") name = "--help";

            var option = Array.Find(Table, t => t.Name == name);
            bool platform = option is null && PlatformOverrides.IsOption(name);
            if (option is null && !platform) { o.Error = $"unknown option '{arg}'"; break; }

            bool takesValue = option is null || option.Value is not null;
            string value = "";
            if (takesValue)
            {
                if (hasInline) value = inlineValue;
                else if (i + 1 < args.Count) value = args[++i];
                else { o.Error = $"option {name} needs a value"; break; }
            }
            else if (hasInline) { o.Error = $"option {name} takes no value"; break; }

            if (option is not null) o.Error = option.Apply(o, value);
            else if (!o.Platform.TryParseOption(name, value, out var err)) o.Error = err ?? $"bad value for {name}";
        }
        // The device simulator answers the Android side's calls: a scenario without a platform means Android.
        if (o.Error is null && o.DeviceScenarioFile is not null && o.Platform.Platform is null) o.Platform.Platform = PlatformCode.Android;
        return o;
    }

    /// <summary>The help text: one line per option with its value and meaning, the platform options last.</summary>
    public static string Usage()
    {
        var lines = new List<string> { "usage: Emberkit.App [options]", "", "options:" };
        // Name and placeholder are padded to 26 characters, exactly the length of "--network
        // none|lan|carrier"; a longer pair would push its help text out of the column.
        foreach (var t in Table) lines.Add($"  {(t.Name + (t.Value is null ? "" : " " + t.Value)),-26} {t.Help}");
        foreach (var p in PlatformOverrides.Options) lines.Add($"  {(p.Name + " " + p.ValueName),-26} {p.Description}");
        return string.Join(Environment.NewLine, lines);
    }

    private string? ParseErrorScreen(string v)
    {
        ErrorScreen = v.ToLowerInvariant() switch { "true" or "1" or "on" => true, "false" or "0" or "off" => false, _ => null };
        return ErrorScreen is null ? $"'{v}' is not true or false" : null;
    }

    private string? ParseNetwork(string v)
    {
        // Case is ignored, so "LAN" works. An unknown word sets Network to null, which the return
        // below turns into the error.
        Network = v.ToLowerInvariant() switch
        {
            "none" => Emberkit.Engine.Web.Reachability.Unreachable,
            "lan" => Emberkit.Engine.Web.Reachability.LocalAreaNetwork,
            "carrier" => Emberkit.Engine.Web.Reachability.CarrierData,
            _ => null,
        };
        return Network is null ? $"'{v}' is not a network state (none, lan or carrier)" : null;
    }

    // An empty path would stand for the working folder or fail deep inside start-up: it is a usage error.
    private static string? Path(string name, string v, Action<string> set)
    {
        if (v.Length == 0) return $"option {name} needs a path, not an empty text";
        set(v);
        return null;
    }

    // A value past max is refused rather than cut to fit: a size cast to int would otherwise wrap to a negative one.
    private static string? Long(string v, Action<long> set, long min, long max = long.MaxValue)
    {
        if (!long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var x) || x < min || x > max)
            return max == long.MaxValue ? $"'{v}' is not a whole number of at least {min}" : $"'{v}' is not a whole number from {min} to {max}";
        set(x);
        return null;
    }

    private static string? Double(string v, Action<double> set, bool positiveOnly)
    {
        // NaN needs its own test because it compares false with both range checks and would slip
        // through. Exponents are allowed and the decimal sign is a point: "1e-2" gives 0.01, "0,5"
        // is refused. Zero passes for --seconds but not for --fixed-dt, where game time would
        // stand still.
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || double.IsNaN(x) || double.IsInfinity(x)
            || (positiveOnly ? x <= 0 : x < 0))
            return $"'{v}' is not a {(positiveOnly ? "positive" : "non-negative")} number of seconds";
        set(x);
        return null;
    }
}
