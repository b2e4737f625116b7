using System.Globalization;

namespace Emberkit.Shell.Sdk;

/// <summary>
/// A funnel event of the hot-update flow: event name, the stage's key and the point within the stage,
/// sent to the device side with <see cref="SDKManager.SendEventToTavor(FunnelEvent)"/>.
/// </summary>
public readonly record struct FunnelEvent(string Name, string Key, string Value)
{
    public static readonly FunnelEvent UnzipStart = new("GAME_UNZIP_START", "unzip", "unzip_start");
    public static readonly FunnelEvent UnzipComplete = new("GAME_UNZIP_COMPLETE", "unzip", "unzip_complete");
    public static readonly FunnelEvent UnzipFailed = new("GAME_UNZIP_FAILED", "unzip", "unzip_failed");
    public static readonly FunnelEvent ResDirCdnStart = new("GAME_GETRESDIR_CDN_START", "get_res_dir", "cdn_start");
    public static readonly FunnelEvent ResDirCdnSuccess = new("GAME_GETRESDIR_CDN_SUCCESS", "get_res_dir", "cdn_success");
    public static readonly FunnelEvent UpdateStart = new("GAME_UPDATE_START", "update", "update_start");
    public static readonly FunnelEvent UpdateEnd = new("GAME_UPDATE_END", "update", "update_end");
    public static readonly FunnelEvent UpdateDownload = new("GAME_UPDATE_DOWNLOAD", "update", "update_download");

    /// <summary>Before gate request number <paramref name="attempt"/> (counting from 1) for the resource directory.</summary>
    public static FunnelEvent ResDirHttpStart(int attempt) =>
        new("GAME_GETRESDIR_HTTP_START", "get_res_dir", "http_start_" + attempt.ToString(CultureInfo.InvariantCulture));

    /// <summary>The gate's reply to request number <paramref name="attempt"/> was accepted.</summary>
    public static FunnelEvent ResDirHttpSuccess(int attempt) =>
        new("GAME_GETRESDIR_HTTP_SUCCESS", "get_res_dir", "http_success_" + attempt.ToString(CultureInfo.InvariantCulture));
}
