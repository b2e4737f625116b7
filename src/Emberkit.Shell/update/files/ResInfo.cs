namespace Emberkit.Shell.Update.Files;

/// <summary>One entry of a resource list: a file name relative to the copy's root, its hash text and size.</summary>
public sealed class ResInfo
{
    /// <summary>An entry with its name, hash text and size in bytes (0 when unknown).</summary>
    public ResInfo(string resName, string resMD5, long resSize = 0)
    {
        ResName = resName;
        ResMD5 = resMD5;
        ResSize = resSize;
    }

    /// <summary>Relative to the copy's root folder; may contain "/".</summary>
    public string ResName { get; set; }

    /// <summary>Compared only as text (exact, case-sensitive).</summary>
    public string ResMD5 { get; set; }

    /// <summary>Bytes; 0 when the list gave no size.</summary>
    public long ResSize { get; set; }

    /// <summary>The entry as a list line: name|hash|size.</summary>
    public override string ToString() => ResName + "|" + ResMD5 + "|" + ResSize;
}
