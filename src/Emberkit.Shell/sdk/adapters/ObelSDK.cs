using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;

namespace Emberkit.Shell.Sdk.Adapters;

/// <summary>The Obel channel (SDK type 2): login, logout, re-verification and exit through the Wex SDK.</summary>
[ScriptClass]
public partial class ObelSDK : SDKBase
{
    /// <summary>An adapter for the Obel channel; the SDK manager makes its own for SDK type 2.</summary>
    public ObelSDK() { }

    /// <summary>Stores the manager and initialises the Wex SDK: landscape, no debug, the app's version, replies to "GameManager".</summary>
    public override void SDKInit(SDKManager sdkmgr)
    {
        sdkMgr = sdkmgr;
        WexGameSdk.init(new Dictionary<string, object?>
        {
            [WexParamKey.Init.ORIENTATION] = WexConfig.Orientation.LANDSCAPE,
            [WexParamKey.Init.IS_DEBUG] = false,
            [WexParamKey.Init.GAME_VERSION] = ShellEnvironment.FactsOf(sdkmgr.Host).ApplicationVersion,
            [WexParamKey.Init.CALLBACK] = Engine.Platform.IDeviceBridge.ReplyObjectName,
        });
    }

    /// <summary>
    /// Opens the Wex SDK's login; the login type is not used. The result arrives as the "loginCallBack" reply.
    /// </summary>
    public override void SDKLogin(int lTp) => WexGameSdk.login();

    /// <summary>Logs out of the Wex SDK; the result arrives as the "logoutCallBack" reply.</summary>
    public override void SDKLogout() => WexGameSdk.logout();

    /// <summary>Asks the Wex SDK to leave the game; its "exitCallBack" reply ends the application.</summary>
    public override void SDKExit() => WexGameSdk.exit();

    /// <summary>Passes the game server's second-check answer to the Wex SDK's "loginRsp".</summary>
    public override void LoginRsp(string jsonRsp) => WexGameSdk.loginRsp(jsonRsp);
}
