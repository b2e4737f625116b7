using System.Text.Json;
using Emberkit.Engine.Core;
using Emberkit.Engine.Resources;

namespace Emberkit.Shell.Framework.Config;

/// <summary>
/// The build's settings record, a built-in JSON resource named "LuaGameSettingsCo". Members the file leaves
/// out keep the values a new record has (the initialisers below). Read through <see cref="AppConst"/>.
/// </summary>
public sealed class LuaGameSettingsCo
{
    /// <summary>Name of the built-in resource that holds the record.</summary>
    public const string ResourceName = "LuaGameSettingsCo";

    /// <summary>The application's name; see <see cref="AppConst.AppName"/>.</summary>
    public string? AppName;
    /// <summary>Name of the first script; kept in the record but not read by the shell.</summary>
    public string? LuaStartupName;
    /// <summary>The resource version; see <see cref="AppConst.ResVersion"/>.</summary>
    public string? ResVersion;
    /// <summary>The main resource server's base address, ending in "/"; see <see cref="AppConst.WebUrl"/>.</summary>
    public string? UpdateWebUrl;
    /// <summary>The backup resource server's base address, ending in "/"; see <see cref="AppConst.BackUpWebUrl"/>.</summary>
    public string? BackUpWebUrl;
    /// <summary>Local update folder used in development without update mode; see <see cref="AppConst.ResPath"/>.</summary>
    public string? ResPath;
    /// <summary>A resource path for the scripts; see <see cref="AppConst.RelativeResPath"/>.</summary>
    public string? RelativeResPath;
    /// <summary>The game server's address for the scripts; see <see cref="AppConst.SocketAddress"/>.</summary>
    public string? ServerIp;
    /// <summary>The game server's port for the scripts; see <see cref="AppConst.SocketPort"/>.</summary>
    public int ServerPort;
    /// <summary>See <see cref="AppConst.IsForceLoadPathRes"/>.</summary>
    public bool IsForceLoadPathRes;
    /// <summary>A gate address that overrides <see cref="Mode"/> when not empty (empty by default).</summary>
    public string? ModeUrl = "";
    /// <summary>Which gate of the build data's table to use when <see cref="ModeUrl"/> is empty.</summary>
    public GameMode Mode = GameMode.Develop1;
    /// <summary>Development build switch, on by default; see <see cref="AppConst.DebugMode"/>.</summary>
    public bool DebugMode = true;
    /// <summary>Keeps the log and the log viewer; see <see cref="AppConst.LogMode"/>.</summary>
    public bool LogMode;
    /// <summary>The platform configuration (<see cref="PlatformSet.Home"/> by default).</summary>
    public PlatformSet configPlatform = PlatformSet.Home;
    /// <summary>The publisher adapter to use outside debug builds (<see cref="SDKType.NONE"/> by default).</summary>
    public SDKType SDK = SDKType.NONE;
    /// <summary>Opens the log viewer on errors; see <see cref="AppConst.IsShootLog"/>.</summary>
    public bool IsShootLog;
    /// <summary>A flag for the scripts; see <see cref="AppConst.ExampleMode"/>.</summary>
    public bool ExampleMode;
    /// <summary>Hot update from the resource server, on by default; see <see cref="AppConst.UpdateMode"/>.</summary>
    public bool UpdateMode = true;
    /// <summary>Loose scripts are not scrambled; see <see cref="AppConst.LuaByteMode"/>.</summary>
    public bool LuaByteMode;
    /// <summary>Scripts come from script bundles; see <see cref="AppConst.LuaBundleMode"/>.</summary>
    public bool LuaBundleMode;
    /// <summary>Target frames per second (30 by default).</summary>
    public int GameFrameRate = 30;
    /// <summary>Background music starts on (true by default); read by the scripts.</summary>
    public bool IsPlayBackgroundSound = true;
    /// <summary>Sound effects start on (true by default); read by the scripts.</summary>
    public bool IsPlayEffectSound = true;
    /// <summary>Background music volume factor, 0 to 1 (1 by default); read by the scripts.</summary>
    public float BackgroundSoundVolumeRate = 1.0f;
    /// <summary>Sound effect volume factor, 0 to 1 (1 by default); read by the scripts.</summary>
    public float EffectSoundVolumeRate = 1.0f;
    /// <summary>Name of the editor's build profile ("_build_local"); not read by the shell.</summary>
    public string? CurrentMode = "_build_local";
    /// <summary>Editor-time flag kept in the record; not read by the shell.</summary>
    public bool IsPreHot;
    /// <summary>Editor-time folder kept in the record ("r0"); not read by the shell.</summary>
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

    /// <summary>Reads the record from <paramref name="resources"/> without keeping it.</summary>
    /// <exception cref="ShellConfigurationException">The record is missing or not valid.</exception>
    public static LuaGameSettingsCo LoadBuiltIn(BuiltInResources resources)
    {
        if (!resources.TryLoadText(ResourceName, out var text))
            throw new ShellConfigurationException(
                $"the settings record \"{ResourceName}\" is missing from the built-in resources in \"{resources.ResourcesPath}\"; the application cannot start without it");
        return Parse(text, $"built-in resource \"{ResourceName}\"");
    }

    /// <summary>Reads a record from a JSON file (the --settings option) without keeping it.</summary>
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

    /// <summary>Reads a record from JSON text; <paramref name="source"/> names where it came from in error messages.</summary>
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
