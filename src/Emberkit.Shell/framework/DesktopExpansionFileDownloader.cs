namespace Emberkit.Shell.Framework;

/// <summary>Desktops have no expansion files: fetching does nothing and there is never a path.</summary>
public sealed class DesktopExpansionFileDownloader : IExpansionFileDownloader
{
    public void FetchExpansionFile() { }

    public string? GetMainExpansionFilePath() => null;
}
