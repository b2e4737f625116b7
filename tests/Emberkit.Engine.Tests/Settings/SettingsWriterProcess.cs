using System.Globalization;
using Emberkit.Engine.Settings;

namespace Emberkit.Engine.Tests.Settings;

/// <summary>
/// The child side of the two-process settings tests. Arguments: FILE PREFIX COUNT [crash].
/// Opens the store, prints "ready", waits for a line on standard input, then writes PREFIX/i = i for
/// i in 0..COUNT-1, interleaved with "shared" = PREFIX:i, and prints "done". With "crash" it then kills
/// itself without closing the store, to show that every write was already on disk.
/// </summary>
public static class SettingsWriterProcess
{
    public const string Mode = "settings-writer";

    public static int Run(string[] args)
    {
        string file = args[0], prefix = args[1];
        int count = int.Parse(args[2], CultureInfo.InvariantCulture);
        bool crash = args.Length > 3 && args[3] == "crash";

        var settings = PersistentSettings.OpenFile(file);
        Console.WriteLine("ready");
        Console.ReadLine();
        WriteKeys(settings, prefix, count);
        Console.WriteLine("done");
        Console.Out.Flush();
        if (crash) System.Diagnostics.Process.GetCurrentProcess().Kill();
        settings.Dispose();
        return 0;
    }

    public static void WriteKeys(PersistentSettings settings, string prefix, int count)
    {
        for (int i = 0; i < count; i++)
        {
            settings.SetInt($"{prefix}/{i}", i);
            settings.SetString("shared", $"{prefix}:{i}");
        }
    }
}
