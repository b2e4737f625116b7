using System.Diagnostics;
using Emberkit.Engine.Logging;
using Emberkit.Engine.Platform;

namespace Emberkit.Engine.Desktop.Platform;

/// <summary>
/// Opens http, https and file addresses with the system's opener (xdg-open, open, explorer). The address
/// is handed over as one argument of a directly started program, never through a shell, so nothing in
/// it can become a command.
/// </summary>
public sealed class SystemBrowser : ISystemBrowser
{
    private static readonly string[] AllowedSchemes = [Uri.UriSchemeHttp, Uri.UriSchemeHttps, Uri.UriSchemeFile];

    private readonly EngineLog _log;
    private readonly Func<ProcessStartInfo, Process?> _start;

    /// <summary>An opener that writes refusals and failures to <paramref name="log"/>; <paramref name="start"/> starts the program (null: <see cref="Process.Start(ProcessStartInfo)"/>; tests pass one that records the start).</summary>
    public SystemBrowser(EngineLog log, Func<ProcessStartInfo, Process?>? start = null)
    {
        _log = log;
        _start = start ?? Process.Start;
    }

    /// <summary><inheritdoc/></summary>
    public bool Open(string address)
    {
        var info = BuildStart(address, out string? refusal);
        if (info is null)
        {
            _log.Warning($"not opening \"{address}\": {refusal}");
            return false;
        }
        try
        {
            using var process = _start(info);
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Warning($"could not open \"{address}\" with {info.FileName}: {ex.Message}");
            return false;
        }
    }

    /// <summary>The program start for <paramref name="address"/>, or null (with the reason) when it is refused.</summary>
    public static ProcessStartInfo? BuildStart(string? address, out string? refusal)
    {
        refusal = null;
        if (string.IsNullOrWhiteSpace(address)) { refusal = "the address is empty"; return null; }
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)) { refusal = "it is not an absolute address"; return null; }
        if (!AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase))
        {
            refusal = $"the scheme \"{uri.Scheme}\" is not http, https or file";
            return null;
        }
        var info = new ProcessStartInfo(Opener()) { UseShellExecute = false };
        // The canonical form: escaped, so it never begins with '-' and holds no raw spaces or quotes.
        info.ArgumentList.Add(uri.AbsoluteUri);
        return info;
    }

    private static string Opener() =>
        OperatingSystem.IsWindows() ? "explorer" :
        OperatingSystem.IsMacOS() ? "open" :
        "xdg-open";
}
