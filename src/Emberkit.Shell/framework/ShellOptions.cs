namespace Emberkit.Shell.Framework;

/// <summary>
/// Start-up choices from outside the build (command line, tests). The device language is a platform fact
/// (the --system-language option of the platform overrides).
/// </summary>
public sealed record ShellOptions
{
    /// <summary>A settings record JSON file that replaces the built-in one (--settings FILE).</summary>
    public string? SettingsFile { get; init; }

    /// <summary>A build data JSON file that replaces the built-in one (--build-data FILE).</summary>
    public string? BuildDataFile { get; init; }

    /// <summary>The script VM's memory cap in megabytes, replacing the settings record's <c>LuaMemoryLimitMB</c> (--lua-memory MB).</summary>
    public int? LuaMemoryLimitMB { get; init; }

    /// <summary>Log every facade message as "message &lt;name&gt; &lt;body&gt;" (--trace-messages).</summary>
    public bool TraceMessages { get; init; }

    /// <summary>
    /// Show uncaught script errors on the error screen (--error-screen): null leaves it to the build, which
    /// shows them in the development environment and with the settings record's DebugMode.
    /// </summary>
    public bool? ShowScriptErrors { get; init; }

    /// <summary>Start the facade at once instead of after the logo's three seconds (--no-logo, development runs).</summary>
    public bool SkipLogo { get; init; }

    /// <summary>Take a newer pack of the package's built-in data while the game runs (--live-reload, development runs).</summary>
    public bool LiveReload { get; init; }
}
