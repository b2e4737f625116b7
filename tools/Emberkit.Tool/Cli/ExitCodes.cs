namespace Emberkit.Tool.Cli;

/// <summary>The exit codes of every emberkit command.</summary>
public static class ExitCodes
{
    /// <summary>The command did its work (and --help printed its text).</summary>
    public const int Done = 0;

    /// <summary>The work failed: a source that cannot be packed, a file that cannot be read or written, a script or game that failed.</summary>
    public const int Failed = 1;

    /// <summary>The command line is wrong: an unknown command or option, a missing or extra argument.</summary>
    public const int Usage = 2;

    /// <summary>The lines that the help texts end with.</summary>
    public const string HelpText = "exit codes: 0 done, 1 the work failed, 2 a usage error";
}
