using Emberkit.Engine.Logging;
using Emberkit.Engine.Platform;
using Emberkit.Engine.Resources;
using Emberkit.Engine.Settings;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;

namespace Emberkit.Shell.Common;

/// <summary>
/// The shell's own texts: a table filled once at start from the language text file of the device language
/// (or the language the player chose, "LanguageSetting"). Every shell text shown to the player passes
/// through <see cref="GetLanKeyWord"/>, which falls back to the default each call site carries.
/// </summary>
public static class LocalizationManager
{
    /// <summary>Persistent setting (an integer, written by scripts) with the system-language number the player chose; it overrides the device language from the next start.</summary>
    public const string LanguageSettingKey = "LanguageSetting";

    /// <summary>The text table of this thread's shell run (see <see cref="LocalizationState"/>).</summary>
    public static Dictionary<string, string> LocalLanguageDic => LocalizationState.Of(ShellEnvironment.Host).LocalLanguageDic;

    /// <summary>Fills the language tables and the text table from the current host's resources and settings.</summary>
    public static void InitLanguage() =>
        InitLanguage(ShellEnvironment.Resources, ShellEnvironment.Settings, ShellEnvironment.Facts.SystemLanguage, ShellEnvironment.Host.Log);

    /// <summary>
    /// Reads the language list, then adds the lines of the text file of the chosen language: the one in
    /// "LanguageSetting" when <paramref name="settings"/> has it, else <paramref name="deviceLanguage"/>.
    /// A missing file leaves the table empty; malformed lines are logged and skipped.
    /// </summary>
    public static void InitLanguage(BuiltInResources resources, PersistentSettings? settings, SystemLanguage deviceLanguage, EngineLog log)
    {
        LuaCommonFun.GetResources(resources, log);
        string name = LuaCommonFun.GetimgLanguageName((int)deviceLanguage);
        if (settings is not null && settings.Contains(LanguageSettingKey))
            name = LuaCommonFun.GetimgLanguageName(settings.GetInt(LanguageSettingKey));
        LoadTexts(resources, name, log);
    }

    /// <summary>Adds the lines of the language text file <paramref name="name"/>; the first line of a key wins.</summary>
    internal static void LoadTexts(BuiltInResources resources, string name, EngineLog log)
    {
        if (!resources.TryLoadText(name, out var text) || text.Length == 0) return;
        var table = LocalLanguageDic;
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0) continue;
            var parts = line.Split('=');
            if (parts.Length < 2)
            {
                log.Error(LuaCommonFun.FormatError + line);
                continue;
            }
            table.TryAdd(parts[0], parts[1].Replace("#", "\n"));
        }
    }

    /// <summary>The text stored under <paramref name="lkey"/>, or <paramref name="dWord"/> when there is none.</summary>
    public static string GetLanKeyWord(string dWord, string lkey) =>
        LocalLanguageDic.TryGetValue(lkey, out var text) ? text : dWord;
}
