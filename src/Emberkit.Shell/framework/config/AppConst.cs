using Emberkit.Engine.Core;
using Emberkit.Engine.Platform;
using Emberkit.Engine.Resources;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.Framework.Config;

/// <summary>
/// The one place through which code and scripts read the build's settings. Each accessor reads the
/// settings record of this thread's shell run (see <see cref="ConfigState"/>) at the moment of the call;
/// the gate table comes from the build data. Scripts see every accessor and the folder and prefix values,
/// not the timer interval or the gate table.
/// </summary>
[ScriptClass]
public static class AppConst
{
    /// <summary>Tick of the counted timer manager, in seconds (1).</summary>
    [ScriptHidden] public const int TimerInterval = 1;
    /// <summary>Name of a scratch folder for script files, "LuaTemp/"; the shell itself does not use it.</summary>
    public const string LuaTempDir = "LuaTemp/";

    /// <summary>File extension of bundle files; the script loader strips it from script bundle names.</summary>
    public const string ExtName = ".pakra";

    /// <summary>Name of the package's built-in data folder; the bundle build names the bundle manifest after it too.</summary>
    public const string AssetDir = BuiltInResources.DataFolderName;

    /// <summary><see cref="AppName"/> + "_", worked out on first read; scripts may replace it.</summary>
    public static string AppPrefix
    {
        get
        {
            var context = ConfigState.Of(ShellEnvironment.Host);
            return context.AppPrefix ??= AppName + "_";
        }
        set => ConfigState.Of(ShellEnvironment.Host).AppPrefix = value;
    }

    /// <summary>The player's id as the scripts keep it; empty at start, and the host does not read it.</summary>
    public static string UserId
    {
        get => ConfigState.Of(ShellEnvironment.Host).UserId;
        set => ConfigState.Of(ShellEnvironment.Host).UserId = value;
    }

    /// <summary>Gate base addresses indexed by <see cref="GameMode"/>, from the build data.</summary>
    [ScriptHidden]
    public static IReadOnlyList<string> Gate_Urls => BuildData.Get().GateUrls;

    private static LuaGameSettingsCo S => LuaGameSettingsCo.Get();

    /// <summary>Which gate the build talks to when <see cref="ModeUrl"/> is empty (0 to 8, see <see cref="GameMode"/>).</summary>
    public static GameMode Mode => S.Mode;

    /// <summary>A gate address that overrides <see cref="Mode"/> when it is neither nil nor empty.</summary>
    public static string? ModeUrl => S.ModeUrl;

    /// <summary>
    /// True in a development build (the new-record default): the resources count as ready without any
    /// update, loose scripts are found through the VM's own search path (not the device copy) and read
    /// unscrambled, and no publisher adapter is chosen.
    /// </summary>
    public static bool DebugMode => S.DebugMode;

    /// <summary>A flag for the game's scripts (false unless the record sets it); the shell does not read it.</summary>
    public static bool ExampleMode => S.ExampleMode;

    /// <summary>True keeps the engine log and the on-device log viewer; false switches the log off and removes the viewer.</summary>
    public static bool LogMode => S.LogMode;

    /// <summary>The build's platform configuration; the splash scale, the update flow and the SDK bridge branch on it.</summary>
    public static PlatformSet ConfigPlatform => S.configPlatform;

    /// <summary>Which publisher adapter the SDK manager uses: the record's choice, but always NONE in a debug build.</summary>
    public static SDKType SDK => S.DebugMode ? SDKType.NONE : S.SDK;

    /// <summary>True opens the on-device log viewer by itself whenever an error is logged (false unless the record sets it).</summary>
    public static bool IsShootLog => S.IsShootLog;

    /// <summary>
    /// True (the new-record default) brings the device copy up to date from the resource server before
    /// scripts run. False skips the server: once the package's built-in copy is unpacked the resources count
    /// as ready, and the update's files are read from the package (in development, from <see cref="ResPath"/>).
    /// </summary>
    public static bool UpdateMode => S.UpdateMode;

    /// <summary>True when loose script files are shipped as plain text or bytecode, so they are read without unscrambling.</summary>
    public static bool LuaByteMode => S.LuaByteMode;

    /// <summary>True reads scripts from the script bundles of the device copy; false from loose files along the search path.</summary>
    public static bool LuaBundleMode => S.LuaBundleMode;

    /// <summary>The resource version; it picks this build's folder in the resource server's directory file.</summary>
    public static string? ResVersion => S.ResVersion;

    /// <summary>The main resource server's base address, ending in "/" (the record's UpdateWebUrl).</summary>
    public static string? WebUrl => S.UpdateWebUrl;

    /// <summary>The backup resource server's base address, ending in "/"; downloads alternate between it and <see cref="WebUrl"/>.</summary>
    public static string? BackUpWebUrl => S.BackUpWebUrl;

    /// <summary>ModeUrl when set, else the gate of <see cref="Mode"/>.</summary>
    /// <exception cref="ShellConfigurationException">ModeUrl is empty and Mode has no gate.</exception>
    public static string GateUrl
    {
        get
        {
            var settings = S;
            if (!string.IsNullOrEmpty(settings.ModeUrl)) return settings.ModeUrl;
            int mode = (int)settings.Mode;
            var gates = Gate_Urls;
            if (mode < 0 || mode >= gates.Count)
                throw new ShellConfigurationException($"no gate for Mode {mode}: the gate table covers 0..{gates.Count - 1} and ModeUrl is empty");
            return gates[mode];
        }
    }

    /// <summary>Target frame rate in frames per second (30 unless the record sets it), applied when the game manager starts.</summary>
    public static int FrameRate => S.GameFrameRate;

    /// <summary>Local folder the update reads its files from in the development environment when <see cref="UpdateMode"/> is off.</summary>
    public static string? ResPath => S.ResPath;

    /// <summary>A resource path for the game's scripts; the shell does not read it.</summary>
    public static string? RelativeResPath => S.RelativeResPath;

    /// <summary>True keeps the resource manager from re-applying shaders to loaded objects in the desktop editor.</summary>
    public static bool IsForceLoadPathRes => S.IsForceLoadPathRes;

    /// <summary>The application's name: the device copy's folder (in lower case) and <see cref="AppPrefix"/> are made from it.</summary>
    public static string? AppName => S.AppName;

    /// <summary>The game server's port from the record (ServerPort, 0 when unset), for the scripts.</summary>
    public static int SocketPort => S.ServerPort;

    /// <summary>The game server's address from the record (ServerIp, nil when unset), for the scripts.</summary>
    public static string? SocketAddress => S.ServerIp;

    /// <summary>Whether background music starts switched on (true unless the record turns it off), for the scripts.</summary>
    public static bool IsPlayBackgroundSound => S.IsPlayBackgroundSound;

    /// <summary>Whether sound effects start switched on (true unless the record turns them off), for the scripts.</summary>
    public static bool IsPlayEffectSound => S.IsPlayEffectSound;

    /// <summary>Volume factor for background music, 0 to 1 (1 unless the record sets it), for the scripts.</summary>
    public static float BackgroundSoundVolumeRate => S.BackgroundSoundVolumeRate;

    /// <summary>Volume factor for sound effects, 0 to 1 (1 unless the record sets it), for the scripts.</summary>
    public static float EffectSoundVolumeRate => S.EffectSoundVolumeRate;

    /// <summary>The package folder + "/Emberkit" (development-time file checks only).</summary>
    public static string FrameworkRoot => ShellEnvironment.PackagePath + "/Emberkit";
}

/// <summary>
/// The host services the shell reads its folders and facts from. The host-taking forms serve code that has its
/// host; the others read the current host (<see cref="GameHost.Current"/>) and are for the class-wide members
/// scripts reach (<c>AppConst</c>, <c>Util</c>, <c>LuaHelper</c> ...) alone.
/// </summary>
public static class ShellEnvironment
{
    /// <summary>The game host running on this thread, or else the only one running in the process.</summary>
    /// <exception cref="InvalidOperationException">None runs, or several run and none on this thread.</exception>
    public static GameHost Host => GameHost.RequireCurrent();

    /// <summary>The current host's platform facts (folders, platform, language).</summary>
    public static PlatformFacts Facts => FactsOf(Host);

    /// <summary>The current host's built-in resources of the application package.</summary>
    public static BuiltInResources Resources => ResourcesOf(Host);

    /// <summary>The current host's persistent key-value settings, or null where the platform keeps none.</summary>
    public static Engine.Settings.PersistentSettings? Settings => SettingsOf(Host);

    /// <summary>The application package folder with "/" separators and no trailing slash.</summary>
    public static string PackagePath => Slashes(Resources.PackagePath);

    /// <summary>The package's built-in data folder with "/" separators and no trailing slash.</summary>
    public static string DataPath => DataPathOf(Host);

    /// <summary>The persistent data folder with "/" separators and no trailing slash.</summary>
    public static string PersistentFolder => Slashes(Facts.PersistentFolder);

    /// <summary><paramref name="host"/>'s platform facts.</summary>
    /// <exception cref="InvalidOperationException">The platform did not install them on the host.</exception>
    public static PlatformFacts FactsOf(GameHost host) => host.GetService<PlatformFacts>()
        ?? throw new InvalidOperationException("the platform facts are not set up on this host");

    /// <summary><paramref name="host"/>'s built-in resources.</summary>
    /// <exception cref="InvalidOperationException">The platform did not install them on the host.</exception>
    public static BuiltInResources ResourcesOf(GameHost host) => host.GetService<BuiltInResources>()
        ?? throw new InvalidOperationException("the built-in resources are not set up on this host");

    /// <summary><paramref name="host"/>'s persistent settings, or null where the platform keeps none.</summary>
    public static Engine.Settings.PersistentSettings? SettingsOf(GameHost host) => host.GetService<Engine.Settings.PersistentSettings>();

    /// <summary><paramref name="host"/>'s built-in data folder with "/" separators and no trailing slash.</summary>
    public static string DataPathOf(GameHost host) => Slashes(ResourcesOf(host).DataPath);

    internal static string Slashes(string path) => path.Replace('\\', '/').TrimEnd('/');
}
