namespace Emberkit.Shell.Framework;

/// <summary>The store's expansion-file downloader, used only through these two operations.</summary>
public interface IExpansionFileDownloader
{
    /// <summary>Starts fetching the main expansion file.</summary>
    void FetchExpansionFile();

    /// <summary>The main expansion file's path, or null while it is absent.</summary>
    string? GetMainExpansionFilePath();
}
