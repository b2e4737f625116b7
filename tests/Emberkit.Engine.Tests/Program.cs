namespace Emberkit.Engine.Tests;

/// <summary>
/// The test assembly doubles as a small console program so a test can start a second real process
/// (`dotnet exec Emberkit.Engine.Tests.dll MODE ...`). The test runner never calls this entry point.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: Emberkit.Engine.Tests MODE ARGS...");
            return 2;
        }
        return args[0] switch
        {
            Settings.SettingsWriterProcess.Mode => Settings.SettingsWriterProcess.Run(args[1..]),
            _ => Unknown(args[0]),
        };
    }

    private static int Unknown(string mode)
    {
        Console.Error.WriteLine($"unknown helper mode: {mode}");
        return 2;
    }
}
