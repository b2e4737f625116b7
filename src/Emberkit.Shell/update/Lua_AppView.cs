using System.Collections;
using System.Globalization;
using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Engine.Tasks;
using Emberkit.Engine.Templates;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Controls;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Shell.Common;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Managers;
using Emberkit.Shell.Sdk;

namespace Emberkit.Shell.Update;

/// <summary>
/// The loading screen while the game starts and updates: the built-in panel "Lua_DataLoadPanel" with the
/// status line, the main bar, the download bar with its rotating hint, and the restart dialog. It learns
/// everything from facade messages; on "UpdateEnd" it starts the script side half a second later, and on
/// "StartLuaEnd" it reports the last loading step and closes. Every element is checked before use, so a
/// panel without one of them only loses that element's updates.
/// </summary>
public class Lua_AppView : View
{
    /// <summary>The built-in resource of the loading panel.</summary>
    public const string PanelResource = "Lua_DataLoadPanel";

    /// <summary>Hint shown when the texts give none.</summary>
    public const string DefaultHint = "Prepare the hero's meal";

    /// <summary>The messages the view listens to, in the order it registers them.</summary>
    public static readonly IReadOnlyList<string> Messages =
    [
        NotiConst.UPDATE_MESSAGE, NotiConst.UPDATE_EXTRACT, NotiConst.UPDATE_DOWNLOAD, NotiConst.UPDATE_PROGRESS,
        NotiConst.UPDATE_MINIPROGRESS, NotiConst.UPDATE_END, NotiConst.UPDATE_TIP, NotiConst.STARTLUA_END,
        NotiConst.UPDATE_ISLOADSASSET,
    ];

    /// <summary>The minimum change of the download bar that counts as progress.</summary>
    public const float MiniProgressStep = 0.01f;

    /// <summary>Game time without progress after which the download bar moves by itself.</summary>
    public const float StallSeconds = 1f;

    /// <summary>The least game time between two hint changes.</summary>
    public const float HintSeconds = 3f;

    /// <summary>Frames of one cycle of the main bar while the scripts start.</summary>
    public const int WaitingFrames = 30;

    /// <summary>Game time between "UpdateEnd" and the start of the script side.</summary>
    public const float ScriptStartDelay = 0.5f;

    /// <summary>The status line last shown.</summary>
    public string message = "";
    /// <summary>The loading panel's root, or null when the panel could not be made.</summary>
    public Transform? loadingT;
    /// <summary>The status line ("DataDesc").</summary>
    public Label? m_dataDescT;
    /// <summary>The restart dialog ("Tips"), shown on "UpdateTip".</summary>
    public Transform? tipTf;
    /// <summary>The dialog's question ("Tips/Content").</summary>
    public Label? tipContentTx;
    /// <summary>The confirm button's text.</summary>
    public Label? sureTx;
    /// <summary>The cancel button's text.</summary>
    public Label? cancelTx;
    /// <summary>Confirm ("Tips/BtnSure"): restarts the game through the SDK manager.</summary>
    public Button? sureBtn;
    /// <summary>Cancel ("Tips/BtnCancel"): hides the dialog; the next one waits 120 s from now.</summary>
    public Button? cancelBtn;
    /// <summary>The main bar ("bar"): "UpdateProgress", then the waiting cycle.</summary>
    public Slider? barSlider;
    /// <summary>The download bar ("bar/FakeFill"): "UpdateMiniProgress", creeping on by itself when progress stalls.</summary>
    public Image? fakeFill;
    /// <summary>The download bar's hint with the percentage ("bar/FakeFill/BG/DownDesc").</summary>
    public Label? downDesc;
    /// <summary>The hints, from the text "FakeDownloadDesc" split at ';' (ASCII or full-width).</summary>
    public string[] fakeStrs = [];
    /// <summary>The download progress last shown, 0 to 1; -1 before the first.</summary>
    public float lastProgress = -1f;
    /// <summary>Game time of the last hint change, in seconds.</summary>
    public float lastGetFakeTime;
    /// <summary>The hint shown now.</summary>
    public string lastFakeStr = "";
    /// <summary>Game time of the last download progress, in seconds.</summary>
    public float lastUpdateTime;

    /// <summary>Draws the hints and the stall steps (tests give a seeded one).</summary>
    public Random random = new();

    private float Now => (float)Host.Time.Time;

    /// <summary>Registers for its messages and shows the loading panel with "Check for Updates" and the dialog texts.</summary>
    protected override void Awake()
    {
        foreach (var name in Messages) ListenTo(this, name);
        LoadPanel();
        if (loadingT != null)
        {
            SetStatus(LocalizationManager.GetLanKeyWord("Check for Updates", "UpdateCheckVersion1"));
            if (loadingT is RectangleTransform rt) FillParent(rt);
            SetUpDialog();
        }
        fakeStrs = LocalizationManager.GetLanKeyWord(DefaultHint, "FakeDownloadDesc").Split([';', '\uFF1B']);
    }

    /// <summary>Removes its message registrations.</summary>
    protected override void OnTeardown()
    {
        // A closed loading screen must not react to later update messages.
        foreach (var name in Messages) RemoveMessage(this, name);
    }

    private void LoadPanel()
    {
        SceneObject panel;
        try
        {
            var template = ShellEnvironment.ResourcesOf(Host).LoadAsset<SceneTemplate>(PanelResource);
            if (template is null)
            {
                Host.Log.Warning($"the loading panel \"{PanelResource}\" is missing from the built-in resources");
                return;
            }
            panel = template.Instantiate(SceneObject.Parent, Host);
        }
        catch (TemplateException ex)
        {
            // A broken panel leaves the start-up without a loading screen, not without its managers.
            Host.Log.Error($"the loading panel \"{PanelResource}\" cannot be shown: {ex.Message}");
            return;
        }
        loadingT = panel.Transform;
        loadingT.LocalScale = Vector3.One;
        loadingT.LocalPosition = Vector3.Zero;
        m_dataDescT = panel.Find("DataDesc")?.FirstComponent<Label>();
        barSlider = panel.Find("bar")?.FirstComponent<Slider>();
        fakeFill = panel.Find("bar/FakeFill")?.FirstComponent<Image>();
        downDesc = panel.Find("bar/FakeFill/BG/DownDesc")?.FirstComponent<Label>();
        var tips = panel.Find("Tips");
        tipTf = tips?.Transform;
        var cancel = tips?.Find("BtnCancel");
        cancelBtn = cancel?.FirstComponent<Button>();
        cancelTx = cancel?.FirstComponentBelow<Label>(includeInactive: true);
        var sure = tips?.Find("BtnSure");
        sureBtn = sure?.FirstComponent<Button>();
        sureTx = sure?.FirstComponentBelow<Label>(includeInactive: true);
        tipContentTx = tips?.Find("Content")?.FirstComponent<Label>();
    }

    private static void FillParent(RectangleTransform rt)
    {
        rt.PlaceFromParentEdge(RectEdge.Bottom, 0, 0);
        rt.PlaceFromParentEdge(RectEdge.Top, 0, 0);
        rt.PlaceFromParentEdge(RectEdge.Left, 0, 0);
        rt.PlaceFromParentEdge(RectEdge.Right, 0, 0);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.LocalScale = Vector3.One;
    }

    private void SetUpDialog()
    {
        sureBtn?.OnClick.Subscribe(() => facade.GetManager<SDKManager>()?.RestartGame());
        cancelBtn?.OnClick.Subscribe(() =>
        {
            Lua_GameManager.downNormalTime = Now;
            tipTf?.SceneObject.SetActive(false);
        });
        if (cancelTx != null) cancelTx.Text = LocalizationManager.GetLanKeyWord("Cancel", "BtnCancel");
        if (sureTx != null) sureTx.Text = LocalizationManager.GetLanKeyWord("Confirm", "BtnSure");
        if (tipContentTx != null) tipContentTx.Text = LocalizationManager.GetLanKeyWord("Network is unstable. Restart the game?", "NetTip");
    }

    /// <summary>
    /// Shows status lines ("UpdateMessage", "UpdateExtract", "UpdateDownload"), the bars ("UpdateProgress",
    /// "UpdateMiniProgress") and the dialog ("UpdateTip"); on "UpdateEnd" starts the waiting cycle and the
    /// delayed script start; on "StartLuaEnd" reports the last loading step and closes at the frame's end.
    /// </summary>
    public override void OnMessage(IMessage message)
    {
        switch (message.Name)
        {
            case NotiConst.UPDATE_MESSAGE or NotiConst.UPDATE_EXTRACT or NotiConst.UPDATE_DOWNLOAD:
                SetStatus(message.Body?.ToString() ?? "");
                break;
            case NotiConst.UPDATE_PROGRESS:
                if (loadingT != null && barSlider != null) barSlider.Value = AsFloat(message.Body);
                break;
            case NotiConst.UPDATE_MINIPROGRESS:
                UpdateMiniProgress(AsFloat(message.Body));
                break;
            case NotiConst.UPDATE_ISLOADSASSET:
                bool show = !ResourceManager.IsLoadSAssets;
                barSlider?.SceneObject.SetActive(show);
                m_dataDescT?.SceneObject.SetActive(show);
                break;
            case NotiConst.UPDATE_TIP:
                if (tipTf != null && !tipTf.SceneObject.IsSelfActive) tipTf.SceneObject.SetActive(true);
                break;
            case NotiConst.UPDATE_END:
                StartTask(WaitingAnimation());
                StartTask(StartScriptsLater());
                break;
            case NotiConst.STARTLUA_END:
                StartTask(Close());
                break;
        }
    }

    private static float AsFloat(object? body) => Convert.ToSingle(body, CultureInfo.InvariantCulture);

    private void SetStatus(string text)
    {
        message = text;
        if (m_dataDescT != null) m_dataDescT.Text = text;
    }

    private void UpdateMiniProgress(float value)
    {
        if (fakeFill == null) return;
        if (!fakeFill.SceneObject.IsSelfActive) fakeFill.SceneObject.SetActive(true);
        if (Math.Abs(lastProgress - value) <= MiniProgressStep) return;
        lastProgress = value;
        lastUpdateTime = Now;
        fakeFill.FillAmount = value;
        RefreshHint(value);
    }

    private void RefreshHint(float progress)
    {
        if (downDesc == null) return;
        if (Now - lastGetFakeTime >= HintSeconds)
        {
            lastGetFakeTime = Now;
            lastFakeStr = fakeStrs.Length > 0 ? fakeStrs[random.Next(fakeStrs.Length)] : DefaultHint;
        }
        downDesc.Text = lastFakeStr + " (" + (progress * 100).ToString("F2", CultureInfo.InvariantCulture) + "%)";
        Host.Log.Info(lastFakeStr);
    }

    /// <summary>After <see cref="StallSeconds"/> without download progress, moves the download bar on by itself (wrapping at the end).</summary>
    protected override void Update()
    {
        // A stuck transfer still shows movement: the bar creeps on by itself until progress comes back.
        if (fakeFill == null || !fakeFill.SceneObject.IsActiveInTree) return;
        if (Now - lastUpdateTime <= StallSeconds) return;
        Host.Log.Error("1秒未下载");
        float next = fakeFill.FillAmount + Host.Time.DeltaTime * random.Next(1, 4);
        if (next > 1f) next = 0f;
        fakeFill.FillAmount = next;
        RefreshHint(next);
    }

    private IEnumerator WaitingAnimation()
    {
        fakeFill?.SceneObject.SetActive(false);
        int c = 0;
        while (true)
        {
            yield return Wait.EndOfFrame;
            c++;
            if (barSlider != null) barSlider.Value = c / (float)WaitingFrames;
            if (c >= WaitingFrames) c = 0;
        }
    }

    private IEnumerator StartScriptsLater()
    {
        yield return Wait.Seconds(ScriptStartDelay);
        GameManager?.OnInitializeLuaStartup();
    }

    private IEnumerator Close()
    {
        yield return Wait.EndOfFrame;
        facade.GetManager<SDKManager>()?.TDAnalyticsTrackStartStep(TDStartGameStep.LoadResOk);
        if (loadingT == null) yield break;
        Host.Log.Info("CloseLoadUI");
        var panel = loadingT.SceneObject;
        Host.Destroy(this);
        Host.Destroy(panel);
    }
}
