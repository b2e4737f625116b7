namespace Emberkit.Tool.Cli;

/// <summary>Prints a usage error the same way for every command: what is wrong, the synopsis, where the help is.</summary>
public static class UsageError
{
    /// <summary>Writes "emberkit NAME: PROBLEM", the synopsis and a pointer to --help; returns exit code 2.</summary>
    public static int Report(TextWriter stderr, string command, string synopsis, string problem)
    {
        stderr.WriteLine($"emberkit {command}: {problem}");
        stderr.WriteLine("usage: emberkit " + synopsis);
        stderr.WriteLine($"'emberkit {command} --help' says more");
        return ExitCodes.Usage;
    }
}
