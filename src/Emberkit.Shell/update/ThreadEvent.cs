namespace Emberkit.Shell.Update;

/// <summary>One job for the transfer worker: its kind and its arguments.</summary>
public sealed class ThreadEvent
{
    /// <summary>Unpacking job (reports back only).</summary>
    public const string UpdateExtract = "UpdateExtract";

    /// <summary>Download job: [0] the address, [1] the target path.</summary>
    public const string UpdateDownload = "UpdateDownload";

    /// <summary>The job kind; jobs of any other kind are taken from the queue and ignored.</summary>
    public string Key = "";

    /// <summary>The job's arguments.</summary>
    public List<object?> evParams = new();
}

/// <summary>One report of the transfer worker back to the caller.</summary>
public sealed class NotiData(string evName, object? evParam)
{
    /// <summary>Progress of a download.</summary>
    public const string UpdateProgress = "UpdateProgress";

    /// <summary>A job finished: the downloaded file's path, or null for an unpacking job.</summary>
    public const string UpdateDownload = "UpdateDownload";

    /// <summary>The report's kind: <see cref="UpdateProgress"/> or <see cref="UpdateDownload"/>.</summary>
    public string evName = evName;

    /// <summary>The report's value (see each kind).</summary>
    public object? evParam = evParam;

    /// <summary>The kind and the value, or "null" without one, separated by a space.</summary>
    public override string ToString() => evName + " " + (evParam ?? "null");
}
