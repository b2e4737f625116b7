using System.Collections;
using System.Globalization;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Common;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Managers;
using Emberkit.Shell.Network;
using Emberkit.Shell.Script;
using Emberkit.Shell.Sdk;

namespace Emberkit.Shell.Update;

/// <summary>
/// The game manager: brings the device copy of the resources up to date (unpacking the package's built-in
/// copy when needed, then fetching changes from the resource server), tells the update view when the
/// resources are ready, and starts the script side when the view asks. The chain's steps are classes of
/// their own (<see cref="PackageExtractionStep"/>, <see cref="ServerDiscoveryStep"/>,
/// <see cref="VersionCheckStep"/>, <see cref="ChangedFileDownloadStep"/>) over one <see cref="UpdateRun"/>;
/// this manager runs them in order and decides where each result leads.
/// <para>
/// Every step runs on the main thread inside a resumable task of this manager; network problems never end
/// the chain, they retry after fixed pauses. Only a device copy without any list, or an unpacking that
/// failed, stops it (the loading screen keeps its last status line).
/// </para>
/// </summary>
[ScriptClass]
public partial class Lua_GameManager : MVC_Manager
{
    /// <summary>The "UpdateFail" status text; the space is a no-break space.</summary>
    [ScriptHidden] public const string UpdateFailText = UpdateTexts.UpdateFailText;

    /// <summary>The gate command that answers the directory text.</summary>
    [ScriptHidden] public const string GateCommand = ServerDiscoveryStep.GateCommand;

    /// <summary>Made by the start-up command (the last manager); its Init starts the update chain.</summary>
    public Lua_GameManager() { }

    private ScriptFunction? m_luaUpdate;
    private ScriptFunction? _onIsNeedUpdateRes;
    private ChainServices? _services;
    private DeviceCopy? _device;

    /// <summary>The state the chain's steps share (counters, folder, stamps, lists).</summary>
    [ScriptHidden] public UpdateRun State { get; } = new();

    /// <summary>Time-out in seconds of one resource file.</summary>
    [ScriptHidden]
    public int fileTimeOut
    {
        get => State.FileTimeOut;
        set => State.FileTimeOut = value;
    }

    /// <summary>
    /// Game time of the last successful download or of the last retry tip; the next tip waits 120 s after
    /// it. One value per shell run, kept between update runs.
    /// </summary>
    public static float downNormalTime
    {
        get => UpdateState.Of(ShellEnvironment.Host).DownNormalTime;
        set => UpdateState.Of(ShellEnvironment.Host).DownNormalTime = value;
    }

    /// <summary>How many finished downloads pass between two writes of the device list (set by each transfer run).</summary>
    public int writeTofileCount
    {
        get => State.WriteTofileCount;
        set => State.WriteTofileCount = value;
    }

    /// <summary>The build's folder on the resource server: "v" + ResVersion + "/" + folder + "/".</summary>
    public string ServerResourceDir
    {
        get => State.ServerResourceDir;
        set => State.ServerResourceDir = value ?? "";
    }

    /// <summary>
    /// Decides how the resources become ready: at once in a debug build, otherwise through the update
    /// chain, which starts with the check whether the built-in copy must be unpacked.
    /// </summary>
    public override void Init()
    {
        SceneObject.KeepAcrossScenes();
        if (!AppConst.DebugMode
            && UnsignedUpdateWarning.For(AppConst.UpdateMode, BuildData.Get().UpdatePublicKey, [AppConst.WebUrl, AppConst.BackUpWebUrl, AppConst.GateUrl]) is { } warning)
            Host.Log.Warning(warning);
        if (AppConst.DebugMode) OnResourceInited();
        else CheckIsLoadSAssets();
        CheckIPV6();
        Host.Time.TargetFrameRate = AppConst.FrameRate;
    }

    /// <summary>Sets the per-frame script hook; a later call replaces it and releases the earlier one.</summary>
    public void RegisterUpdate(ScriptFunction? func)
    {
        var old = m_luaUpdate;
        m_luaUpdate = func;
        if (old is not null && !ReferenceEquals(old, func)) old.Release();
    }

    /// <summary>
    /// Asks whether the server has newer resources; the answer reaches <paramref name="func"/> through
    /// <see cref="ProcessIsNeedUpdateRes"/>: 0 none (or updates are off), 1 newer resources, 2 network error.
    /// </summary>
    public void GetIsNeedUpdateRes(ScriptFunction? func)
    {
        State.ReqCount = 0;
        State.DownCount = 0;
        _onIsNeedUpdateRes = func;
        if (!AppConst.UpdateMode || ResourceManager.IsLoadSAssets)
        {
            ProcessIsNeedUpdateRes(0);
            return;
        }
        StartTask(RunFromDiscovery());
    }

    /// <summary>Calls the answer hook with <paramref name="uState"/>; releases it unless the answer is 2 (it may come again).</summary>
    public void ProcessIsNeedUpdateRes(int uState)
    {
        var hook = _onIsNeedUpdateRes;
        if (!ScriptFunction.IsLive(hook)) return;
        try
        {
            hook!.Call(uState);
        }
        catch (ScriptException ex)
        {
            Host.Log.Exception(ex, "GetIsNeedUpdateRes");
        }
        if (uState == 2) return;
        if (ReferenceEquals(_onIsNeedUpdateRes, hook))
        {
            hook!.Release();
            _onIsNeedUpdateRes = null;
        }
    }

    /// <summary>Whether a script waits for the answer of <see cref="GetIsNeedUpdateRes"/>.</summary>
    internal bool HasAnswerHook => ScriptFunction.IsLive(_onIsNeedUpdateRes);

    /// <summary>The path itself when it already contains "file://", otherwise "file://" + path.</summary>
    public static string PersistPath2Url(string path) => Util.PersistPath2Url(path);

    /// <summary>The platform folder of the resource server ("android/").</summary>
    public static string GetPlatformFolder() => Util.GetPlatformFolder();

    /// <summary>The resource server's base for this platform: main or backup server, by the attempt count.</summary>
    public string GetPlatformWebUrl() => Util.GetPlatformWebUrl(State.DownCount);

    /// <summary>The network-unreachable status line, then answer 2 to a waiting script.</summary>
    internal void SendNetErr()
    {
        Status(UpdateTexts.NetErr());
        ProcessIsNeedUpdateRes(2);
    }

    /// <summary>The resources are ready: the manifest is loaded and the update view is told ("UpdateEnd").</summary>
    internal void OnResourceInited()
    {
        Sdk?.TDAnalyticsTrackStartStep(TDStartGameStep.UpdateResOK);
        ResManager?.Initialize(AppConst.AssetDir);
        Status(UpdateTexts.StartLogin());
        facade.SendMessageCommand(NotiConst.UPDATE_END, null);
        Sdk?.TDAnalyticsTrackStartStep(TDStartGameStep.ClientUpdateOk);
    }

    /// <summary>Starts the script side once the loading screen may give way (the update view calls it).</summary>
    public void OnInitializeLuaStartup() => OnInitialize();

    /// <summary>Tells the application root to start the Lua runtime and drops the timer manager.</summary>
    private void OnInitialize()
    {
        Host.Log.Info("GAME_STARTUP_CHILD_FRAMEWORK:" + UpdateClockText.Format(DateTime.Now));
        facade.SendMessageCommand(NotiConst.GAME_STARTUP_CHILD_FRAMEWORK, null);
        facade.RemoveManager<Lua_TimerManager>();
    }

    /// <summary>Bundles are always read from the device copy; then the unpacking check starts.</summary>
    private void CheckIsLoadSAssets()
    {
        Host.Log.Info("No IPhone");
        ResourceManager.IsLoadSAssets = false;
        facade.SendMessageCommand(NotiConst.UPDATE_ISLOADSASSET, null);
        StartTask(RunFromExtraction());
    }

    // ---- the chain ---------------------------------------------------------------------------

    private ChainServices Services => _services ??= new ChainServices(this);

    private DeviceCopy Device => _device ??= new DeviceCopy(State, Host.Log);

    // Unpacking when needed, then the server (update mode) or the ready state.
    private IEnumerator RunFromExtraction()
    {
        var extraction = new PackageExtractionStep(State, Services, Services, Services, Device);
        yield return extraction.Run();
        if (extraction.Result!.Failed)
        {
            Host.Log.Error("解包失败");
            yield break;
        }
        if (AppConst.UpdateMode) yield return RunFromDiscovery();
        else OnResourceInited();
    }

    // The server's folder, its stamp and, when newer, the changed files (or the script's answer).
    private IEnumerator RunFromDiscovery()
    {
        var discovery = new ServerDiscoveryStep(State, Services, Services, Services);
        yield return discovery.Run();

        var check = new VersionCheckStep(State, Services, Services, Services);
        yield return check.Run();
        if (!check.Result!.IsNewer)
        {
            Funnel(FunnelEvent.UpdateEnd);
            if (HasAnswerHook) ProcessIsNeedUpdateRes(0);
            else OnResourceInited();
            yield break;
        }
        if (HasAnswerHook)
        {
            Funnel(FunnelEvent.UpdateEnd);
            ProcessIsNeedUpdateRes(1);
            yield break;
        }

        var download = new ChangedFileDownloadStep(State, Services, Services, Services, Device);
        yield return download.Run();
        if (download.Result!.Outcome != DownloadOutcome.NoDeviceList) OnResourceInited();
    }

    /// <summary>Looks at the family of the first address of a well-known host; only logged and put in the trail.</summary>
    private void CheckIPV6()
    {
        var resolved = Engine.Web.HostNameResolver.Resolve(BuildData.Get().NetworkFamilyCheckHost);
        if (resolved is null)
        {
            Host.Log.Info("local InterNetwork");
            Trail("localNetwork end\t");
        }
        else if (resolved.Value.IsIPv6)
        {
            Host.Log.Info("Connect InterNetworkV6");
            Trail("NetworkV6 end\t");
        }
        else
        {
            Host.Log.Info("Connect InterNetwork");
            Trail("NetworkV4 end\t");
        }
    }

    /// <summary>Calls the script's per-frame hook (see RegisterUpdate); an error in it is logged.</summary>
    protected override void Update()
    {
        var hook = m_luaUpdate;
        if (!ScriptFunction.IsLive(hook)) return;
        try
        {
            hook!.Call();
        }
        catch (ScriptException ex)
        {
            Host.Log.Exception(ex, "GameManager update hook");
        }
    }

    /// <summary>Closes the script VM along with the game manager.</summary>
    protected override void OnTeardown()
    {
        LuaManager?.Close();
        Host.Log.Info("~GameManager was destroyed");
        base.OnTeardown();
    }

    // ---- small shared helpers ---------------------------------------------------------------

    private SDKManager? Sdk => facade.GetManager<SDKManager>();

    private void Status(string text) => facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, text);

    private static void Trail(string entry) => Lua_NetworkManager.WriteTrail(entry);

    private void Funnel(FunnelEvent e) => Sdk?.SendEventToTavor(e);

    /// <summary>Whether the network can be reached now (the shell run's check, which tests may replace).</summary>
    internal bool NetReachable => Engine.Web.NetworkCheck.Of(Host).IsReachable;
}
