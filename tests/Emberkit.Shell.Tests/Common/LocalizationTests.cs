/*
 * Covers the shell's text handling in three classes: choosing a language and loading its texts,
 * scrambling script text, and the component that fills a label. The localization tests mostly
 * build a scratch package with a language list and text files, start a shell on it with a chosen
 * device language, and query the static LuaCommonFun and LocalizationManager. Those hold nothing
 * useful until GetResources or InitLanguage has read the files, so each test creates its shell
 * first and loads second. The shipped-language tests use the shell's own resources instead.
 */
using Emberkit.Engine.Platform;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Shell.Common;
using Emberkit.Shell.Tests.Support;

namespace Emberkit.Shell.Tests.Common;

public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// Each row covers a case: "6#40" gives one language two codes, '#' in a help value becomes a
    /// line break, on=0 switches a language off, German's img has no value, and the last line has
    /// too few fields.
    /// </summary>
    private const string List =
        "id=1,on=1,n=English,x=English,img=EN,key=10,help=en\n" +
        "id=2,on=1,n=Chinese,x=中文,img=CN,key=6#40,help=zh#CN\n" +
        "id=3,on=1,n=Trad,x=繁體,img=TW,key=41,help=zh_TW\n" +
        "id=4,on=0,n=French,x=Français,img=FR,key=14,help=fr\n" +
        "id=5,on=1,n=German,x=Deutsch,img,key=15,help=de\n" +
        "too,short\n";

    /// <summary>
    /// EN.txt holds the awkward lines: '#' for a line break, an empty value, a second '=', a
    /// duplicate key, a line without '=', and a carriage return before the line feed.
    /// </summary>
    private readonly ScratchPackage _package = new ScratchPackage().With("LanguageList.txt", List)
        .With("EN.txt", "Greeting=Hello\nTwoLines=first#second\nEmpty=\nCut=before=after\nGreeting=ignored later duplicate\nno equals sign here\r\nCr=value\r\n")
        .With("CN.txt", "Greeting=你好\n")
        .With("TW.txt", "Greeting=妳好\n");

    public void Dispose() => _package.Dispose();

    private ShellFixture Shell(SystemLanguage language) => new(_package.Path, language);

    /// <summary>
    /// Chinese and ChineseSimplified share the row with key 6#40. French has a row but is switched
    /// off, and Japanese has none; both end up with English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, "CN", "zh\nCN")]
    [InlineData(SystemLanguage.Chinese, "CN", "zh\nCN")]
    [InlineData(SystemLanguage.ChineseTraditional, "TW", "zh_TW")]
    [InlineData(SystemLanguage.English, "EN", "en")]
    [InlineData(SystemLanguage.French, "EN", "en")]
    [InlineData(SystemLanguage.Japanese, "EN", "en")]
    public void Language_codes_map_to_image_names_and_help_codes(SystemLanguage language, string image, string help)
    {
        using var shell = Shell(language);
        LuaCommonFun.GetResources();
        Assert.Equal(image, LuaCommonFun.GetSystemLanguage());
        Assert.Equal(help, LuaCommonFun.GetSystemLanguageAIhelp((int)language));
    }

    [Fact]
    public void A_line_without_an_image_name_still_gives_its_help_code_and_a_short_line_is_skipped_with_an_error()
    {
        using var shell = Shell(SystemLanguage.German);
        LuaCommonFun.GetResources();
        // The two lookups fail separately: the image name falls back to EN, while the help code
        // from the same row is still used. The logged error names the key, 15.
        Assert.Equal("EN", LuaCommonFun.GetimgLanguageName(15));
        Assert.Equal("de", LuaCommonFun.GetSystemLanguageAIhelp(15));
        Assert.Single(shell.LogLines("数据格式错误：15"));
        Assert.Single(shell.LogLines("数据格式错误：too,short"));
    }

    [Fact]
    public void Reading_the_list_again_never_overwrites_an_entry()
    {
        using var shell = Shell(SystemLanguage.English);
        // Set before the list is read, so the test shows that a value placed by other code wins
        // over the file, even after two reads.
        LuaCommonFun.imgLanguageNameDic["10"] = "SCRIPT";
        LuaCommonFun.GetResources();
        LuaCommonFun.GetResources();
        Assert.Equal("SCRIPT", LuaCommonFun.GetimgLanguageName(10));
    }

    [Theory]
    [InlineData("Greeting", "Hello")]
    [InlineData("TwoLines", "first\nsecond")]
    [InlineData("Empty", "")]
    [InlineData("Cut", "before")]
    [InlineData("Cr", "value\r")]
    [InlineData("Missing", "DEFAULT")]
    public void Text_lines(string key, string expected)
    {
        using var shell = Shell(SystemLanguage.English);
        // Before InitLanguage no texts are loaded, so even a key that exists in the file returns
        // the default.
        Assert.Equal("DEFAULT", LocalizationManager.GetLanKeyWord("DEFAULT", "Greeting"));
        LocalizationManager.InitLanguage();
        // The first Greeting wins over the duplicate. "Cut=before=after" keeps just the part
        // between the two '=' signs, and lines are split at the line feed alone, so Cr keeps its
        // carriage return.
        Assert.Equal(expected, LocalizationManager.GetLanKeyWord("DEFAULT", key));
        Assert.Single(shell.LogLines("数据格式错误：no equals sign here"));
    }

    /// <summary>
    /// 41 and 40 pick their own rows although the device is English. 14 is switched off and 99 is
    /// not listed, so both give the English texts.
    /// </summary>
    [Theory]
    [InlineData(41, "妳好")]
    [InlineData(40, "你好")]
    [InlineData(14, "Hello")]
    [InlineData(99, "Hello")]
    public void The_language_the_player_chose_overrides_the_device_language(int chosen, string greeting)
    {
        using var shell = Shell(SystemLanguage.English);
        shell.Settings.SetInt(LocalizationManager.LanguageSettingKey, chosen);
        LocalizationManager.InitLanguage();
        Assert.Equal(greeting, LocalizationManager.GetLanKeyWord("", "Greeting"));
    }

    /// <summary>
    /// The device language is Chinese, yet with no list to map it to a file, English is used, and
    /// the help code for 40 falls back to "en" as well.
    /// </summary>
    [Fact]
    public void Without_a_language_list_the_english_texts_are_loaded()
    {
        using var package = new ScratchPackage().With("EN.txt", "Greeting=Hello\n");
        using var shell = new ShellFixture(package.Path, SystemLanguage.ChineseSimplified);
        LocalizationManager.InitLanguage();
        Assert.Equal("Hello", LocalizationManager.GetLanKeyWord("", "Greeting"));
        Assert.Equal("en", LuaCommonFun.GetSystemLanguageAIhelp(40));
    }

    public static TheoryData<string> ShippedLanguages => new() { "EN", "CN", "TW" };

    [Theory]
    [MemberData(nameof(ShippedLanguages))]
    public void Every_shipped_language_has_every_shell_text(string language)
    {
        using var shell = new ShellFixture();
        // Loads by file name directly, past the language choice, so each file is checked whatever
        // the device language is.
        LocalizationManager.LoadTexts(shell.Resources, language, shell.Host.Log);
        string[] keys = ["UpdateCheckVersion1", "BtnCancel", "BtnSure", "NetTip", "FakeDownloadDesc", "StartLogin", "NetErr",
            "Downloading", "Unpacking", "UnpackComplete", "UnpackFail", "UpdateComplete", "UpdateResources", "UpdateFail", "NetInstable"];
        // An absent key returns the empty default, so one check catches both missing and blank
        // texts. The key is the failure message.
        Assert.All(keys, k => Assert.False(string.IsNullOrEmpty(LocalizationManager.GetLanKeyWord("", k)), k));
        Assert.Empty(shell.LogLines("数据格式错误"));
    }

    [Theory]
    [InlineData(SystemLanguage.English, "Check for Updates")]
    [InlineData(SystemLanguage.ChineseSimplified, "检查更新")]
    [InlineData(SystemLanguage.ChineseTraditional, "檢查更新")]
    public void The_shipped_list_picks_the_texts_of_the_device_language(SystemLanguage language, string expected)
    {
        using var shell = new ShellFixture(language: language);
        LocalizationManager.InitLanguage();
        Assert.Equal(expected, LocalizationManager.GetLanKeyWord("x", "UpdateCheckVersion1"));
        // The space is a no-break space (U+00A0), which looks like a normal one but fails an
        // ordinary comparison, so it must be kept when the file is edited.
        if (language == SystemLanguage.English)
            Assert.Equal("Download\u00A0failed.", LocalizationManager.GetLanKeyWord("x", "UpdateFail"));
    }
}

/// <summary>
/// Despite the MD5 names, the code under test is reversible: it combines each UTF-16 unit with a
/// repeating key, and applying it again restores the text.
/// </summary>
public sealed class ScramblerTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    [Theory]
    [InlineData("")]
    [InlineData("print('hello')")]
    [InlineData("local s = \"中文 😀 text\"\nreturn s")]
    public void Scrambling_twice_gives_the_text_back_at_the_same_length(string text)
    {
        var scrambled = MD5Tools.MD5Encrypt(text);
        Assert.Equal(text.Length, scrambled.Length);
        Assert.Equal(text, MD5Tools.MD5Decrypt(scrambled));
        if (text.Length > 0) Assert.NotEqual(text, scrambled);
    }

    [Fact]
    public void The_key_comes_from_the_build_data_and_repeats_every_six_units()
    {
        Assert.Equal(Emberkit.Shell.Framework.Config.BuildData.Get().ScriptScramblerKey, new string(MD5Tools.SecretKey));
        // Zero units come out as the key itself, which makes the repetition visible. Thirteen
        // units reach indexes 0, 6 and 12, where the same key unit applies.
        var scrambled = MD5Tools.MD5Encrypt(new string('\0', 13));
        Assert.Equal(scrambled[0], scrambled[6]);
        Assert.Equal(scrambled[0], scrambled[12]);
        Assert.Equal(MD5Tools.SecretKey[0], scrambled[0]);
    }

    [Fact]
    public void Only_an_ASCII_key_keeps_scrambled_text_through_the_UTF8_files_it_is_stored_in()
    {
        // An ASCII key changes only the low seven bits of a unit, so both halves of the emoji's
        // surrogate pair stay surrogates and survive UTF-8.
        const string text = "a中文 😀 b\u00e9";
        static string ThroughUtf8(string s) => System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(s));
        Assert.Equal(text, MD5Tools.MD5Decrypt(ThroughUtf8(MD5Tools.MD5Encrypt(text))));

        // A key unit in the surrogate range turns "a" into a lone surrogate, which UTF-8 cannot keep.
        var wide = "\ud800Emb3r".ToArray();
        // 'a' is 0x61, and with 0xD800 it becomes 0xD861, half of a pair. UTF-8 encoding replaces
        // it, so the second transform cannot restore it.
        Assert.NotEqual(text, MD5Tools.Transform(ThroughUtf8(MD5Tools.Transform(text, wide)), wide));
        Assert.Throws<ArgumentException>(() => MD5Tools.SecretKey = wide);
        // Refused for its last unit alone: é lies outside ASCII, though it is no surrogate.
        Assert.Throws<ArgumentException>(() => MD5Tools.SecretKey = "Emb3r\u00e9".ToArray());
    }
}

public sealed class LocalizationItemTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// An unknown or empty key leaves the label's own text in place instead of blanking it.
    /// </summary>
    [Theory]
    [InlineData("BtnSure", "Confirm")]
    [InlineData("NoSuchKey", "as built")]
    [InlineData("", "as built")]
    public void An_item_takes_its_text_from_the_table_when_it_starts(string key, string expected)
    {
        LocalizationManager.InitLanguage();
        var label = Engine.UI.UIFactory.Create<Emberkit.Engine.UI.Graphics.Label>("caption", null);
        label.Text = "as built";
        label.AttachComponent<LocalizationItem>().Itemkey = key;
        // The key is set before the first step because the item reads it when it starts, and Step
        // is what makes it start.
        _shell.Host.Step();
        Assert.Equal(expected, label.Text);
    }
}
