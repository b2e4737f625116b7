using System.Globalization;

namespace Emberkit.Shell.Update;

/// <summary>The local date and time as the update's log lines write it.</summary>
internal static class UpdateClockText
{
    public static string Format(DateTime local) => local.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
