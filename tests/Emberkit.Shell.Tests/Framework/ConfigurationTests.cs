using Emberkit.Shell.Framework;
using Emberkit.Shell.Tests.Support;

namespace Emberkit.Shell.Tests.Framework;

public sealed class ConfigurationTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    [Theory]
    [InlineData("\"Mode\": 8", 6)]
    [InlineData("\"Mode\": 6", 6)]
    [InlineData("\"Mode\": 0", 0)]
    public void GateUrl_takes_the_gate_of_the_mode_when_ModeUrl_is_empty(string members, int expectedGate)
    {
        _shell.UseSettings("\"AppName\": \"Demo\", " + members);
        Assert.Equal(BuildData.Get().GateUrls[expectedGate], AppConst.GateUrl);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(42)]
    [InlineData(-1)]
    public void A_ModeUrl_wins_over_any_mode(int mode)
    {
        _shell.UseSettings($"\"AppName\": \"Demo\", \"Mode\": {mode}, \"ModeUrl\": \"http://127.0.0.1:9/\"");
        Assert.Equal("http://127.0.0.1:9/", AppConst.GateUrl);
        Assert.Null(LuaGameSettingsCo.Get().Problem());
    }

    [Fact]
    public void A_mode_without_a_gate_is_a_clear_error()
    {
        var record = _shell.UseSettings("\"AppName\": \"Demo\", \"Mode\": 9");
        Assert.Contains("outside 0..8", record.Problem());
        var error = Assert.Throws<ShellConfigurationException>(() => AppConst.GateUrl);
        Assert.Contains("Mode 9", error.Message);
    }

    [Theory]
    [InlineData(true, 4, SDKType.NONE)]
    [InlineData(false, 4, SDKType.Pellion)]
    [InlineData(true, 1, SDKType.NONE)]
    public void A_debug_build_never_selects_a_publisher_adapter(bool debug, int sdk, SDKType expected)
    {
        _shell.UseSettings($"\"AppName\": \"Demo\", \"DebugMode\": {(debug ? "true" : "false")}, \"SDK\": {sdk}");
        Assert.Equal(expected, AppConst.SDK);
    }

    [Fact]
    public void AppPrefix_is_the_name_and_an_underscore_and_scripts_may_replace_it()
    {
        _shell.UseSettings("\"AppName\": \"Demo\"");
        Assert.Equal("Demo_", AppConst.AppPrefix);
        AppConst.AppPrefix = "X_";
        Assert.Equal("X_", AppConst.AppPrefix);
    }

    [Fact]
    public void Members_left_out_keep_the_values_of_a_new_record()
    {
        var r = LuaGameSettingsCo.Parse("{}", "test");
        Assert.Equal(
            (null, "", GameMode.Develop1, true, false, PlatformSet.Home, SDKType.NONE, true, 30, 1.0f, 1.0f, "_build_local", "r0", true, true),
            (r.AppName, r.ModeUrl, r.Mode, r.DebugMode, r.LogMode, r.configPlatform, r.SDK, r.UpdateMode, r.GameFrameRate,
             r.BackgroundSoundVolumeRate, r.EffectSoundVolumeRate, r.CurrentMode, r.PreHotPath, r.IsPlayBackgroundSound, r.IsPlayEffectSound));
    }

    [Fact]
    public void The_shipped_record_lists_every_member_in_declaration_order_and_can_start()
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "LuaGameSettingsCo.json"));
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        var names = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        var fields = typeof(LuaGameSettingsCo).GetFields().Where(f => !f.IsStatic && !f.IsLiteral).Select(f => f.Name).ToArray();
        Assert.Equal(fields, names);
        Assert.Null(LuaGameSettingsCo.Get().Problem());
    }

    [Theory]
    [InlineData("{\"AppName\": 5}", "not a valid settings record")]
    [InlineData("{\"AppNmae\": \"typo\"}", "AppNmae")]
    [InlineData("[1, 2]", "not a valid settings record")]
    public void An_unreadable_record_is_a_clear_error(string json, string expected)
    {
        var error = Assert.Throws<ShellConfigurationException>(() => LuaGameSettingsCo.Parse(json, "file x"));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_package_without_the_settings_record_cannot_start()
    {
        using var package = new ScratchPackage();
        var error = Assert.Throws<ShellConfigurationException>(() => LuaGameSettingsCo.LoadBuiltIn(new Engine.Resources.BuiltInResources(package.Path)));
        Assert.Contains("\"LuaGameSettingsCo\" is missing", error.Message);
    }

    [Theory]
    [InlineData("gateUrls", "[\"http://a:5100\"]", "must hold 9")]
    [InlineData("gateUrls", "[\"http://a:5100/\",\"http://a:5100\",\"http://a:5100\",\"http://a:5100\",\"http://a:5100\",\"http://a:5100\",\"http://a:5100\",\"http://a:5100\",\"http://a:5100\"]", "gateUrls[0]")]
    [InlineData("scriptScramblerKey", "\"short\"", "6 characters")]
    [InlineData("recordSigningConstant", "\"ABCDEF\"", "32 lower-case")]
    public void Build_data_with_a_value_of_the_wrong_form_is_refused(string member, string value, string expected)
    {
        var shipped = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "BuildData.json")))!;
        shipped[member] = System.Text.Json.Nodes.JsonNode.Parse(value);
        var error = Assert.Throws<ShellConfigurationException>(() => BuildData.Parse(shipped.ToJsonString(), "file b"));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void The_shipped_build_data_holds_every_build_time_value()
    {
        var data = BuildData.Get();
        Assert.Equal(data.GateUrls[6], data.GateUrls[8]);
        Assert.Equal(3, data.AnalyticsEventTokens.Count);
        Assert.All(data.AnalyticsEventTokens.Values, t => Assert.True(t.Platform1.Length == 6 && t.Other.Length == 6));
        Assert.NotEqual(data.EventToken("vemofirstupdateend", 1), data.EventToken("vemofirstupdateend", 3));
        foreach (var name in new[] { "SDK_NAME", "TDSDK_NAME", "WexConfig.SDK_JAVA_CLASS", "preGoodsGoogleID", "TavorSDK.APP_ID", "TavorSDK.APP_KEY" })
            Assert.NotEmpty(data.Adapter(name));
        Assert.NotEmpty(data.NetworkFamilyCheckHost);
    }
}
