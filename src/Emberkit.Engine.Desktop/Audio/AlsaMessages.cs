using System.Runtime.InteropServices;

namespace Emberkit.Engine.Desktop.Audio;

/// <summary>
/// The ALSA library writes its own lines to standard error while the sound output is looked for ("ALSA
/// lib confmisc.c:855:(parse_card) cannot find card '0'", some thirty on a machine without a sound card).
/// While the output opens they are kept quiet; when none opens they stay quiet (the caller logs one line
/// of its own), and when one does ALSA's own reporting comes back. Elsewhere than Linux, and without the
/// library, nothing is changed.
/// </summary>
internal static unsafe class AlsaMessages
{
    private const string Library = "libasound.so.2";

    [DllImport(Library, EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(delegate* unmanaged<byte*, int, byte*, int, byte*, void> handler);

    // ALSA's handler takes a printf format and variable arguments; ignoring them needs only the fixed part.
    [UnmanagedCallersOnly]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format) { }

    /// <summary>Silences ALSA's lines; false when there is no ALSA here.</summary>
    public static bool Silence() => Set(&Ignore);

    /// <summary>Gives ALSA its own reporting back.</summary>
    public static void Restore() => Set(null);

    private static bool Set(delegate* unmanaged<byte*, int, byte*, int, byte*, void> handler)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return SetHandler(handler) == 0; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { return false; }
    }
}
