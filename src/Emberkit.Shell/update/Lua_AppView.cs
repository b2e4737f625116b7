using System.Collections;
using System.Globalization;
using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Engine.Scenes;
using Emberkit.Engine.Tasks;
using Emberkit.Engine.Templates;
using Emberkit.Engine.UI;
using Emberkit.Shell.Common;
using Emberkit.Shell.Framework;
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

    public string message = "";
    public Transform? loadingT;
    public Label? m_dataDescT;
    public Transform? tipTf;
    public Label? tipContentTx, sureTx, cancelTx;
    public Button? sureBtn, cancelBtn;
    public Slider? barSlider;
    public Image? fakeFill;
    public Label? downDesc;
    public string[] fakeStrs = [];
    public float lastProgress = -1f;
    public float lastGetFakeTime;
    public string lastFakeStr = "";
    public float lastUpdateTime;

    /// <summary>Draws the hints and the stall steps (tests give a seeded one).</summary>
    public Random random = new();

    private float Now => (float)Host.Time.Time;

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
