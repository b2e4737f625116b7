using System.Globalization;

namespace Emberkit.Shell.Sdk;

/// <summary>
/// A funnel event of the hot-update flow: event name, the stage's key and the point within the stage,
/// sent to the device side with <see cref="SDKManager.SendEventToTavor(FunnelEvent)"/>.
/// </summary>
public readonly record struct FunnelEvent(string Name, string Key, string Value)
{
    /// <summary>The package's built-in resources start to unpack.</summary>
    public static readonly FunnelEvent UnzipStart = new("GAME_UNZIP_START", "unzip", "unzip_start");

    /// <summary>The unpacking finished.</summary>
    public static readonly FunnelEvent UnzipComplete = new("GAME_UNZIP_COMPLETE", "unzip", "unzip_complete");

    /// <summary>The unpacking failed.</summary>
    public static readonly FunnelEvent UnzipFailed = new("GAME_UNZIP_FAILED", "unzip", "unzip_failed");

    /// <summary>The resource server's directory file is requested.</summary>
    public static readonly FunnelEvent ResDirCdnStart = new("GAME_GETRESDIR_CDN_START", "get_res_dir", "cdn_start");

    /// <summary>The directory file named this build's folder.</summary>
    public static readonly FunnelEvent ResDirCdnSuccess = new("GAME_GETRESDIR_CDN_SUCCESS", "get_res_dir", "cdn_success");

    /// <summary>The server's version stamp was read: the version compare begins.</summary>
    public static readonly FunnelEvent UpdateStart = new("GAME_UPDATE_START", "update", "update_start");

    /// <summary>The update is over: nothing was newer, or the changed files are all downloaded.</summary>
    public static readonly FunnelEvent UpdateEnd = new("GAME_UPDATE_END", "update", "update_end");

    /// <summary>The changed files start to download.</summary>
    public static readonly FunnelEvent UpdateDownload = new("GAME_UPDATE_DOWNLOAD", "update", "update_download");

    /// <summary>Before gate request number <paramref name="attempt"/> (counting from 1) for the resource directory.</summary>
    public static FunnelEvent ResDirHttpStart(int attempt) =>
        new("GAME_GETRESDIR_HTTP_START", "get_res_dir", "http_start_" + attempt.ToString(CultureInfo.InvariantCulture));

    /// <summary>The gate's reply to request number <paramref name="attempt"/> was accepted.</summary>
    public static FunnelEvent ResDirHttpSuccess(int attempt) =>
        new("GAME_GETRESDIR_HTTP_SUCCESS", "get_res_dir", "http_success_" + attempt.ToString(CultureInfo.InvariantCulture));
}
