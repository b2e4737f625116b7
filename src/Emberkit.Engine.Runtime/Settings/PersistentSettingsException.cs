namespace Emberkit.Engine.Settings;

/// <summary>
/// The settings store could not be opened, read or written. The message always names the store file and the
/// reason, so start-up can show it to the user as it is.
/// </summary>
public sealed class PersistentSettingsException : Exception
{
    /// <summary>
    /// A failure of the store at <paramref name="filePath"/>; the message reads "settings store "path": reason".
    /// </summary>
    public PersistentSettingsException(string filePath, string reason, Exception? inner = null)
        : base($"settings store \"{filePath}\": {reason}", inner)
    {
        FilePath = filePath;
        Reason = reason;
    }

    /// <summary>Full path of the store file.</summary>
    public string FilePath { get; }

    /// <summary>Why the operation failed, in one line.</summary>
    public string Reason { get; }
}
