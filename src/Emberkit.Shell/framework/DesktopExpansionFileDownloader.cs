namespace Emberkit.Shell.Framework;

/// <summary>Desktops have no expansion files: fetching does nothing and there is never a path.</summary>
public sealed class DesktopExpansionFileDownloader : IExpansionFileDownloader
{
    /// <summary>Does nothing: there is nothing to fetch.</summary>
    public void FetchExpansionFile() { }

    /// <summary>Always null: desktops have no expansion file.</summary>
    public string? GetMainExpansionFilePath() => null;
}
