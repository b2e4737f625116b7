namespace Emberkit.Testing;

/// <summary>Runs xdotool (installed by .ci/run) against a test display to find windows and send them input.</summary>
public static class Xdotool
{
    /// <returns>What xdotool printed.</returns>
    /// <exception cref="InvalidOperationException">xdotool failed (its own error text is kept).</exception>
    public static string Run(string display, params string[] args)
    {
        var info = new System.Diagnostics.ProcessStartInfo("xdotool");
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        var result = ChildProcess.Run(info, TimeSpan.FromSeconds(60));
        if (result.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {result.Stderr}");
        return result.Stdout;
    }

    /// <summary>The id of the first window whose name matches <paramref name="name"/>, waiting until one exists.</summary>
    public static ulong FindWindow(string display, string name) =>
        ulong.Parse(Run(display, "search", "--sync", "--name", name).Split('\n')[0].Trim(), System.Globalization.CultureInfo.InvariantCulture);
}
