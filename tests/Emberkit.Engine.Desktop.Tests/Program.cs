namespace Emberkit.Engine.Desktop.Tests;

/// <summary>
/// The test assembly doubles as a small console program: the pixel checks run a real window in a child
/// process (`dotnet exec Emberkit.Engine.Desktop.Tests.dll MODE ...`) on the tests' own X server. The
/// test runner never calls this entry point.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: Emberkit.Engine.Desktop.Tests MODE ARGS...");
            return 2;
        }
        return args[0] switch
        {
            Support.WindowHelper.DrawMode => Support.WindowHelper.Draw(args[1..]),
            Support.WindowHelper.ClipboardMode => Support.WindowHelper.Clipboard(args[1..]),
            Support.WindowHelper.InputMode => Support.WindowHelper.Input(args[1..]),
            Support.WindowHelper.ClickMode => Support.WindowHelper.Clicks(args[1..]),
            Support.WindowHelper.QualityMode => Support.WindowHelper.Quality(args[1..]),
            _ => Unknown(args[0]),
        };
    }

    private static int Unknown(string mode)
    {
        Console.Error.WriteLine($"unknown helper mode: {mode}");
        return 2;
    }
}
