using System.Globalization;

namespace Emberkit.Shell.Update.Files;

/// <summary>The version stamp "versiontime.txt": a decimal 32-bit integer; larger means newer.</summary>
public static class VersionStamp
{
    /// <summary>The stamp's file name, in the device copy, the package and on the resource server.</summary>
    public const string FileName = "versiontime.txt";

    /// <summary>The stamp, trimmed; empty text counts as 0. Null when the text is not a 32-bit integer.</summary>
    public static int? Parse(string? text)
    {
        var trimmed = (text ?? "").Trim();
        if (trimmed.Length == 0) return 0;
        return int.TryParse(trimmed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) ? value : null;
    }

    /// <summary>The stamp as culture-invariant decimal text.</summary>
    public static string Format(int stamp) => stamp.ToString(CultureInfo.InvariantCulture);

    /// <summary>Writes the stamp without a line end, atomically.</summary>
    public static void Write(string path, int stamp) => Common.AtomicFile.WriteAllText(path, Format(stamp));
}
