namespace Emberkit.Engine.Web;

/// <summary>Reads file:// addresses, so local files (the device copy, the package's data) go through the same request API.</summary>
internal static class FileTransport
{
    private const string Prefix = "file://";

    /// <summary>
    /// Local addresses are built as "file://" + a plain path, so the path is taken literally; a path that only
    /// exists once percent-escapes are decoded is accepted too.
    /// </summary>
    public static bool TryGetPath(string url, out string path)
    {
        path = "";
        if (!url.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase)) return false;
        var raw = url[Prefix.Length..];
        if (raw.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) raw = raw["localhost".Length..];
        // "file:///C:/x" on Windows: drop the slash before the drive letter.
        if (OperatingSystem.IsWindows() && raw.Length > 2 && raw[0] == '/' && raw[2] == ':') raw = raw[1..];
        path = raw;
        if (!File.Exists(path) && raw.Contains('%'))
        {
            var decoded = Uri.UnescapeDataString(raw);
            if (File.Exists(decoded)) path = decoded;
        }
        return true;
    }

    public static async Task<WebOutcome> RunAsync(string path, TransferState state, CancellationToken ct)
    {
        FileStream source;
        try
        {
            source = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.Open,
                Access = FileAccess.Read,
                Share = FileShare.Read,
                BufferSize = 0,
                Options = FileOptions.SequentialScan | FileOptions.Asynchronous,
            });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return state.Fail(WebRequestStatus.ConnectFailed, $"Cannot read {path}: {ex.Message}");
        }

        await using (source.ConfigureAwait(false))
        {
            long length = source.Length;
            state.Progress.SetTotal(length);
            using var sink = WebTransports.OpenSink(state.Plan, length);
            byte[] body;
            try
            {
                body = await WebTransports.CopyBodyAsync(source, sink, state.Progress, ct).ConfigureAwait(false);
            }
            catch (IOException ex)
            {
                return state.Fail(WebRequestStatus.ConnectFailed, $"Cannot read {path}: {ex.Message}");
            }
            state.Code = 200;
            return state.Finish(WebRequestStatus.Success, null, body);
        }
    }
}
