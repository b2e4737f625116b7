using Emberkit.Engine.Platform;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.Settings;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Sdk;

namespace Emberkit.Shell.Tests.Sdk;

/// <summary>Identifiers, sharing, screenshots, store pages, restart and clipboard.</summary>
public sealed class DeviceServiceTests
{
    [Fact]
    public void An_empty_device_identifier_is_made_once_and_kept_across_runs()
    {
        using var rig = new SdkRig();
        // An empty answer from the device makes the manager generate an identifier itself: the
        // platform prefix and 32 hexadecimal digits.
        rig.Device.Returns("GetDeviceUniqueIdentifierID", "");
        string first = SDKManager.GetDeviceUniqueIdentifierID();
        Assert.Matches("^ANDROID-[0-9a-f]{32}$", first);
        Assert.Equal(new DeviceCall(IDeviceBridge.ActivityClass, "GetDeviceUniqueIdentifierID", [IDeviceBridge.ActivityArgument]), rig.Device.Calls[^1]);

        // Imitates a second run: the settings are written out, opened again from the same folder
        // and put in place of the old ones, so an equal identifier must have come from storage.
        rig.Shell.Settings.Save();
        var reopened = PersistentSettings.Open(rig.Shell.DataPath);
        rig.Shell.Host.SetService(reopened);
        Assert.Equal(first, SDKManager.GetDeviceUniqueIdentifierID());

        // Once the device has an identifier of its own, it wins over the stored one.
        rig.Device.Returns("GetDeviceUniqueIdentifierID", "abc");
        Assert.Equal("ANDROID-abc", SDKManager.GetDeviceUniqueIdentifierID());
    }

    [Fact]
    public void The_development_environment_answers_for_the_device()
    {
        // On this platform the share callbacks are answered with 1 at once, without a device
        // notification, and no call reaches the device.
        using var rig = new SdkRig(platform: PlatformCode.LinuxDevelopment);
        rig.Device.Clear();
        var r = rig.Lua("""
            return SDKManager.GetCountry(), SDKManager.isPreRegister(), SDKManager.checkCanShowShareLinkContent(),
                   SDKManager.checkCanShowSharePhotoContent(), SDKManager.GetTDDeviceID(), SDKManager.GetDeviceUniqueIdentifierID()
            """);
        Assert.Equal(new object?[] { "cn", true, true, true, "isnot in mobilePhone", rig.Shell.Facts.DeviceUniqueIdentifier }, r);
        rig.Lua("sdk:foShareWithLink('https://a.example', 't', got('link')) sdk:foShareWithLocalImg('PNG', 't', got('img'))");
        Assert.Equal(["link|1", "img|1"], rig.Replies());
        Assert.Empty(rig.Device.Calls);
    }

    [Fact]
    public void On_Android_the_services_are_activity_calls()
    {
        using var rig = new SdkRig();
        rig.Device.Returns("isPreRegister", "true").Returns("getCountry", "de");
        // Clearing removes the recorded calls but keeps the prepared answers, as the "de" below
        // shows. The text "true" becomes a Lua boolean.
        rig.Device.Clear();
        var r = rig.Lua("""
            sdk:OpenMarket('com.other.game')
            sdk:StoreRating()
            SDKManager.SetPreGoodsGoogleID('com.new.reward')
            sdk:foShareWithLocalImg('\1\2\3', 'tag', got('share'))
            sdk:openfo('https://fo.example')
            return SDKManager.GetCountry(), SDKManager.isPreRegister(), SDKManager.GetPreGoodsGoogleID(), sdk:GetSystemVersionIOS()
            """);
        Assert.Equal(new object?[] { "de", true, "com.new.reward", 0L }, r);
        // GetPreGoodsGoogleID has no entry here although the script reads the new value back, so
        // it is answered without asking the activity. The Lua string of three bytes arrives as a
        // byte array, and StoreRating adds the app's own package name.
        Assert.Equal(
        [
            DeviceCall.OfActivity("openMarket", "com.other.game", "com.android.vending"),
            DeviceCall.OfActivity("storeRating", "com.emberdemo.game", "com.android.vending"),
            DeviceCall.OfActivity("setPreGoodsGoogleID", "com.new.reward"),
            DeviceCall.OfActivity("foShareWithLocalImg", new byte[] { 1, 2, 3 }, "tag"),
            DeviceCall.OfActivity("openfo", "https://fo.example"),
            DeviceCall.OfActivity("getCountry"),
            DeviceCall.OfActivity("isPreRegister"),
        ], rig.Device.Calls);
        // The share callback stays pending until the device reports the outcome; the notification
        // then delivers its code.
        Assert.Empty(rig.Replies());
        rig.Notify("foShare", 0);
        Assert.Equal(["share|0"], rig.Replies());
    }

    /// <summary>
    /// Both requests take a capture, yet there is one reply: the second function replaces the
    /// first, and it is handed the picture finished first. The fake makes its pictures 4 and 5
    /// pixels wide, and the reply is matched against the encoded length of the first. Bytes 2 to 4
    /// of a PNG file spell "PNG", and Lua counts from 1.
    /// </summary>
    [Fact]
    public void Two_screenshots_in_one_frame_answer_the_second_function_once_with_the_first_picture()
    {
        using var rig = new SdkRig();
        var capture = new CountingCapture();
        rig.Shell.Host.SetService<IScreenCapture>(capture);
        rig.Lua("""
            sdk:StartScreenShotTexture(got('first'))
            sdk:StartScreenShotTexture(function(png) got('second')(#png, png:sub(2, 4)) end)
            """);
        rig.Shell.Host.RunFrames(2);
        Assert.Equal(["second|" + capture.FirstPngLength + "|PNG"], rig.Replies());
        Assert.Equal(2, capture.Captures);
    }

    [Fact]
    public void A_rectangle_capture_truncates_its_size()
    {
        using var rig = new SdkRig();
        var capture = new CountingCapture();
        rig.Shell.Host.SetService<IScreenCapture>(capture);
        rig.Lua("sdk:StartScreenCaptureRect(Rect.New(10.5, 20, 100.7, 50.2), function(png) got('rect')(#png > 0) end)");
        rig.Shell.Host.RunFrames(1);
        Assert.Equal(["rect|true"], rig.Replies());
        Assert.Equal((100, 50), capture.LastSize);
    }

    [Fact]
    public void Scripts_may_run_the_capture_routines_themselves()
    {
        using var rig = new SdkRig();
        var capture = new CountingCapture();
        rig.Shell.Host.SetService<IScreenCapture>(capture);
        rig.Lua("""
            LuaCoroutine.Yield(sdk:ScreenShotTexture(function(png) got('screen')(png:sub(2, 4)) end), nil)
            LuaCoroutine.Yield(sdk:ScreenCaptureRect(Rect.New(0, 0, 30.9, 20), function(png) got('rect')(#png > 0) end), nil)
            """);
        rig.Shell.Host.RunFrames(2);
        Assert.Equal(["screen|PNG", "rect|true"], rig.Replies());
        Assert.Equal((30, 20), capture.LastSize);
        Assert.Empty(rig.Shell.LogLines("ScreenShotTexture:"));
    }

    /// <summary>
    /// On the desktop the app quits once its successor has been started; on Android the activity
    /// does the restart, so neither the restart service nor a quit may be seen.
    /// </summary>
    [Theory]
    [InlineData(PlatformCode.Android, "activity.restartGame()", false)]
    [InlineData(PlatformCode.LinuxDesktop, "", true)]
    public void Restart_goes_to_the_activity_on_Android_and_starts_the_app_again_on_the_desktop(PlatformCode platform, string call, bool restarted)
    {
        using var rig = new SdkRig(platform: platform);
        var restart = new FakeRestart();
        rig.Shell.Host.SetService<IAppRestart>(restart);
        rig.Device.Clear();
        rig.Lua("sdk:RestartGame()");
        Assert.Equal(call, string.Join("\n", rig.Device.Calls));
        Assert.Equal(restarted, restart.Started);
        Assert.Equal(restarted, rig.Shell.Host.QuitRequested);
    }

    /// <summary>
    /// Quitting depends on StartAgain returning true; otherwise the player would be left with no
    /// running app.
    /// </summary>
    [Fact]
    public void A_restart_that_cannot_start_keeps_the_run_going()
    {
        using var rig = new SdkRig(platform: PlatformCode.LinuxDesktop);
        rig.Shell.Host.SetService<IAppRestart>(new FakeRestart { Succeeds = false });
        rig.Sdk.RestartGame();
        Assert.False(rig.Shell.Host.QuitRequested);
    }

    [Fact]
    public void Off_Android_openfo_and_store_pages_go_through_the_safe_system_browser_and_the_clipboard_round_trips()
    {
        using var rig = new SdkRig(platform: PlatformCode.LinuxDesktop);
        var browser = new RecordingBrowser();
        rig.Shell.Host.SetService<ISystemBrowser>(browser);
        rig.Shell.Host.SetService<Engine.UI.IClipboard>(new Engine.UI.MemoryClipboard());
        var r = rig.Lua("""
            sdk:openfo('https://fo.example/p')
            sdk:OpenMarket('com.other.game')
            sdk:OpenMarket('com.x&id=evil/../')
            sdk:StoreRating()
            SDKManager.CopyToBuffer('copied')
            return SDKManager.GetCopyBuffer()
            """);
        // The store address comes from the build data, and the package name is simply appended to
        // it.
        string store = BuildData.Get().Adapter("storePageAddress");
        // Three addresses for four requests: the name containing "&" and "/" is refused with one
        // log line and does not reach the browser.
        Assert.Equal(["https://fo.example/p", store + "com.other.game", store + "com.emberdemo.game"], browser.Opened);
        Assert.Single(rig.Shell.LogLines("is not a package identifier"));
        Assert.Equal("copied", r[0]);
    }

    private sealed class CountingCapture : IScreenCapture
    {
        public int Captures;
        public int FirstPngLength;
        public (int, int) LastSize;

        public RgbPicture CaptureScreen()
        {
            // The width uses the count before it is raised, so the first picture is 4 by 3 and the
            // second 5 by 3.
            var picture = new RgbPicture(4 + Captures, 3);
            if (++Captures == 1) FirstPngLength = picture.EncodePng().Length;
            return picture;
        }

        /// <summary>
        /// The casts cut off the fraction, so an area of 100.7 by 50.2 gives a picture of 100 by
        /// 50.
        /// </summary>
        public RgbPicture ReadPixels(Engine.Mathematics.Rect area)
        {
            var picture = new RgbPicture((int)area.Width, (int)area.Height);
            LastSize = (picture.Width, picture.Height);
            return picture;
        }
    }

    private sealed class FakeRestart : IAppRestart
    {
        public bool Succeeds { get; init; } = true;
        public bool Started { get; private set; }
        /// <summary>
        /// Stores the outcome and returns it in one expression, so Started stays false when the
        /// start is set to fail.
        /// </summary>
        public bool StartAgain() => Started = Succeeds;
    }

    private sealed class RecordingBrowser : ISystemBrowser
    {
        public List<string> Opened { get; } = new();
        public bool Open(string address) { Opened.Add(address); return true; }
    }
}
