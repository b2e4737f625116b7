using Emberkit.Engine.Core;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Diagnostics;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Common;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Script;

namespace Emberkit.Shell.Framework;

/// <summary>
/// The application root of the start scene: it rates the device, fills the shell's texts, adapts the UI
/// canvas to the screen, keeps the screen awake and sets up the log; later, as the scene's child-framework
/// view, it starts the script runtime. Scripts see the root, its canvas and notice line, the
/// expansion-file state and the log set-up.
/// </summary>
[ScriptClass]
public partial class MV_Game : Lua_ChildGameView
{
    /// <summary>Name of the root's child that carries the UI canvas and its scaler.</summary>
    [ScriptHidden] public const string CanvasChildName = "Canvas";
    /// <summary>Name of the on-device log viewer's scene object, removed in builds without log mode.</summary>
    [ScriptHidden] public const string LogViewerObjectName = LogViewer.ObjectName;

    /// <summary>The root of this thread's shell run (see <see cref="RootState"/>), set when it is created.</summary>
    public static MV_Game? Instance => RootState.Of(ShellEnvironment.Host).Root;

    /// <summary>The transform of the root's child "Canvas", found at creation; nil when the root has no such child.</summary>
    public Transform? UICanvasTf;

    /// <summary>The rectangle transform of the root's child "Canvas", found at creation; nil when the root has no such child.</summary>
    public RectangleTransform? UICanvasRT;

    /// <summary>Notice line used by the expansion-file fetch; cleared once the file is there.</summary>
    public Label? ObbNoticeText;

    /// <summary>The start-up behaviour; set by the scene.</summary>
    [ScriptHidden] public Lua_FrameworkStartup? frameworksStartUp;

    /// <summary>Set by the scene; not read by the shell.</summary>
    [ScriptHidden] public Transform? UITf;

    /// <summary>
    /// True while the store's expansion file is being fetched: the root then leaves the log switch and the
    /// delayed start until the file is there (checked on each resume). Only scripts set it.
    /// </summary>
    public static bool IsFetching
    {
        get => RootState.Of(ShellEnvironment.Host).IsFetching;
        set => RootState.Of(ShellEnvironment.Host).IsFetching = value;
    }

    /// <summary>The store's expansion-file downloader used while <see cref="IsFetching"/>; nil unless scripts set one.</summary>
    public static IExpansionFileDownloader? ObbDownloader
    {
        get => RootState.Of(ShellEnvironment.Host).ObbDownloader;
        set => RootState.Of(ShellEnvironment.Host).ObbDownloader = value;
    }

    /// <summary>The logo animation finished while a fetch was pending.</summary>
    public static bool IsSplashOK
    {
        get => RootState.Of(ShellEnvironment.Host).IsSplashOK;
        set => RootState.Of(ShellEnvironment.Host).IsSplashOK = value;
    }

    /// <summary>Made when the start scene is built, on its root object "GameRoot".</summary>
    public MV_Game() { }

    /// <summary>Logs the device performance level, registers for "gameStartUpChildFrameWork", fills the shell's texts, adapts the canvas, keeps the screen awake and applies the log switch unless an expansion file is being fetched.</summary>
    protected override void Awake()
    {
        var level = DevicePerformanceUtil.GetDevicePerformanceLevel(new PlatformPerformanceFacts(ShellEnvironment.FactsOf(Host)), Host.Log);
        Host.Log.Info("---DevicePerformanceLevel---:" + level);
        base.Awake();
        LocalizationManager.InitLanguage();
        RootState.Of(Host).Root = this;
        AdaptCanvas();
        if (ShellEnvironment.FactsOf(Host).IsDevelopmentEnvironment) Host.Log.Enabled = true;
        Host.Screen.SleepDelay = -1;
        if (!IsFetching) InitReporter();
    }

    /// <summary>
    /// Matches the canvas scaler to the height on screens relatively wider than its reference resolution,
    /// otherwise to the width. Runs once; later screen changes keep the match.
    /// </summary>
    private void AdaptCanvas()
    {
        var canvas = SceneObject.Find(CanvasChildName);
        var scaler = canvas?.FirstComponent<CanvasScaler>();
        if (canvas is null || scaler is null)
        {
            Host.Log.Error($"MV_Game: the root has no child \"{CanvasChildName}\" with a canvas scaler; the UI keeps its scale");
            return;
        }
        UICanvasTf = canvas.Transform;
        UICanvasRT = canvas.Transform as RectangleTransform;
        scaler.WidthHeightBlend = MatchFor(scaler.ReferenceResolution.X, scaler.ReferenceResolution.Y, Host.Screen.Width, Host.Screen.Height);
    }

    /// <summary>1 (match the height) when the screen is relatively wider than the reference, else 0.</summary>
    [ScriptHidden]
    public static float MatchFor(float referenceWidth, float referenceHeight, float screenWidth, float screenHeight) =>
        screenWidth / referenceWidth > screenHeight / referenceHeight ? 1f : 0f;

    /// <summary>
    /// The log switch: with the build's log mode on the engine log stays on and the on-device log viewer
    /// stays; otherwise the viewer is removed and the engine log switched off.
    /// </summary>
    public static void InitReporter()
    {
        var host = ShellEnvironment.Host;
        if (AppConst.LogMode)
        {
            host.Log.Enabled = true;
            return;
        }
        var viewer = host.Scenes.Find(LogViewerObjectName, includeInactive: true);
        if (viewer is not null) host.Destroy(viewer);
        host.Log.Enabled = false;
    }

    /// <summary>On resume during an expansion-file fetch after the logo: starts the delayed start once the file is there, otherwise fetches again.</summary>
    protected override void OnPauseChanged(bool paused)
    {
        Host.Log.Info("OnPauseChanged fetching:" + (IsFetching ? "True" : "False"));
        if (paused || !IsFetching || !IsSplashOK) return;
        string? path = ObbDownloader?.GetMainExpansionFilePath();
        Host.Log.Info("OnPauseChanged mainPath:" + path);
        if (path is not null)
        {
            IsFetching = false;
            if (ObbNoticeText != null) ObbNoticeText.Text = "";
            frameworksStartUp?.StartUpCoroutine();
            InitReporter();
        }
        else
        {
            Host.Log.Info("Fetch again");
            ObbDownloader?.FetchExpansionFile();
        }
    }

    /// <summary>Clears <see cref="Instance"/> if it is this root.</summary>
    protected override void OnTeardown()
    {
        var context = RootState.Of(Host);
        if (ReferenceEquals(context.Root, this)) context.Root = null;
    }
}
