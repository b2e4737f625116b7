/*
 * Covers the two steps that find the system language: CurrentLocaleName picks a locale name from
 * environment variables, and FromLocaleName turns such a name into a SystemLanguage. The numeric
 * values of that enum are pinned too.
 */
using Emberkit.Engine.Platform;

namespace Emberkit.Engine.Tests.Platform;

public sealed class SystemLanguageDetectorTests
{
    /// <summary>
    /// Encoding and "@" suffixes are ignored, and "_" and "-" both separate parts. For Chinese a
    /// script outranks the region, so zh-Hans-HK is simplified; bare zh keeps the general value.
    /// </summary>
    [Theory]
    [InlineData("en_US.UTF-8", SystemLanguage.English)]
    [InlineData("de_DE@euro", SystemLanguage.German)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("nb_NO.UTF-8", SystemLanguage.Norwegian)]
    [InlineData("sr-Latn-RS", SystemLanguage.SerboCroatian)]
    [InlineData("iw_IL", SystemLanguage.Hebrew)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW.Big5", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseSimplified)]
    [InlineData("C.UTF-8", SystemLanguage.Unknown)]
    [InlineData("POSIX", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData("tlh", SystemLanguage.Unknown)]
    public void Locale_names_map_to_the_language_numbering(string locale, SystemLanguage expected)
    {
        Assert.Equal(expected, SystemLanguageDetector.FromLocaleName(locale));
    }

    /// <summary>
    /// Scripts use the bare numbers, so a member inserted into the enum must not shift these.
    /// </summary>
    [Fact]
    public void The_numbers_are_the_ones_scripts_and_the_language_list_use()
    {
        Assert.Equal(6, (int)SystemLanguage.Chinese);
        Assert.Equal(10, (int)SystemLanguage.English);
        Assert.Equal(40, (int)SystemLanguage.ChineseSimplified);
        Assert.Equal(41, (int)SystemLanguage.ChineseTraditional);
        Assert.Equal(42, (int)SystemLanguage.Unknown);
    }

    [Fact]
    public void LC_ALL_wins_over_LC_MESSAGES_and_LANG_and_empty_ones_are_skipped()
    {
        // The lookup is passed in as a function, so the test leaves the real process environment
        // alone.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = "", ["LC_MESSAGES"] = "fr_FR.UTF-8", ["LANG"] = "en_US.UTF-8" };
        Assert.Equal("fr_FR.UTF-8", SystemLanguageDetector.CurrentLocaleName(k => env.GetValueOrDefault(k)));
        env["LC_ALL"] = "ja_JP";
        Assert.Equal("ja_JP", SystemLanguageDetector.CurrentLocaleName(k => env.GetValueOrDefault(k)));
    }
}
