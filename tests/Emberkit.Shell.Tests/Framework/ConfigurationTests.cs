/*
 * Checks how the settings record and the build data are read, defaulted and refused, and how
 * AppConst derives its values from them. Most settings tests either apply JSON members through the
 * shell fixture and read the static AppConst, or parse a text directly and look at the outcome.
 * Two kinds of failure are kept apart: text that cannot be read throws
 * ShellConfigurationException, while a readable record that cannot be used returns a message from
 * Problem(). Build data tests start from the shipped JSON file and alter one member, so that
 * nothing else in it can cause the refusal.
 */
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Tests.Support;

namespace Emberkit.Shell.Tests.Framework;

public sealed class ConfigurationTests : IDisposable
{
    /// <summary>
    /// The static getters used below read the configuration this fixture sets up, so it has to
    /// exist before a test body runs and is disposed after each one.
    /// </summary>
    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// The row for Mode 8 expects the address at index 6. The shipped list holds equal addresses at
    /// 6 and 8, which the last test of this class asserts.
    /// </summary>
    [Theory]
    [InlineData("\"Mode\": 8", 6)]
    [InlineData("\"Mode\": 6", 6)]
    [InlineData("\"Mode\": 0", 0)]
    public void GateUrl_takes_the_gate_of_the_mode_when_ModeUrl_is_empty(string members, int expectedGate)
    {
        _shell.UseSettings("\"AppName\": \"Demo\", " + members);
        Assert.Equal(BuildData.Get().GateUrls[expectedGate], AppConst.GateUrl);
    }

    /// <summary>
    /// Modes 42 and -1 have no gate, yet Problem() must stay null, because a ModeUrl makes the mode
    /// irrelevant. ResVersion and UpdateMode are given so that no other check reports a problem.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(42)]
    [InlineData(-1)]
    public void A_ModeUrl_wins_over_any_mode(int mode)
    {
        _shell.UseSettings($"\"AppName\": \"Demo\", \"ResVersion\": \"R1\", \"UpdateMode\": false, \"Mode\": {mode}, \"ModeUrl\": \"http://127.0.0.1:9/\"");
        Assert.Equal("http://127.0.0.1:9/", AppConst.GateUrl);
        Assert.Null(LuaGameSettingsCo.Get().Problem());
    }

    [Fact]
    public void A_mode_without_a_gate_is_a_clear_error()
    {
        // ModeUrl is left out and so stays empty, which forces the lookup by mode. The bad mode is
        // only reported by Problem() here; the exception comes when GateUrl is read.
        var record = _shell.UseSettings("\"AppName\": \"Demo\", \"Mode\": 9");
        Assert.Contains("outside 0..8", record.Problem());
        var error = Assert.Throws<ShellConfigurationException>(() => AppConst.GateUrl);
        Assert.Contains("Mode 9", error.Message);
    }

    /// <summary>
    /// The first two rows share SDK 4 and differ only in DebugMode, so the change from Pellion to
    /// NONE can come from nothing but the debug switch.
    /// </summary>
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
        // The assigned value replaces the one derived from AppName, with no underscore added to
        // it.
        AppConst.AppPrefix = "X_";
        Assert.Equal("X_", AppConst.AppPrefix);
    }

    [Fact]
    public void Members_left_out_keep_the_values_of_a_new_record()
    {
        // An empty object sets nothing, so each value compared here is a field default. A changed
        // default in the record class must be changed here as well.
        var r = LuaGameSettingsCo.Parse("{}", "test");
        Assert.Equal(
            (null, "", GameMode.Develop1, true, false, PlatformSet.Home, SDKType.NONE, true, 30, 1.0f, 1.0f, "_build_local", "r0", true, true),
            (r.AppName, r.ModeUrl, r.Mode, r.DebugMode, r.LogMode, r.configPlatform, r.SDK, r.UpdateMode, r.GameFrameRate,
             r.BackgroundSoundVolumeRate, r.EffectSoundVolumeRate, r.CurrentMode, r.PreHotPath, r.IsPlayBackgroundSound, r.IsPlayEffectSound));
    }

    [Fact]
    public void A_record_may_carry_comments_trailing_commas_nulls_and_whole_numbers_for_fractions()
    {
        // An explicit null is kept as null and does not fall back to the default: ModeUrl is null
        // here but "" when the member is left out. The whole number 2 is read into a float field
        // as 2f.
        var r = LuaGameSettingsCo.Parse("{ // the game\n \"AppName\": \"x\", /* gate */ \"Mode\": 4, \"ModeUrl\": null, \"EffectSoundVolumeRate\": 2, }", "test");
        Assert.Equal(("x", (GameMode)4, (string?)null, 2f), (r.AppName, r.Mode, r.ModeUrl, r.EffectSoundVolumeRate));
        // The text null is valid JSON but yields no record, so it is refused with a message of its
        // own.
        Assert.Contains("is empty (null)", Assert.Throws<ShellConfigurationException>(() => LuaGameSettingsCo.Parse(" null ", "test")).Message);
    }

    [Fact]
    public void The_shipped_record_lists_every_member_in_declaration_order_and_can_start()
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "LuaGameSettingsCo.json"));
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        var names = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // Only public instance fields count; statics and constants are filtered out. Adding,
        // renaming or moving such a field needs the same change in the shipped JSON file, or the
        // comparison of the two lists fails.
        var fields = typeof(LuaGameSettingsCo).GetFields().Where(f => !f.IsStatic && !f.IsLiteral).Select(f => f.Name).ToArray();
        Assert.Equal(fields, names);
        Assert.Null(LuaGameSettingsCo.Get().Problem());
    }

    // A record every check accepts; each case below changes one member.
    private const string StartableRecord =
        "\"AppName\": \"Demo\", \"ResVersion\": \"R1\", \"UpdateMode\": true, " +
        "\"UpdateWebUrl\": \"http://127.0.0.1:8080/\", \"BackUpWebUrl\": \"http://localhost:8080/\"";

    [Theory]
    [InlineData("\"AppName\": \"../x\"", "AppName \"../x\" is not a plain folder name")]
    [InlineData("\"AppName\": \"a\\\\b\"", "is not a plain folder name")]
    [InlineData("\"AppName\": \"..\"", "is not a plain folder name")]
    [InlineData("\"AppName\": \".\"", "is not a plain folder name")]
    [InlineData("\"AppName\": \"a\\u0000b\"", "AppName holds a control character")]
    [InlineData("\"AppName\": \"\"", "AppName is empty")]
    [InlineData("\"ResVersion\": null", "ResVersion is empty")]
    [InlineData("\"ResVersion\": \" \"", "ResVersion is empty")]
    [InlineData("\"UpdateWebUrl\": null", "UpdateWebUrl is empty while UpdateMode is on")]
    [InlineData("\"UpdateWebUrl\": \"http://127.0.0.1:8080\"", "UpdateWebUrl \"http://127.0.0.1:8080\" does not end in \"/\"")]
    [InlineData("\"BackUpWebUrl\": \"\"", "BackUpWebUrl is empty")]
    [InlineData("\"BackUpWebUrl\": \"http://localhost:8080/res\"", "BackUpWebUrl \"http://localhost:8080/res\" does not end")]
    [InlineData("\"configPlatform\": 0", "configPlatform is 0, not one of 1 (HaiWai), 2 (TaiWan), 3 (Home)")]
    [InlineData("\"configPlatform\": 7", "configPlatform is 7")]
    [InlineData("\"SDK\": 0", "SDK is 0, not one of 1 (NONE)")]
    [InlineData("\"SDK\": 7", "SDK is 7")]
    public void A_record_a_build_cannot_use_names_the_member(string change, string expected)
    {
        // The change is appended, so its member usually occurs twice in the text, and the test
        // relies on the later value winning: AppName is "Demo" first and "../x" after it.
        var record = LuaGameSettingsCo.Parse("{" + StartableRecord + ", " + change + "}", "test");
        Assert.Contains(expected, record.Problem());
        // The message has to stay on one line, even when the offending value is quoted in it.
        Assert.DoesNotContain('\n', record.Problem()!);
    }

    /// <summary>
    /// With UpdateMode off, neither web address is checked, so a null and one without a final slash
    /// both pass. Spaces and inner dots are allowed in AppName, unlike the names "." and "..". The
    /// value 6 is accepted for configPlatform and SDK, where 7 is refused above.
    /// </summary>
    [Theory]
    [InlineData("\"UpdateMode\": false, \"UpdateWebUrl\": null, \"BackUpWebUrl\": \"no-slash\"")]
    [InlineData("\"AppName\": \"Ember Demo 2\"")]
    [InlineData("\"AppName\": \"a.b\"")]
    [InlineData("\"configPlatform\": 6, \"SDK\": 6")]
    public void A_record_with_what_a_build_needs_can_start(string change) =>
        Assert.Null(LuaGameSettingsCo.Parse("{" + StartableRecord + ", " + change + "}", "test").Problem());

    [Fact]
    public void AppName_has_a_length_limit_and_the_message_does_not_repeat_a_long_name()
    {
        // The name is appended after the one in StartableRecord and overrides it.
        string Record(int length) => "{" + StartableRecord + ", \"AppName\": \"" + new string('n', length) + "\"}";
        // A name of exactly the maximum length is still accepted; the limit is inclusive.
        Assert.Null(LuaGameSettingsCo.Parse(Record(LuaGameSettingsCo.AppNameMaxLength), "test").Problem());
        var problem = LuaGameSettingsCo.Parse(Record(1_000_000), "test").Problem();
        Assert.StartsWith("AppName is 1000000 characters long, more than 64", problem);
        // A message that quoted the name would run past a million characters, so this bound shows
        // that only its length is given.
        Assert.True(problem!.Length < 200);
    }

    /// <summary>
    /// The misspelt member name is intended: an unknown member is refused by name instead of being
    /// ignored, which would leave the default in force unnoticed. Wrong types are not converted
    /// either, so "80" is no port and 1 is no boolean. In "{} {}" the text after the first value
    /// makes the whole record invalid.
    /// </summary>
    [Theory]
    [InlineData("{\"AppName\": 5}", "not a valid settings record")]
    [InlineData("{\"AppNmae\": \"typo\"}", "AppNmae")]
    [InlineData("[1, 2]", "not a valid settings record")]
    [InlineData("", "not a valid settings record")]
    [InlineData("{} {}", "not a valid settings record")]
    [InlineData("{\"ServerPort\": \"80\"}", "ServerPort must be a whole number, not a string")]
    [InlineData("{\"GameFrameRate\": 30.5}", "GameFrameRate must be a whole number, not 30.5")]
    [InlineData("{\"DebugMode\": 1}", "DebugMode must be true or false, not 1")]
    [InlineData("{\"AppName\": \"x\", \"Mode\": {}}", "Mode must be a whole number, not an object")]
    public void An_unreadable_record_is_a_clear_error(string json, string expected)
    {
        var error = Assert.Throws<ShellConfigurationException>(() => LuaGameSettingsCo.Parse(json, "file x"));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_package_without_the_settings_record_cannot_start()
    {
        using var package = new ScratchPackage();
        // The resources are rooted in a scratch package that holds no settings record, so the
        // shipped one beside the test binaries cannot be picked up.
        var error = Assert.Throws<ShellConfigurationException>(() => LuaGameSettingsCo.LoadBuiltIn(new Engine.Resources.BuiltInResources(package.Path)));
        Assert.Contains("\"LuaGameSettingsCo\" is missing", error.Message);
    }

    /// <summary>
    /// Values are chosen to pass the checks that are not meant. The second gateUrls row has nine
    /// entries, so the count is right and the first entry's final slash is what fails. Both
    /// non-ASCII keys are six UTF-16 units long, the emoji counting as two, so the length check
    /// cannot be the one that refuses them.
    /// </summary>
    [Theory]
    [InlineData("gateUrls", "[\"http://a:5100\"]", "must hold 9")]
    [InlineData("gateUrls", "[\"http://a:5100/\",\"http://a:5100\",\"http://a:5100\",\"http://a:5100\",\"http://a:5100\",\"http://a:5100\",\"http://a:5100\",\"http://a:5100\",\"http://a:5100\"]", "gateUrls[0]")]
    [InlineData("scriptScramblerKey", "\"short\"", "6 characters")]
    [InlineData("recordSigningConstant", "\"ABCDEF\"", "32 lower-case")]
    [InlineData("scriptScramblerKey", "\"Emb3r\u00e9\"", "scriptScramblerKey must be ASCII")]
    [InlineData("scriptScramblerKey", "\"\ud83d\ude00Emb3\"", "scriptScramblerKey must be ASCII")]
    [InlineData("gateUrls", "5", "gateUrls must be an array of strings, not 5")]
    [InlineData("gateUrls", "[1]", "gateUrls[0] must be a string, not 1")]
    [InlineData("adapterValues", "{\"SDK_NAME\": true}", "adapterValues.SDK_NAME must be a string, not a boolean")]
    [InlineData("analyticsEventTokens", "{\"vemofirstgetresdir\": {\"platform2\": \"abcdef\"}}", "\"analyticsEventTokens.vemofirstgetresdir.platform2\" is not a member")]
    [InlineData("gateUrl", "[]", "\"gateUrl\" is not a member of the build data")]
    public void Build_data_with_a_value_of_the_wrong_form_is_refused(string member, string value, string expected)
    {
        var shipped = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "BuildData.json")))!;
        // Assigning replaces an existing member or adds a new one, which is how "gateUrl" becomes
        // an unknown member.
        shipped[member] = System.Text.Json.Nodes.JsonNode.Parse(value);
        var error = Assert.Throws<ShellConfigurationException>(() => BuildData.Parse(shipped.ToJsonString(), "file b"));
        Assert.Contains(expected, error.Message);
    }

    /// <summary>
    /// Paths are split at slashes because adapter names contain dots:
    /// "adapterValues/TavorSDK.APP_KEY" is two steps, not three.
    /// </summary>
    [Theory]
    [InlineData("gateUrls", "gateUrls is null")]
    [InlineData("gateUrls/4", "gateUrls[4] is null")]
    [InlineData("recordSigningConstant", "recordSigningConstant is null")]
    [InlineData("scriptScramblerKey", "scriptScramblerKey is null")]
    [InlineData("networkFamilyCheckHost", "networkFamilyCheckHost is null")]
    [InlineData("analyticsEventTokens", "analyticsEventTokens is null")]
    [InlineData("analyticsEventTokens/vemofirstupdatebegin", "analyticsEventTokens.vemofirstupdatebegin is null")]
    [InlineData("analyticsEventTokens/vemofirstupdateend/platform1", "analyticsEventTokens.vemofirstupdateend.platform1 is null")]
    [InlineData("analyticsEventTokens/vemofirstgetresdir/other", "analyticsEventTokens.vemofirstgetresdir.other is null")]
    [InlineData("adapterValues", "adapterValues is null")]
    [InlineData("adapterValues/TavorSDK.APP_KEY", "adapterValues.TavorSDK.APP_KEY is null")]
    public void A_null_anywhere_in_the_build_data_is_refused_naming_the_member(string path, string expected)
    {
        var shipped = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "BuildData.json")))!;
        var steps = path.Split('/');
        var parent = shipped;
        // Walks to the parent of the last step, taking a numeric step as an array index and any
        // other as a member name. For "gateUrls/4" the parent is the gateUrls array and the last
        // step is index 4.
        foreach (var step in steps[..^1]) parent = int.TryParse(step, out var i) ? parent[i]! : parent[step]!;
        // Assigning null stores a JSON null and keeps the member in place, so the test covers a
        // present null and not a missing member.
        if (int.TryParse(steps[^1], out var index)) parent[index] = null;
        else parent[steps[^1]] = null;
        var error = Assert.Throws<ShellConfigurationException>(() => BuildData.Parse(shipped.ToJsonString(), "file b"));
        // The whole message is compared, so the source label handed to Parse must appear in it
        // too.
        Assert.Equal($"the file b is not usable: {expected}", error.Message);
    }

    [Theory]
    [InlineData(Engine.Platform.PlatformCode.LinuxDesktop, false, true)]
    [InlineData(Engine.Platform.PlatformCode.Android, false, true)]
    [InlineData(Engine.Platform.PlatformCode.LinuxDevelopment, false, false)]
    [InlineData(Engine.Platform.PlatformCode.LinuxDesktop, true, false)]
    public void A_run_outside_development_on_the_shipped_demonstration_build_data_is_told_apart(Engine.Platform.PlatformCode platform, bool ownData, bool demonstration)
    {
        // The platform is set before the configuration is loaded, and both feed the answer:
        // shipped data on the development platform is not flagged, nor is own data on a desktop.
        _shell.Facts.Platform = platform;
        string? file = null;
        if (ownData)
        {
            var own = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "BuildData.json")))!.AsObject();
            // The copy differs from the shipped data only in lacking this member, so its absence
            // alone must clear the flag.
            own.Remove("demonstration");
            file = Path.Combine(_shell.Root, "own-build-data.json");
            File.WriteAllText(file, own.ToJsonString());
        }
        // A null BuildDataFile leaves the shipped build data in use.
        ShellStartup.LoadConfiguration(new ShellOptions { BuildDataFile = file });
        Assert.Equal(demonstration, ShellStartup.RunsOnDemonstrationData(_shell.Host));
    }

    [Fact]
    public void The_shipped_build_data_holds_every_build_time_value()
    {
        var data = BuildData.Get();
        // The gate test for Mode 8 depends on these two entries being equal.
        Assert.Equal(data.GateUrls[6], data.GateUrls[8]);
        Assert.Equal(3, data.AnalyticsEventTokens.Count);
        Assert.All(data.AnalyticsEventTokens.Values, t => Assert.True(t.Platform1.Length == 6 && t.Other.Length == 6));
        // Platforms 1 and 3 must get different tokens for one event, which shows that the platform
        // number takes part in the lookup.
        Assert.NotEqual(data.EventToken("vemofirstupdateend", 1), data.EventToken("vemofirstupdateend", 3));
        foreach (var name in new[] { "SDK_NAME", "TDSDK_NAME", "WexConfig.SDK_JAVA_CLASS", "preGoodsGoogleID", "TavorSDK.APP_ID", "TavorSDK.APP_KEY" })
            Assert.NotEmpty(data.Adapter(name));
        Assert.NotEmpty(data.NetworkFamilyCheckHost);
    }
}
