/*
 * Gives the facade's message names as compile-time constants, whose values are copied into the
 * assemblies that use them, so a changed name needs those rebuilt too.
 */
namespace Emberkit.Shell.Framework;

/// <summary>The names of the facade's messages.</summary>
public static class NotiConst
{
    public const string START_UP = "StartUp";
    /// <summary>
    /// SocketCommand expects a pair of an int and a ByteBuffer or byte array as the body; it
    /// ignores a null body and throws ArgumentException on other types.
    /// </summary>
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    public const string GAME_UPDATE_END = "gameUpdateEnd";
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";
    public const string UPDATE_MINIPROGRESS = "UpdateMiniProgress";
    public const string UPDATE_ERROR = "UpdateError";
    public const string UPDATE_END = "UpdateEnd";
    public const string UPDATE_TIP = "UpdateTip";
    public const string UPDATE_ISLOADSASSET = "UpdateIsLoadSAsset";
    public const string STARTLUA_END = "StartLuaEnd";
    public const string GAME_STARTUP_CHILD_FRAMEWORK = "gameStartUpChildFrameWork";
}
