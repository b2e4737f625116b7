using System.Text.Json;
using Emberkit.Engine.Core;
using Emberkit.Engine.Resources;

namespace Emberkit.Shell.Framework;

/// <summary>
/// The build's settings record, a built-in JSON resource named "LuaGameSettingsCo". Members the file leaves
/// out keep the values a new record has (the initialisers below). Read through <see cref="AppConst"/>.
/// </summary>
public sealed class LuaGameSettingsCo
{
    public const string ResourceName = "LuaGameSettingsCo";

    public string? AppName;
    public string? LuaStartupName;
    public string? ResVersion;
    public string? UpdateWebUrl;
    public string? BackUpWebUrl;
    public string? ResPath;
    public string? RelativeResPath;
    public string? ServerIp;
    public int ServerPort;
    public bool IsForceLoadPathRes;
    public string? ModeUrl = "";
    public GameMode Mode = GameMode.Develop1;
    public bool DebugMode = true;
    public bool LogMode;
    public PlatformSet configPlatform = PlatformSet.Home;
    public SDKType SDK = SDKType.NONE;
    public bool IsShootLog;
    public bool ExampleMode;
    public bool UpdateMode = true;
    public bool LuaByteMode;
    public bool LuaBundleMode;
    public int GameFrameRate = 30;
    public bool IsPlayBackgroundSound = true;
    public bool IsPlayEffectSound = true;
    public float BackgroundSoundVolumeRate = 1.0f;
    public float EffectSoundVolumeRate = 1.0f;
    public string? CurrentMode = "_build_local";
    public bool IsPreHot;
    public string? PreHotPath = "r0";

    /// <summary>The members the record's JSON gave; the others hold a new record's values.</summary>
    internal HashSet<string> GivenMembers { get; } = new(StringComparer.Ordinal);

    /// <summary>" (X is on unless the record turns it off)" when a member's value is the new record's, not the file's.</summary>
    private string ByDefault(string member, string text) => GivenMembers.Contains(member) ? "" : $" ({text})";

    /// <summary>
    /// The most memory the script VM may hold, in megabytes (1024, that is 1 GiB, unless set): past it a
    /// script gets Lua's "not enough memory" error and the shell keeps running. --lua-memory MB replaces it.
    /// </summary>
    public int LuaMemoryLimitMB = 1024;

    /// <summary>
    /// The record of this thread's shell run (see <see cref="ConfigState"/>), or null before it is loaded;
    /// replaced by <see cref="Use"/> (the --settings option, tests).
    /// </summary>
    public static LuaGameSettingsCo? Instance => GameHost.Current is { } host ? ConfigState.Of(host).Settings : null;

    /// <summary>The settings record, loaded from the built-in resources of the current host on first call.</summary>
    /// <exception cref="ShellConfigurationException">The record is missing or not valid.</exception>
    public static LuaGameSettingsCo Get()
    {
        var host = GameHost.Current
            ?? throw new ShellConfigurationException($"the settings record \"{ResourceName}\" cannot be loaded: no game host runs on this thread");
        var context = ConfigState.Of(host);
        if (context.Settings is { } loaded) return loaded;
        var resources = host.GetService<BuiltInResources>()
            ?? throw new ShellConfigurationException($"the settings record \"{ResourceName}\" cannot be loaded: no built-in resources are set up");
        context.Settings = LoadBuiltIn(resources);
        return context.Settings;
    }

    /// <summary>Makes <paramref name="settings"/> the record of this thread's shell run.</summary>
    public static void Use(LuaGameSettingsCo settings) => ConfigState.Of(ShellEnvironment.Host).Settings = settings;

    /// <exception cref="ShellConfigurationException">The record is missing or not valid.</exception>
    public static LuaGameSettingsCo LoadBuiltIn(BuiltInResources resources)
    {
        if (!resources.TryLoadText(ResourceName, out var text))
            throw new ShellConfigurationException(
                $"the settings record \"{ResourceName}\" is missing from the built-in resources in \"{resources.ResourcesPath}\"; the application cannot start without it");
        return Parse(text, $"built-in resource \"{ResourceName}\"");
    }

    /// <exception cref="ShellConfigurationException">The file is missing or not valid.</exception>
    public static LuaGameSettingsCo LoadFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ShellConfigurationException($"the settings record file \"{path}\" cannot be read: {ex.Message}", ex);
        }
        return Parse(text, $"settings record file \"{path}\"");
    }

    /// <exception cref="ShellConfigurationException">The text is not a valid settings record.</exception>
    public static LuaGameSettingsCo Parse(string json, string source)
    {
        try
        {
            return LuaGameSettingsCoJson.Read(json)
                ?? throw new ShellConfigurationException($"the {source} is empty (null)");
        }
        // A string with a lone surrogate escape ("\ud800") is valid JSON that no .NET string can hold.
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            throw new ShellConfigurationException($"the {source} is not a valid settings record: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// The longest <see cref="AppName"/> a build may use, in UTF-16 code units. The name becomes a folder
    /// name (at most 255 bytes on common file systems, and 64 units are at most 192 UTF-8 bytes), the
    /// prefix of saved keys and the window title (an X server ends a client whose title request exceeds
    /// its request size); real application names are far shorter.
    /// </summary>
    public const int AppNameMaxLength = 64;

    /// <summary>
    /// Why this record cannot start the application, or null when it can. The checks follow what a build
    /// needs: a plain folder name in <see cref="AppName"/>, a gate, a <see cref="ResVersion"/>, both
    /// resource-server addresses ending in "/" when <see cref="UpdateMode"/> is on, and a platform
    /// configuration and SDK choice inside their enumerations.
    /// </summary>
    public string? Problem()
    {
        if (string.IsNullOrEmpty(AppName))
            return "AppName is empty: the persistent folder and the prefix of saved keys are named after it" + ByDefault(nameof(AppName), "the record has no AppName");
        if (AppNameProblem(AppName) is { } nameProblem)
            return nameProblem;
        if (string.IsNullOrEmpty(ModeUrl) && (int)Mode is < 0 or > 8)
            return $"Mode is {(int)Mode}, outside 0..8, and ModeUrl is empty: there is no gate to use";
        if (string.IsNullOrWhiteSpace(ResVersion))
            return "ResVersion is empty: the build's folder on the resource server is found by it" + ByDefault(nameof(ResVersion), "the record has no ResVersion");
        if (UpdateMode)
        {
            string cause = ByDefault(nameof(UpdateMode), "UpdateMode is on unless the record turns it off");
            if (AddressProblem(nameof(UpdateWebUrl), UpdateWebUrl) is { } main) return main + cause;
            if (AddressProblem(nameof(BackUpWebUrl), BackUpWebUrl) is { } backup) return backup + cause;
        }
        if (!Enum.IsDefined(configPlatform))
            return EnumProblem(nameof(configPlatform), configPlatform);
        if (!Enum.IsDefined(SDK))
            return EnumProblem(nameof(SDK), SDK);
        if (LuaMemoryLimitMB < 1)
            return $"LuaMemoryLimitMB is {LuaMemoryLimitMB}: the script VM needs at least 1 MB";
        return null;
    }

    private static string? AppNameProblem(string name)
    {
        if (name.Length > AppNameMaxLength)
            return $"AppName is {name.Length} characters long, more than {AppNameMaxLength}: the persistent folder and the window title are named after it";
        // The name is shown only when it holds no control characters, so the message stays one line.
        if (name.Any(char.IsControl))
            return "AppName holds a control character: it is not a plain folder name";
        if (name.Contains('/') || name.Contains('\\') || name.Contains("..", StringComparison.Ordinal) || name == ".")
            return $"AppName \"{name}\" is not a plain folder name (no \"/\", \"\\\" or \"..\"): the persistent folder is named after it";
        return null;
    }

    private static string? AddressProblem(string member, string? address)
    {
        if (string.IsNullOrWhiteSpace(address))
            return $"{member} is empty while UpdateMode is on: the update needs both resource-server addresses";
        if (!address.EndsWith('/'))
            return $"{member} \"{address}\" does not end in \"/\" while UpdateMode is on: file paths are appended to it";
        return null;
    }

    private static string EnumProblem<T>(string member, T value) where T : struct, Enum =>
        $"{member} is {Number(value)}, not one of " + string.Join(", ", Enum.GetValues<T>().Select(v => $"{Number(v)} ({v})"));

    private static int Number<T>(T value) where T : struct, Enum => Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
}
