using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Emberkit.Engine.Core;
using Emberkit.Engine.Templates;
using Emberkit.Engine.UI;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Managers;
using Emberkit.Shell.Network;
using Emberkit.Shell.Sdk;
using Emberkit.Shell.Update;

namespace Emberkit.Shell.Script;

/// <summary>
/// Small host services the game's scripts call directly: device facts, the managers, relays that call a
/// script function with data, an MD5 digest and two text checks, the quality presets, the network ping
/// probe and the bindings of script functions to UI controls.
/// </summary>
[ScriptClass]
public static partial class LuaHelper
{
    private static readonly Regex SpecialChar = new("[^0-9a-zA-Z\u4e00-\u9fa5]", RegexOptions.CultureInvariant);

    /// <summary>The runtime-platform code (0 macOS development, 7 Windows development, 8 iOS, 11 Android, ...).</summary>
    public static int PlatformInt() => (int)ShellEnvironment.Facts.Platform;

    /// <summary>Always 1.</summary>
    public static int PlatformDefine() => 1;

    /// <summary>The numeric system-language code.</summary>
    public static int Language() => (int)ShellEnvironment.Facts.SystemLanguage;

    /// <summary>The device model text.</summary>
    public static string DeviceModel() => ShellEnvironment.Facts.DeviceModel;

    /// <summary>The operating-system text.</summary>
    public static string OperatingSystem() => ShellEnvironment.Facts.OperatingSystem;

    /// <summary>The device identifier of the SDK manager; logs "dID:" followed by it.</summary>
    public static string DeviceUniqueIdentifier()
    {
        string id = SDKManager.GetDeviceUniqueIdentifierID();
        ShellEnvironment.Host.Log.Info("dID:" + id);
        return id;
    }

    /// <summary>The player's country as the SDK manager reports it.</summary>
    public static string GetCountry() => SDKManager.GetCountry();

    /// <summary>
    /// The host type of that full name in the shell's own code, or nothing: one of its component classes
    /// or the script classes the calling VM registered. Scripts get it as an opaque value to hand back to
    /// host calls; it opens no members that are not script-visible.
    /// </summary>
    public static object? GetType(ScriptVM vm, string? classname) =>
        string.IsNullOrEmpty(classname) ? null
            : ComponentCatalog.All.Select(e => e.Type).Concat(vm.ScriptClasses)
                .FirstOrDefault(t => t.FullName == classname && t.Assembly == typeof(LuaHelper).Assembly);

    /// <summary>A copy of <paramref name="childGO"/> placed under <paramref name="parentT"/> at local position <paramref name="pos"/>.</summary>
    public static SceneObject AddChild(SceneObject childGO, Transform parentT, Vector3 pos)
    {
        var copy = TemplateCapture.Clone(childGO, parentT.SceneObject);
        copy.Transform.LocalPosition = pos;
        return copy;
    }

    /// <summary>The interval timer manager; nothing once the scripts have started (the game manager removes it then).</summary>
    public static Lua_TimerManager? GetTimerManager() => Manager<Lua_TimerManager>();

    /// <summary>The resource bundle manager; nil before start-up has added it.</summary>
    public static ResourceManager? GetResManager() => Manager<ResourceManager>();

    /// <summary>The network manager (sockets, posts, gate queries); nil before start-up has added it.</summary>
    public static Lua_NetworkManager? GetNetManager() => Manager<Lua_NetworkManager>();

    /// <summary>The sound manager; nil before start-up has added it.</summary>
    public static Lua_SoundManager? GetSoundManager() => Manager<Lua_SoundManager>();

    /// <summary>The object pool manager; nil before start-up has added it.</summary>
    public static Lua_ObjectPoolManager? GetPoolManager() => Manager<Lua_ObjectPoolManager>();

    /// <summary>The publisher SDK manager; nil before start-up has added it.</summary>
    public static SDKManager? GetSDKManager() => Manager<SDKManager>();

    /// <summary>The counted timer manager; nothing unless something added it to the facade.</summary>
    public static Lua_ProTimerManager? GetTimeManager() => Manager<Lua_ProTimerManager>();

    /// <summary>
    /// The panel manager. No start-up step adds it, so the first call adds it to "GameManager"; it finds
    /// the scene's group nodes as they are at that moment.
    /// </summary>
    public static Lua_PanelManager GetPanelManager() => AppFacade.Instance.AddManager<Lua_PanelManager>();

    private static T? Manager<T>() where T : class => AppFacade.Instance.GetManager<T>();

    /// <summary>Calls <paramref name="func"/> with the bytes as a script string, then logs their count.</summary>
    public static void OnCallLuaFunc(byte[]? data, ScriptFunction? func)
    {
        data ??= [];
        if (ScriptFunction.IsLive(func)) func!.Call(data);
        ShellEnvironment.Host.Log.Warning("OnCallLuaFunc length:>>" + data.Length);
    }

    /// <summary>Logs the text and its length, then calls <paramref name="func"/> with it.</summary>
    public static void OnJsonCallFunc(string? data, ScriptFunction? func)
    {
        data ??= "";
        ShellEnvironment.Host.Log.Warning("OnJsonCallback data:>>" + data + " lenght:>>" + data.Length);
        if (ScriptFunction.IsLive(func)) func!.Call(data);
    }

    /// <summary>Makes <paramref name="func"/> the game manager's per-frame script function, replacing any earlier one.</summary>
    public static void RegisterLuaUpdate(ScriptFunction? func)
    {
        if (Manager<Lua_GameManager>() is { } game) game.RegisterUpdate(func);
        else func?.Release();
    }

    /// <summary>Asks the game manager whether the server has newer resources; <paramref name="func"/> gets the answer.</summary>
    public static void CheckIsNeedUpdateRes(ScriptFunction? func)
    {
        if (Manager<Lua_GameManager>() is { } game) game.GetIsNeedUpdateRes(func);
        else func?.Release();
    }

    /// <summary>The pointer's screen position in world coordinates of the main camera.</summary>
    public static Vector3 MousePosition()
    {
        var host = ShellEnvironment.Host;
        var screen = new Vector3(host.Input.PointerPosition, 0);
        return Camera.FindMain(host) is { } camera ? camera.ScreenToWorld(screen) : screen;
    }

    /// <summary>MD5 of the UTF-8 bytes, as 32 lower-case hexadecimal digits.</summary>
    public static string MD5Encrypt(string? str) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(str ?? "")));

    /// <summary>The number of bytes of the text in UTF-8.</summary>
    public static int GetStringByteLength(string? str) => Encoding.UTF8.GetByteCount(str ?? "");

    /// <summary>True when the text holds a character other than an ASCII digit or letter or a CJK ideograph (U+4E00 to U+9FA5).</summary>
    public static bool IsSpecialChar(string? str) => !string.IsNullOrEmpty(str) && SpecialChar.IsMatch(str);

    /// <summary>Switches all log output of the host on or off.</summary>
    public static void SetDebugEnable(bool isEnable) => ShellEnvironment.Host.Log.Enabled = isEnable;
}
