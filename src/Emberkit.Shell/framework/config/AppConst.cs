using Emberkit.Engine.Core;
using Emberkit.Engine.Platform;
using Emberkit.Engine.Resources;
using Emberkit.Scripting;

namespace Emberkit.Shell.Framework;

/// <summary>
/// The one place through which code and scripts read the build's settings. Each accessor reads the
/// settings record of this thread's shell run (see <see cref="ConfigState"/>) at the moment of the call;
/// the gate table comes from the build data. Scripts see every accessor and the folder and prefix values,
/// not the timer interval or the gate table.
/// </summary>
[ScriptClass]
public static class AppConst
{
    [ScriptHidden] public const int TimerInterval = 1;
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

    /// <summary>Set by scripts; empty at start.</summary>
    public static string UserId
    {
        get => ConfigState.Of(ShellEnvironment.Host).UserId;
        set => ConfigState.Of(ShellEnvironment.Host).UserId = value;
    }

    /// <summary>Gate base addresses indexed by <see cref="GameMode"/>, from the build data.</summary>
    [ScriptHidden]
    public static IReadOnlyList<string> Gate_Urls => BuildData.Get().GateUrls;

    private static LuaGameSettingsCo S => LuaGameSettingsCo.Get();

    public static GameMode Mode => S.Mode;
    public static string? ModeUrl => S.ModeUrl;
    public static bool DebugMode => S.DebugMode;
    public static bool ExampleMode => S.ExampleMode;
    public static bool LogMode => S.LogMode;
    public static PlatformSet ConfigPlatform => S.configPlatform;

    /// <summary>A debug build never selects a publisher adapter.</summary>
    public static SDKType SDK => S.DebugMode ? SDKType.NONE : S.SDK;

    public static bool IsShootLog => S.IsShootLog;
    public static bool UpdateMode => S.UpdateMode;
    public static bool LuaByteMode => S.LuaByteMode;
    public static bool LuaBundleMode => S.LuaBundleMode;
    public static string? ResVersion => S.ResVersion;
    public static string? WebUrl => S.UpdateWebUrl;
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

    public static int FrameRate => S.GameFrameRate;
    public static string? ResPath => S.ResPath;
    public static string? RelativeResPath => S.RelativeResPath;
    public static bool IsForceLoadPathRes => S.IsForceLoadPathRes;
    public static string? AppName => S.AppName;
    public static int SocketPort => S.ServerPort;
    public static string? SocketAddress => S.ServerIp;
    public static bool IsPlayBackgroundSound => S.IsPlayBackgroundSound;
    public static bool IsPlayEffectSound => S.IsPlayEffectSound;
    public static float BackgroundSoundVolumeRate => S.BackgroundSoundVolumeRate;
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
    public static GameHost Host => GameHost.RequireCurrent();

    public static PlatformFacts Facts => FactsOf(Host);

    public static BuiltInResources Resources => ResourcesOf(Host);

    public static Engine.Settings.PersistentSettings? Settings => SettingsOf(Host);

    /// <summary>The application package folder with "/" separators and no trailing slash.</summary>
    public static string PackagePath => Slashes(Resources.PackagePath);

    /// <summary>The package's built-in data folder with "/" separators and no trailing slash.</summary>
    public static string DataPath => DataPathOf(Host);

    /// <summary>The persistent data folder with "/" separators and no trailing slash.</summary>
    public static string PersistentFolder => Slashes(Facts.PersistentFolder);

    public static PlatformFacts FactsOf(GameHost host) => host.GetService<PlatformFacts>()
        ?? throw new InvalidOperationException("the platform facts are not set up on this host");

    public static BuiltInResources ResourcesOf(GameHost host) => host.GetService<BuiltInResources>()
        ?? throw new InvalidOperationException("the built-in resources are not set up on this host");

    public static Engine.Settings.PersistentSettings? SettingsOf(GameHost host) => host.GetService<Engine.Settings.PersistentSettings>();

    /// <summary><paramref name="host"/>'s built-in data folder with "/" separators and no trailing slash.</summary>
    public static string DataPathOf(GameHost host) => Slashes(ResourcesOf(host).DataPath);

    internal static string Slashes(string path) => path.Replace('\\', '/').TrimEnd('/');
}
