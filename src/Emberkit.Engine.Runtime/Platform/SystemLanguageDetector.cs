using System.Globalization;

namespace Emberkit.Engine.Platform;

/// <summary>
/// Derives the <see cref="SystemLanguage"/> from a locale name.
/// <para>
/// Source: on Unix the first non-empty of the environment variables LC_ALL, LC_MESSAGES, LANG (the POSIX
/// order for message texts); elsewhere, or when none is set, the current UI culture's name.
/// </para>
/// <para>
/// Mapping: the locale's language part ("pt" of "pt_BR.UTF-8", "zh" of "zh-Hant-TW") by its ISO 639-1
/// code: af Afrikaans, ar Arabic, eu Basque, be Belarusian, bg Bulgarian, ca Catalan, cs Czech, da Danish,
/// nl Dutch, en English, et Estonian, fo Faroese, fi Finnish, fr French, de German, el Greek, he/iw Hebrew,
/// hu Hungarian, is Icelandic, id/in Indonesian, it Italian, ja Japanese, ko Korean, lv Latvian,
/// lt Lithuanian, no/nb/nn Norwegian, pl Polish, pt Portuguese, ro Romanian, ru Russian,
/// sh/sr/hr/bs SerboCroatian, sk Slovak, sl Slovenian, es Spanish, sv Swedish, th Thai, tr Turkish,
/// uk Ukrainian, vi Vietnamese. Chinese: script Hant, or no script and region TW, HK or MO, gives ChineseTraditional;
/// script Hans or any other region gives ChineseSimplified; a bare "zh" gives Chinese. Anything else, and the
/// "C"/"POSIX"/empty locales, give Unknown.
/// </para>
/// </summary>
public static class SystemLanguageDetector
{
    private static readonly Dictionary<string, SystemLanguage> ByIsoCode = new(StringComparer.Ordinal)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish, ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian, ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French, ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew, ["iw"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian, ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian, ["it"] = SystemLanguage.Italian, ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean, ["lv"] = SystemLanguage.Latvian, ["lt"] = SystemLanguage.Lithuanian,
        ["no"] = SystemLanguage.Norwegian, ["nb"] = SystemLanguage.Norwegian, ["nn"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish, ["pt"] = SystemLanguage.Portuguese, ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian, ["sh"] = SystemLanguage.SerboCroatian, ["sr"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian, ["bs"] = SystemLanguage.SerboCroatian, ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish, ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish, ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
    };

    /// <summary>The language of this machine (see the class remarks for where it is read).</summary>
    public static SystemLanguage Detect() => FromLocaleName(CurrentLocaleName(Environment.GetEnvironmentVariable));

    /// <summary>The locale name the detection reads, with the environment given as a lookup.</summary>
    public static string CurrentLocaleName(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsWindows())
        {
            foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
                if (environment(variable) is { Length: > 0 } value) return value;
        }
        return CultureInfo.CurrentUICulture.Name;
    }

    /// <summary>Maps a POSIX locale ("zh_TW.UTF-8@x") or a culture name ("zh-Hant-TW") to a language.</summary>
    public static SystemLanguage FromLocaleName(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return SystemLanguage.Unknown;
        string name = locale.Trim();
        int cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0) name = name[..cut];
        string[] parts = name.Split('-', '_');
        string language = parts[0].ToLowerInvariant();

        if (language == "zh")
        {
            if (parts.Length == 1) return SystemLanguage.Chinese;
            var rest = parts.Skip(1).Select(p => p.ToUpperInvariant()).ToArray();
            if (rest.Contains("HANT")) return SystemLanguage.ChineseTraditional;
            if (rest.Contains("HANS")) return SystemLanguage.ChineseSimplified; // the script beats the region
            return rest.Any(r => r is "TW" or "HK" or "MO") ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        }
        return ByIsoCode.TryGetValue(language, out var found) ? found : SystemLanguage.Unknown;
    }
}
