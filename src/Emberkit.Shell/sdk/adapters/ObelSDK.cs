using Emberkit.Scripting;
using Emberkit.Shell.Framework;

namespace Emberkit.Shell.Sdk;

/// <summary>The Obel channel (SDK type 2): login, logout, re-verification and exit through the Wex SDK.</summary>
[ScriptClass]
public partial class ObelSDK : SDKBase
{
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

    public override void SDKLogin(int lTp) => WexGameSdk.login();
    public override void SDKLogout() => WexGameSdk.logout();
    public override void SDKExit() => WexGameSdk.exit();
    public override void LoginRsp(string jsonRsp) => WexGameSdk.loginRsp(jsonRsp);
}
