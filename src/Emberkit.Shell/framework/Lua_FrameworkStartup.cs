using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Emberkit.Engine.Tasks;
using Emberkit.Engine.Tweening;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Shell.Framework.Config;

namespace Emberkit.Shell.Framework;

/// <summary>
/// The start-up behaviour: shows the logo with a scale-and-fade animation and, three seconds after it
/// starts waiting, starts the facade. The Android side's agreement callback starts the same delayed start.
/// </summary>
public class Lua_FrameworkStartup : MVC_Base
{
    /// <summary>Seconds from the start of the logo animation (or the agreement callback) until the facade starts.</summary>
    public const double StartDelaySeconds = 3.0;

    /// <summary>Canvas group of the game logo; set by the scene.</summary>
    public CanvasGroup? TitleCGroup;

    /// <summary>The first image on or below the logo group, found at creation.</summary>
    public Image? logoImg;

    /// <summary>When false the delayed start only logs and does not start the facade.</summary>
    public bool IsStartup = true;

    /// <summary>Starts the logo animation and the delayed start; with the skip-logo option, hides the logo and starts the facade on the next frame.</summary>
    protected override void Awake()
    {
        // A development run (emberkit run) goes straight to the game: no logo, no three seconds.
        if (Host.GetService<ShellOptions>() is { SkipLogo: true })
        {
            if (TitleCGroup != null) TitleCGroup.SceneObject.SetActive(false);
            StartTask(StartUp(0));
            return;
        }
        if (TitleCGroup != null) TitleCGroup.Alpha = 0f;
        ShowLogo();
        ChangeToGameLogo();
    }

    private void ShowLogo()
    {
        if (TitleCGroup == null)
        {
            Host.Log.Error("Lua_FrameworkStartup: no logo group (TitleCGroup) is set; starting without the logo");
            return;
        }
        logoImg = TitleCGroup.SceneObject.FirstComponentBelow<Image>(includeInactive: true);
        if (logoImg == null) return;
        logoImg.SetNaturalSize();
        // The home-market configurations show the logo at its own size, the others larger.
        float scale = AppConst.ConfigPlatform is PlatformSet.Home or PlatformSet.Quen ? 1.0f : 1.6f;
        logoImg.Transform.LocalScale = new Vector3(scale);
    }

    /// <summary>Scale from 0.2 with back-out over 1 s, fade in over 1.5 s, fade to 0.2 over 1 s, then hide.</summary>
    private void ChangeToGameLogo()
    {
        var group = TitleCGroup;
        if (group != null)
        {
            group.Alpha = 0.1f;
            group.Transform.LocalScale = new Vector3(0.2f);
            group.Transform.ScaleTo(1.0f, 1.0).SetEase(Ease.BackOut);
            Tweens.To(() => group.Alpha, a => group.Alpha = a, 1.0f, 1.5).SetTarget(group).OnComplete(() =>
                Tweens.To(() => group.Alpha, a => group.Alpha = a, 0.2f, 1.0).SetTarget(group).OnComplete(() =>
                {
                    group.SceneObject.SetActive(false);
                    if (MV_Game.IsFetching && MV_Game.ObbDownloader is { } downloader)
                    {
                        Host.Log.Info("Begin Fetch");
                        MV_Game.IsSplashOK = true;
                        downloader.FetchExpansionFile();
                    }
                }));
        }
        if (!MV_Game.IsFetching) StartUpCoroutine();
    }

    /// <summary>Starts the delayed start; each call waits its own three seconds.</summary>
    public void StartUpCoroutine() => StartTask(StartUp(StartDelaySeconds));

    private IEnumerator StartUp(double delaySeconds)
    {
        // Without the logo the facade still starts on the next frame, once the start scene is awake.
        yield return delaySeconds > 0 ? Wait.Seconds(delaySeconds) : Wait.NextFrame;
        var camera = Camera.FindMain(Host);
        if (camera != null) camera.ClearMode = CameraClearMode.DepthOnly;
        Host.Log.Info("Lua_FrameworkStartup Awake:" + Now());
        if (IsStartup)
        {
            AppFacade.Instance.Main = this;
            AppFacade.Instance.StartUp();
        }
        Host.Log.Info("Lua_FrameworkStartup Awake End:" + Now());
    }

    /// <summary>
    /// The Android side's agreement callback: a JSON object with "callbackType", "code" and "data"; an
    /// "Agreement" starts the delayed start. A text that is not such an object starts nothing.
    /// </summary>
    public void ReceiveNotify(string jsonstr)
    {
        string? callbackType;
        try
        {
            using var doc = JsonDocument.Parse(jsonstr);
            var root = doc.RootElement;
            callbackType = root.GetProperty("callbackType").GetString();
            var code = root.GetProperty("code");
            _ = int.Parse(code.ValueKind == JsonValueKind.String ? code.GetString()! : code.GetRawText(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            _ = root.GetProperty("data").ValueKind == JsonValueKind.Null ? null : root.GetProperty("data").ToString();
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or OverflowException or ArgumentNullException)
        {
            Host.Log.Error("ReceiveNotify: not a callback record (" + ex.Message + "): " + jsonstr);
            return;
        }
        if (callbackType == "Agreement") StartUpCoroutine();
    }

    private static string Now() => DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
