using System.Globalization;
using Emberkit.Engine.Logging;
using Emberkit.Engine.Platform;
using Emberkit.Engine.Resources;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;

namespace Emberkit.Shell.Common;

/// <summary>
/// The language list "LanguageList" and the two tables it fills: language key to image-language name
/// (also the name of that language's text file) and to help-service language code. Scripts read and may
/// replace both tables (a read gives a copy; assigning a table replaces the host's). Scripts may also
/// create an instance, which has no state of its own.
/// </summary>
[ScriptClass]
public class LuaCommonFun
{
    /// <summary>Name of the built-in language list resource.</summary>
    [ScriptHidden] public const string LanguageListName = "LanguageList";
    /// <summary>Image-language name used for a language the list does not give.</summary>
    [ScriptHidden] public const string DefaultImageLanguage = "EN";
    /// <summary>Help-service language code used for a language the list does not give.</summary>
    [ScriptHidden] public const string DefaultHelpCode = "en";

    /// <summary>An instance for scripts that want one; it has no state of its own, every member is class-wide.</summary>
    public LuaCommonFun() { }
    internal const string FormatError = "数据格式错误：";

    /// <summary>Language key to image-language name, of this thread's shell run (see <see cref="LocalizationState"/>).</summary>
    public static Dictionary<string, string> imgLanguageNameDic
    {
        get => LocalizationState.Of(ShellEnvironment.Host).ImgLanguageNameDic;
        set => LocalizationState.Of(ShellEnvironment.Host).ImgLanguageNameDic = value;
    }

    /// <summary>Language key to help-service language code, of this thread's shell run.</summary>
    public static Dictionary<string, string> helpCodeDic
    {
        get => LocalizationState.Of(ShellEnvironment.Host).HelpCodeDic;
        set => LocalizationState.Of(ShellEnvironment.Host).HelpCodeDic = value;
    }

    /// <summary>Reads the language list of the current host into the two tables.</summary>
    public static void GetResources() => GetResources(ShellEnvironment.Resources, ShellEnvironment.Host.Log);

    /// <summary>Adds the enabled lines of the language list; keys already present keep their values.</summary>
    [ScriptHidden]
    public static void GetResources(BuiltInResources resources, EngineLog log)
    {
        if (!resources.TryLoadText(LanguageListName, out var text) || text.Length == 0) return;
        var names = imgLanguageNameDic;
        var helpCodes = helpCodeDic;
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0) continue;
            var fields = line.Split(',');
            if (fields.Length < 7 || !fields[1].Contains('=') || !fields[5].Contains('='))
            {
                log.Error(FormatError + line);
                continue;
            }
            var keyParts = fields[5].Split('=');
            var nameParts = fields[4].Split('=');
            if (fields[1].Split('=')[1] != "1") continue;
            string key = keyParts[1];
            if (nameParts.Length >= 2) names.TryAdd(key, nameParts[1].Replace("#", "\n"));
            else log.Error(FormatError + key);
            var helpParts = fields[6].Split('=');
            if (helpParts.Length >= 2) helpCodes.TryAdd(key, helpParts[1].Replace("#", "\n"));
            else log.Error(FormatError + key);
        }
    }

    /// <summary>The image-language name of the device language.</summary>
    public static string GetSystemLanguage() => GetimgLanguageName((int)ShellEnvironment.Facts.SystemLanguage);

    /// <summary>"6#40" for Chinese and ChineseSimplified, else the number's decimal text.</summary>
    [ScriptHidden]
    public static string LanguageKey(int langCode) =>
        langCode is (int)SystemLanguage.Chinese or (int)SystemLanguage.ChineseSimplified
            ? "6#40"
            : langCode.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The image-language name (also the name of the language's text file) for a system-language number,
    /// e.g. 10 for English; Chinese (6) and ChineseSimplified (40) share one entry. "EN" when the list has none.
    /// </summary>
    public static string GetimgLanguageName(int _langCode) =>
        imgLanguageNameDic.TryGetValue(LanguageKey(_langCode), out var name) ? name : DefaultImageLanguage;

    /// <summary>The help-service language code for a system-language number (6 and 40 share one entry); "en" when the list has none.</summary>
    public static string GetSystemLanguageAIhelp(int _langCode) =>
        helpCodeDic.TryGetValue(LanguageKey(_langCode), out var code) ? code : DefaultHelpCode;
}
