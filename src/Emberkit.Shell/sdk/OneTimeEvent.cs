namespace Emberkit.Shell.Sdk;

/// <summary>
/// The one-time analytics events of the update: persistent integer settings that are 0 (or absent) until
/// the event was sent once; each is sent with <see cref="SDKManager.SubGameData"/> and the build data's
/// token for the platform configuration. A fresh extraction of the built-in data resets them (and the
/// scripts' first-login flag).
/// </summary>
public static class OneTimeEvent
{
    /// <summary>The first version check started.</summary>
    public const string GetResDir = "vemofirstgetresdir";

    /// <summary>The first download started.</summary>
    public const string UpdateBegin = "vemofirstupdatebegin";

    /// <summary>The first download completed.</summary>
    public const string UpdateEnd = "vemofirstupdateend";

    /// <summary>The scripts' first login (sent by the scripts; reset with the others).</summary>
    public const string Login = "vemofirstlogin";

    /// <summary>Every flag an extraction resets to 0.</summary>
    public static readonly IReadOnlyList<string> ResetByExtraction = [GetResDir, UpdateBegin, UpdateEnd, Login];
}
