using System.Globalization;
using System.Text;
using Emberkit.Engine.Tasks;
using Emberkit.Engine.Web;
using Emberkit.Scripting;
using Emberkit.Shell.Common;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Managers;
using Emberkit.Shell.Network;
using Emberkit.Shell.Script;
using Emberkit.Shell.Sdk;

namespace Emberkit.Shell.Update;

/// <summary>
/// The game manager: brings the device copy of the resources up to date (unpacking the package's built-in
/// copy when needed, then fetching changes from the resource server), tells the update view when the
/// resources are ready, and starts the script side when the view asks. The chain's steps live beside this
/// file: discovery in Lua_GameManager.Discovery.cs, unpacking in Lua_GameManager.Extraction.cs, the version
/// check and comparison in Lua_GameManager.Version.cs and the transfer routine in Lua_GameManager.Download.cs.
/// <para>
/// Every step runs on the main thread as a resumable task of this manager; network problems never end the
/// chain, they retry after fixed pauses. Only a device copy without any list, or an unpacking that failed,
/// stops it (the loading screen keeps its last status line).
/// </para>
/// </summary>
[ScriptClass]
public partial class Lua_GameManager : MVC_Manager
{
    /// <summary>The "UpdateFail" status text; the space is a no-break space.</summary>
    [ScriptHidden] public const string UpdateFailText = "Download\u00A0failed.";

    /// <summary>Most downloads in flight at once.</summary>
    [ScriptHidden] public int RequestSize = 10;

    /// <summary>Time-out in seconds of the directory, version and list requests.</summary>
    [ScriptHidden] public int reqTimeOut = 35;

    /// <summary>Time-out in seconds of one resource file.</summary>
    [ScriptHidden] public int fileTimeOut = 55;

    private ScriptFunction? m_luaUpdate;
    private ScriptFunction? _onIsNeedUpdateRes;
    internal readonly Dictionary<string, ResInfo> localResInfoDic = new(StringComparer.Ordinal);
    internal readonly List<string> localResOrder = [];
    internal readonly Dictionary<string, ResInfo> NetResInfoDic = new(StringComparer.Ordinal);
    internal int assetPathVersionTime;
    internal int persistPathVersionTime;
    internal int serverVersionTime;
    internal string? persistVersionTimePath;
    internal string? persistVersionTimeUrl;
    internal readonly Wait waitOneSecond = Wait.Seconds(1);
    internal int reqCount;
    internal string persistFile = "";
    internal string random = "";
    internal string downResInfoText = "";
    internal long downTotalSize;
    internal bool isDownloadError;
    internal readonly StringBuilder localStrBuilder = new();
    internal string serverResourceDir = "";
    internal string resDir = "";
    internal int downCount;

    /// <summary>
    /// Game time of the last successful download or of the last retry tip; the next tip waits 120 s after
    /// it. One value per shell run, kept between update runs.
    /// </summary>
    public static float downNormalTime
    {
        get => ShellContext.Current.DownNormalTime;
        set => ShellContext.Current.DownNormalTime = value;
    }

    /// <summary>How many finished downloads pass between two writes of the device list (set by each transfer run).</summary>
    public int writeTofileCount { get; set; } = 10;

    /// <summary>The build's folder on the resource server: "v" + ResVersion + "/" + folder + "/".</summary>
    public string ServerResourceDir
    {
        get => serverResourceDir;
        set => serverResourceDir = value ?? "";
    }

    /// <summary>
    /// Decides how the resources become ready: at once in a debug build, otherwise through the update
    /// chain, which starts with the check whether the built-in copy must be unpacked.
    /// </summary>
    public override void Init()
    {
        SceneObject.KeepAcrossScenes();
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
        reqCount = 0;
        downCount = 0;
        _onIsNeedUpdateRes = func;
        if (!AppConst.UpdateMode || ResourceManager.IsLoadSAssets)
        {
            ProcessIsNeedUpdateRes(0);
            return;
        }
        StartCheckAndGetServerResDir();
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
    public string GetPlatformWebUrl() => Util.GetPlatformWebUrl(downCount);

    /// <summary>Where the update reads <paramref name="fileName"/> with the cache-busting value <paramref name="rand"/>.</summary>
    internal string GetUpdatePath(string fileName, string rand) => Util.GetUpdatePath(fileName, rand, downCount, serverResourceDir);

    /// <summary>The network-unreachable status line, then answer 2 to a waiting script.</summary>
    internal void SendNetErr()
    {
        Status(LocalizationManager.GetLanKeyWord("Network Error! Please check your connection.", "NetErr"));
        ProcessIsNeedUpdateRes(2);
    }

    /// <summary>The resources are ready: the manifest is loaded and the update view is told ("UpdateEnd").</summary>
    internal void OnResourceInited()
    {
        Sdk?.TDAnalyticsTrackStartStep(TDStartGameStep.UpdateResOK);
        ResManager?.Initialize(AppConst.AssetDir);
        Status(LocalizationManager.GetLanKeyWord("Go to Login", "StartLogin"));
        facade.SendMessageCommand(NotiConst.UPDATE_END, null);
        Sdk?.TDAnalyticsTrackStartStep(TDStartGameStep.ClientUpdateOk);
    }

    /// <summary>Starts the script side once the loading screen may give way (the update view calls it).</summary>
    public void OnInitializeLuaStartup() => OnInitialize();

    /// <summary>Tells the application root to start the Lua runtime and drops the timer manager.</summary>
    private void OnInitialize()
    {
        Host.Log.Info("GAME_STARTUP_CHILD_FRAMEWORK:" + DateTime.Now.ToString(CultureInfo.InvariantCulture));
        facade.SendMessageCommand(NotiConst.GAME_STARTUP_CHILD_FRAMEWORK, null);
        facade.RemoveManager<Lua_TimerManager>();
    }

    /// <summary>Bundles are always read from the device copy; then the unpacking check starts.</summary>
    private void CheckIsLoadSAssets()
    {
        Host.Log.Info("No IPhone");
        ResourceManager.IsLoadSAssets = false;
        facade.SendMessageCommand(NotiConst.UPDATE_ISLOADSASSET, null);
        StartTask(CheckExtractResource());
    }

    /// <summary>Looks at the family of the first address of a well-known host; only logged and put in the trail.</summary>
    private void CheckIPV6()
    {
        var resolved = HostNameResolver.Resolve(BuildData.Get().NetworkFamilyCheckHost);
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

    protected override void OnDestroy()
    {
        LuaManager?.Close();
        Host.Log.Info("~GameManager was destroyed");
        base.OnDestroy();
    }

    // ---- small shared helpers ---------------------------------------------------------------

    private SDKManager? Sdk => facade.GetManager<SDKManager>();

    private void Status(string text) => facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, text);

    private void UpdateFailStatus() => Status(LocalizationManager.GetLanKeyWord(UpdateFailText, "UpdateFail"));

    private static void Trail(string entry) => Lua_NetworkManager.WriteTrail(entry);

    private void Funnel(FunnelEvent e) => Sdk?.SendEventToTavor(e);

    private void OneTime(string flag) => Sdk?.SendOneTimeEvent(flag);

    /// <summary>Whether the network can be reached now (the shell run's check, which tests may replace).</summary>
    internal bool NetReachable => ShellContext.Current.NetworkReachable();

    private static string Now() => DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
