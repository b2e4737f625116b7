using System.Globalization;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;

namespace Emberkit.Shell.Script;

/// <summary>Folders and addresses of the hot update; every one is built by plain concatenation.</summary>
public partial class Util
{
    /// <summary>The platform folder on the resource server, "android/".</summary>
    [ScriptHidden] public const string PlatformFolder = "android/";

    /// <summary>The device copy: the persistent data folder + "/" + AppName in lower case + "/".</summary>
    public static string PersistDataPath =>
        ShellEnvironment.PersistentFolder + "/" + (AppConst.AppName ?? "").ToLowerInvariant() + "/";

    /// <summary>
    /// The update's working folder beside the device copy (AppName in lower case + ".work/"): files being
    /// downloaded or unpacked live here until they are complete, so no name a list gives can reach them.
    /// </summary>
    [ScriptHidden]
    public static string UpdateWorkPath =>
        ShellEnvironment.PersistentFolder + "/" + (AppConst.AppName ?? "").ToLowerInvariant() + ".work/";

    /// <summary>The package's built-in folder as a URL: "file://" + built-in data folder + "/".</summary>
    public static string StreamAssetPath() => "file://" + ShellEnvironment.DataPath + "/";

    /// <summary>The path itself when it already contains "file://", otherwise "file://" + path.</summary>
    public static string PersistPath2Url(string path) =>
        path.Contains("file://", StringComparison.Ordinal) ? path : "file://" + path;

    /// <summary>The platform folder of the resource server.</summary>
    public static string GetPlatformFolder() => PlatformFolder;

    /// <summary>
    /// The resource server's base for this platform: the main server on odd attempt counts or without a
    /// backup server, the backup server otherwise. Both addresses end with "/".
    /// </summary>
    [ScriptHidden]
    public static string GetPlatformWebUrl(int downCount) => GetPlatformWebUrl(downCount, AppConst.WebUrl, AppConst.BackUpWebUrl);

    /// <summary><see cref="GetPlatformWebUrl(int)"/> with the two server addresses given.</summary>
    [ScriptHidden]
    public static string GetPlatformWebUrl(int downCount, string? webUrl, string? backUpWebUrl) =>
        downCount % 2 != 0 || string.IsNullOrEmpty(backUpWebUrl)
            ? webUrl + PlatformFolder
            : backUpWebUrl + PlatformFolder;

    /// <summary>
    /// Where the update reads <paramref name="fileName"/>: on the resource server (update mode), from the
    /// package's built-in folder, or, in the development environment without update mode, from ResPath.
    /// </summary>
    [ScriptHidden]
    public static string GetUpdatePath(string fileName, string random, int downCount, string serverResourceDir)
    {
        if (AppConst.UpdateMode) return GetPlatformWebUrl(downCount) + serverResourceDir + fileName + "?v=" + random;
        if (ShellEnvironment.Facts.IsDevelopmentEnvironment) return LocalResPath + fileName;
        return StreamAssetPath() + fileName;
    }

    /// <summary>ResPath in lower case with "/" separators and a final "/"; worked out once.</summary>
    internal static string LocalResPath => Update.UpdateState.Of(ShellEnvironment.Host).LocalResPath ??= NormalizeResPath(AppConst.ResPath);

    internal static string NormalizeResPath(string? resPath)
    {
        var path = (resPath ?? "").ToLowerInvariant().Replace('\\', '/');
        return path.EndsWith('/') ? path : path + "/";
    }

    /// <summary>
    /// The cache-busting value: local time as "yyyymmddhhmmss" with the minute in both "mm" places and the
    /// hour on a 12-hour clock, e.g. 20244517034505 for 15:45:05 on 17 March 2024.
    /// </summary>
    [ScriptHidden]
    public static string Random(DateTime localTime) => localTime.ToString("yyyymmddhhmmss", CultureInfo.InvariantCulture);

    /// <summary>The cache-busting value for the local time now.</summary>
    [ScriptHidden]
    public static string Random() => Random(DateTime.Now);
}
