using System.Collections;
using System.Globalization;
using Emberkit.Engine.Core;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Platform;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.Tasks;
using Emberkit.Engine.UI;
using Emberkit.Scripting;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;

namespace Emberkit.Shell.Sdk;

// The device services: identifiers, country, pre-registration, store pages, sharing, screenshots, the restart
// and the clipboard. Most are calls of the device's activity; in the development environment they answer for
// themselves.
public partial class SDKManager
{
    /// <summary>The setting that keeps the locally made device identifier across runs.</summary>
    public const string DeviceIdSetting = "Player_DeviceUniqueIdentifier";

    /// <summary>The picture written for sharing on iOS, in the persistent data folder.</summary>
    public const string SharedPictureName = "screenshot.png";

    /// <summary>The store application that opens store pages.</summary>
    public const string StorePackage = "com.android.vending";

    private static IDeviceBridge DeviceSide => ShellEnvironment.Host.GetService<IDeviceBridge>() ?? NoDeviceBridge.Instance;

    /// <summary>Logs "SubGameData:" + <paramref name="info"/> and passes it to the adapter.</summary>
    public void SubGameData(string info)
    {
        Host.Log.Info("SubGameData:" + info);
        mSdk.SDKSubGameData(info);
    }

    /// <summary>Passes an analytics event text to the adapter.</summary>
    public void AdjustEvent(string eventStr) => mSdk.SDKAdjustEvent(eventStr);

    /// <summary>The build's platform configuration number.</summary>
    public static int GetConfigPlatform() => (int)AppConst.ConfigPlatform;

    /// <summary>
    /// The device identifier: the engine's own in the development environment; otherwise "ANDROID-" and the
    /// device side's, or, when that is empty, one made once and kept in the settings.
    /// </summary>
    public static string GetDeviceUniqueIdentifierID()
    {
        if (InDevelopment) return ShellEnvironment.Facts.DeviceUniqueIdentifier;
        string id = DeviceSide.CallStatic(IDeviceBridge.ActivityClass, "GetDeviceUniqueIdentifierID", IDeviceBridge.ActivityArgument) ?? "";
        if (id.Length == 0)
        {
            var settings = ShellEnvironment.Settings;
            if (settings is not null && settings.Contains(DeviceIdSetting)) id = settings.GetString(DeviceIdSetting);
            else
            {
                id = NewDeviceId();
                settings?.SetString(DeviceIdSetting, id);
            }
        }
        return "ANDROID-" + id;
    }

    /// <summary>MD5 (32 lower-case hex digits) of the local time in whole seconds since 1970 followed by a random float below it.</summary>
    private static string NewDeviceId()
    {
        double seconds = Math.Round((DateTime.Now - new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified)).TotalSeconds);
        float random = (float)(Random.Shared.NextDouble() * seconds);
        string text = seconds.ToString("0", CultureInfo.InvariantCulture) + random.ToString(CultureInfo.InvariantCulture);
        return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>The analytics service's device id ("isnot in mobilePhone" in the development environment).</summary>
    public static string GetTDDeviceID() => InDevelopment ? "isnot in mobilePhone" : DeviceSide.CallActivity("getTDDeviceID") ?? "";

    /// <summary>The player's country ("cn" in the development environment).</summary>
    public static string GetCountry() => InDevelopment ? "cn" : DeviceSide.CallActivity("getCountry") ?? "";

    /// <summary>0: this is not an iOS build.</summary>
    public int GetSystemVersionIOS() => 0;

    /// <summary>The store product id of the pre-registration reward.</summary>
    public static string GetPreGoodsGoogleID() => AdapterValues.Get(AdapterValues.PreGoodsGoogleId);

    /// <summary>Replaces the pre-registration product id and tells the device side (outside the development environment).</summary>
    public static void SetPreGoodsGoogleID(string preGID)
    {
        ShellEnvironment.Host.Log.Info("SetPreGoodsGoogleID:" + preGID);
        AdapterValues.Set(AdapterValues.PreGoodsGoogleId, preGID);
        if (!InDevelopment) DeviceSide.CallActivity("setPreGoodsGoogleID", preGID);
    }

    /// <summary>Whether the player pre-registered (true in the development environment).</summary>
    public static bool isPreRegister() => InDevelopment || DeviceResults.Bool(DeviceSide.CallActivity("isPreRegister"));

    /// <summary>
    /// Opens the store page of <paramref name="appPkg"/>: the activity's store on Android; elsewhere the
    /// build's store page address in the system browser.
    /// </summary>
    public void OpenMarket(string appPkg)
    {
        if (OnAndroid) Device.CallActivity("openMarket", appPkg, StorePackage);
        else OpenStorePage(appPkg);
    }

    /// <summary>Opens this application's store page for a rating (the activity on Android, elsewhere the browser).</summary>
    public void StoreRating()
    {
        string self = AdapterValues.Get(AdapterValues.ApplicationIdentifier);
        if (OnAndroid) Device.CallActivity("storeRating", self, StorePackage);
        else OpenStorePage(self);
    }

    /// <summary>
    /// The store page of a package in the system browser. Only a package identifier (letters, digits, "_"
    /// and ".") is put into the address, so a script's text cannot change where the browser goes.
    /// </summary>
    private void OpenStorePage(string package)
    {
        if (!IsPackageIdentifier(package))
        {
            Host.Log.Warning("[SDK]store page not opened: \"" + DeviceLogText.Bound(package ?? "") + "\" is not a package identifier");
            return;
        }
        if (Host.GetService<ISystemBrowser>() is not { } browser)
        {
            Host.Log.Warning("[SDK]store page not opened: no system browser on this host");
            return;
        }
        browser.Open(AdapterValues.Get(AdapterValues.StorePageAddress) + package);
    }

    private static bool IsPackageIdentifier(string? s) =>
        !string.IsNullOrEmpty(s) && s.Length <= 255 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '.');

    /// <summary>
    /// Starts the game again, as the loading screen's retry dialog asks: on Android the activity restarts
    /// it; where the host can start the application again (the desktop app), a new process with the same
    /// arguments starts and this run ends cleanly; elsewhere nothing happens.
    /// </summary>
    public void RestartGame()
    {
        if (OnAndroid) { Device.CallActivity("restartGame"); return; }
        if (Host.GetService<IAppRestart>() is not { } restart) return;
        Host.Log.Info("[SDK]RestartGame: starting the application again");
        if (restart.StartAgain()) Host.Quit();
    }

    /// <summary>
    /// Opens <paramref name="_openUrl"/>: the activity's "openfo" on Android; elsewhere the system browser,
    /// which takes only http, https and file addresses.
    /// </summary>
    public void openfo(string _openUrl)
    {
        if (OnAndroid) { Device.CallActivity("openfo", _openUrl); return; }
        if (Host.GetService<ISystemBrowser>() is { } browser) browser.Open(_openUrl);
        else Host.Log.Warning("[SDK]openfo: no system browser on this host");
    }

    /// <summary>Shares a link; the result code goes to <paramref name="func"/>.</summary>
    public void foShareWithLink(string uri, string tag, ScriptFunction func)
    {
        Host.Log.Info("foShareWithLink uri:" + DeviceLogText.Bound(uri) + " tag:" + tag);
        _onShare.Set(func);
        if (OnAndroid) Device.CallActivity("foShareWithLink", uri, tag);
        else if (ShellEnvironment.FactsOf(Host).Platform != PlatformCode.IPhone)
        {
            Host.Log.Info("Editor fo分享成功");
            ProcessShareCallback(1);
        }
    }

    /// <summary>Shares a picture (PNG bytes); the result code goes to <paramref name="func"/>.</summary>
    public void foShareWithLocalImg(byte[] imgBytes, string tag, ScriptFunction func)
    {
        Host.Log.Info("foShareWithLocalImg bytes:" + imgBytes.Length.ToString(CultureInfo.InvariantCulture) + " tag:" + tag);
        _onShare.Set(func);
        if (OnAndroid) Device.CallActivity("foShareWithLocalImg", imgBytes, tag);
        else if (ShellEnvironment.FactsOf(Host).Platform == PlatformCode.IPhone)
        {
            string path = Path.Combine(ShellEnvironment.FactsOf(Host).PersistentFolder, SharedPictureName);
            if (File.Exists(path)) File.Delete(path);
            File.WriteAllBytes(path, imgBytes);
        }
        else
        {
            Host.Log.Info("Editor foShareWithLocalImg 分享成功");
            ProcessShareCallback(1);
        }
    }

    /// <summary>The same as <see cref="foShareWithLocalImg"/>.</summary>
    public void foShareWithPhotoPath(byte[] imgBytes, string tag, ScriptFunction func) => foShareWithLocalImg(imgBytes, tag, func);

    /// <summary>Hands the share result to the waiting function and empties the slot.</summary>
    public void ProcessShareCallback(int code) => _onShare.Answer(code);

    /// <summary>Whether the device can share a link (always true in the development environment).</summary>
    public static bool checkCanShowShareLinkContent() => InDevelopment || DeviceResults.Bool(DeviceSide.CallActivity("checkCanShowShareLinkContent"));

    /// <summary>Whether the device can share a picture (always true in the development environment).</summary>
    public static bool checkCanShowSharePhotoContent() => InDevelopment || DeviceResults.Bool(DeviceSide.CallActivity("checkCanShowSharePhotoContent"));

    /// <summary>Captures the whole screen at the end of this frame; the PNG bytes go to <paramref name="func"/>.</summary>
    public void StartScreenShotTexture(ScriptFunction func)
    {
        _onCapture.Set(func);
        StartTask(ScreenShotTexture(png =>
        {
            Host.Log.Info("ScreenShotTexture:" + png.Length.ToString(CultureInfo.InvariantCulture));
            _onCapture.Answer(png);
        }));
    }

    /// <summary>
    /// The routine behind <see cref="StartScreenShotTexture"/>, not started: waits for the frame's end,
    /// captures, encodes PNG and hands the bytes to <paramref name="callback"/>.
    /// </summary>
    public IEnumerator ScreenShotTexture(Action<byte[]> callback)
    {
        yield return Wait.EndOfFrame;
        callback(ScreenCapture.Of(Host).CaptureScreenPng());
    }

    /// <summary>
    /// Captures a rectangle of the screen (pixels from the bottom-left; width and height truncated) at the
    /// end of this frame; the PNG bytes go to <paramref name="func"/>.
    /// </summary>
    public void StartScreenCaptureRect(Rect rect, ScriptFunction func)
    {
        _onCapture.Set(func);
        StartTask(ScreenCaptureRect(rect, png =>
        {
            Host.Log.Info("ScreenCaptureRect:" + png.Length.ToString(CultureInfo.InvariantCulture));
            _onCapture.Answer(png);
        }));
    }

    /// <summary>The routine behind <see cref="StartScreenCaptureRect"/>, not started; the PNG bytes go to <paramref name="callback"/>.</summary>
    public IEnumerator ScreenCaptureRect(Rect rect, Action<byte[]> callback)
    {
        yield return Wait.EndOfFrame;
        callback(ScreenCapture.Of(Host).ReadPixels(rect).EncodePng());
    }

    /// <summary>Puts <paramref name="str"/> on the system clipboard.</summary>
    public static void CopyToBuffer(string str) => ShellEnvironment.Host.GetService<IClipboard>()?.SetText(str ?? "");

    /// <summary>The system clipboard's text (empty when it holds none).</summary>
    public static string GetCopyBuffer() => ShellEnvironment.Host.GetService<IClipboard>()?.GetText() ?? "";
}
