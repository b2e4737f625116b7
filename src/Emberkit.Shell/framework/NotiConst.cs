namespace Emberkit.Shell.Framework;

/// <summary>The names of the facade's messages.</summary>
public static class NotiConst
{
    /// <summary>"StartUp", no body: sent once by <see cref="AppFacade.StartUp"/>; runs <see cref="StartUpCommand"/>.</summary>
    public const string START_UP = "StartUp";
    /// <summary>"DispatchMessage", body a pair (integer key, byte buffer): runs <see cref="SocketCommand"/>, which hands the pair to the script's Network.OnSocket. The host never sends it.</summary>
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    /// <summary>"gameUpdateEnd": reserved; nothing sends or receives it.</summary>
    public const string GAME_UPDATE_END = "gameUpdateEnd";
    /// <summary>"UpdateMessage", body the status line (string) the update view shows.</summary>
    public const string UPDATE_MESSAGE = "UpdateMessage";
    /// <summary>"UpdateExtract", body a string the update view shows as its status line; the host never sends it.</summary>
    public const string UPDATE_EXTRACT = "UpdateExtract";
    /// <summary>"UpdateDownload", body a string the update view shows as its status line; the host never sends it.</summary>
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    /// <summary>"UpdateProgress", body a float from 0 to 1: the update view's main bar.</summary>
    public const string UPDATE_PROGRESS = "UpdateProgress";
    /// <summary>"UpdateMiniProgress", body a float from 0 to 1: the update view's download bar.</summary>
    public const string UPDATE_MINIPROGRESS = "UpdateMiniProgress";
    /// <summary>"UpdateError": reserved; nothing sends or receives it.</summary>
    public const string UPDATE_ERROR = "UpdateError";
    /// <summary>"UpdateEnd", no body: the resources are ready; the update view then asks for the script side to start.</summary>
    public const string UPDATE_END = "UpdateEnd";
    /// <summary>"UpdateTip", no body: downloads keep failing; the update view shows its retry dialog.</summary>
    public const string UPDATE_TIP = "UpdateTip";
    /// <summary>"UpdateIsLoadSAsset", no body: sent by the check whether the package's built-in copy must be unpacked; the update view hides its bar and status line while resources come from the package.</summary>
    public const string UPDATE_ISLOADSASSET = "UpdateIsLoadSAsset";
    /// <summary>"StartLuaEnd", no body: the script's Main has run; the update view closes the loading screen.</summary>
    public const string STARTLUA_END = "StartLuaEnd";
    /// <summary>"gameStartUpChildFrameWork", no body: the game manager asks the application root to start the script runtime.</summary>
    public const string GAME_STARTUP_CHILD_FRAMEWORK = "gameStartUpChildFrameWork";
}
