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

    /// <summary>Log every facade message as "message &lt;name&gt; &lt;body&gt;" (--trace-messages).</summary>
    public bool TraceMessages { get; init; }
}
