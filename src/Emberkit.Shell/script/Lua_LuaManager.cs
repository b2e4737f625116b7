using System.Collections;
using System.Globalization;
using Emberkit.Engine.Tasks;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Scripting.Engine;
using Emberkit.Shell.Common;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Managers;

namespace Emberkit.Shell.Script;

/// <summary>
/// The Lua runtime manager: owns the script VM for the whole run. When it is created it makes the VM with
/// its own file finder (<see cref="LuaLoader"/>), the native modules and every script-visible host class.
/// <see cref="InitStart"/> sets the search path, registers the script bundles and starts the binding;
/// over the next three frame ends the entry script "main.lua" runs, then its <c>Main</c>, then the
/// per-frame driver starts and "StartLuaEnd" is sent. Host code calls script functions by dotted name
/// through <see cref="CallFunction"/>.
/// Scripts see <c>InitStart</c>, <c>CallFunction</c>, <c>LuaGC</c>, <c>Close</c> and <c>Lua</c>.
/// </summary>
[ScriptClass]
public partial class Lua_LuaManager : MVC_Manager, ILuaRuntime, IDisposable
{
    /// <summary>Persistent setting "LangType": the device language's image-language name ("EN" ...), stored once after Main has run while the setting is empty.</summary>
    public const string LangTypeKey = "LangType";

    private ScriptVM? lua;
    private LuaLoader? loader;
    private ScriptFrameDriver? loop;
    private string luaPath = "";

    /// <summary>The VM; none after <see cref="Close"/>.</summary>
    public ScriptVM? Lua => lua;

    /// <summary>The script file finder; none after <see cref="Close"/>.</summary>
    [ScriptHidden]
    public LuaLoader? Loader => loader;

    /// <summary>The per-frame driver, once <c>Main</c> has run; none after <see cref="Close"/>.</summary>
    [ScriptHidden]
    public ScriptFrameDriver? Looper => loop;

    /// <summary>Base folder of loose scripts outside debug mode; empty before <see cref="InitStart"/> and in debug mode.</summary>
    [ScriptHidden]
    public string LuaPath => luaPath;

    /// <summary>Made by the start-up command (second manager).</summary>
    public Lua_LuaManager() { }

    /// <summary>Creates the VM with the file finder, the native modules and the host classes; the scripts do not run yet.</summary>
    protected override void Awake()
    {
        ScriptErrorWatch.Install(Host);
        // The finder comes first and replaces the binding's default one. Its search paths start as the VM's
        // default package path (Lua's own, or LUA_PATH); outside debug mode InitStart puts the scripts'
        // folder in front.
        loader = new LuaLoader();
        // The VM opens "pb", "cjson" and "cjson.safe" (both also in package.loaded) and "bit"; "bit" is part
        // of the VM on every platform because game scripts written for LuaJIT use it as a built-in.
        lua = new ScriptVM(new ScriptVMOptions
        {
            FileFinder = loader,
            Log = Host.Log,
            MemoryLimit = (long)(LuaGameSettingsCo.Instance?.LuaMemoryLimitMB ?? 1024) << 20,
        });
        foreach (string pattern in lua.PackagePath.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            loader.AddSearchPattern(pattern);
        RegisterScriptWaits(lua);
    }

    /// <summary>Registers the script-side wait functions with this manager as the host of their tasks.</summary>
    partial void RegisterScriptWaits(ScriptVM vm);

    /// <summary>
    /// Starts the script side: search path, script bundles, the binding's start-up script, then the start
    /// task (<c>main.lua</c>, <c>Main(param)</c>, the per-frame driver and "StartLuaEnd" over three frame ends).
    /// </summary>
    public void InitStart(object?[]? param)
    {
        Host.Log.Info("LuaManager.InitStart Start:" + Now());
        if (lua is null || loader is null)
        {
            Host.Log.Error("LuaManager.InitStart: the VM is closed; the scripts cannot start");
            return;
        }
        InitLuaPath();
        InitLuaBundle();
        lua.Start();
        StartTask(StartMain(param));
        Host.Log.Info("LuaManager.InitStart End:" + Now());
    }

    private void InitLuaPath()
    {
        if (AppConst.DebugMode)
        {
            Host.Log.Info("lua资源包读取 模式1");
            return;
        }
        luaPath = ResourceManager.IsLoadSAssets ? ShellEnvironment.DataPathOf(Host) + "/" : Util.PersistDataPath;
        Host.Log.Info("lua资源包读取 模式2 路径 " + luaPath + "  " + lua);
        loader!.AddSearchPath(luaPath + "lua", first: true);
    }

    private void InitLuaBundle()
    {
        if (!loader!.beZip) return;
        // The listing follows luaPath; AddBundle reads the files themselves from the device copy.
        string folder = luaPath + "/lua";
        string[] files;
        try { files = Directory.GetFiles(folder, "*" + AppConst.ExtName, SearchOption.TopDirectoryOnly); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Host.Log.Warning("LuaManager: no script bundle folder " + folder);
            return;
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string file in files) loader.AddBundle("lua/" + Path.GetFileName(file));
    }

    private IEnumerator StartMain(object?[]? param)
    {
        Host.Log.Info("StartMain Start:" + Now());
        yield return Wait.EndOfFrame;

        if (lua is null) yield break;
        var start = ScriptStart.Of(Host);
        try { lua.DoFile(ScriptEntryPoints.EntryScript); }
        catch (ScriptException ex) { start.Fail(ex); throw; }
        yield return Wait.EndOfFrame;

        if (lua is null) yield break;
        var main = lua.GetFunction(ScriptEntryPoints.Main);
        if (main is null)
        {
            // Logged by the binding; the driver and "StartLuaEnd" do not follow.
            start.Fail(new ScriptException($"{ScriptEntryPoints.EntryScript} defines no function {ScriptEntryPoints.Main}: the game cannot start"));
            yield break;
        }
        try { main.Call<object?>(param); }
        catch (ScriptException ex) { start.Fail(ex); throw; }
        finally { main.Release(); }
        start.Succeed();
        Host.Log.Info("StartMain End:" + Now());
        WriteLangType();
        yield return Wait.EndOfFrame;

        if (lua is null) yield break;
        StartLooper();
        facade.SendMessageCommand(NotiConst.STARTLUA_END, null);
    }

    /// <summary>Runs the start task again after a failed start (live reload brought new scripts).</summary>
    [ScriptHidden]
    public void RetryStart()
    {
        if (lua is null || ScriptStart.Of(Host).Started) return;
        StartTask(StartMain(null));
    }

    private void WriteLangType()
    {
        var settings = ShellEnvironment.SettingsOf(Host);
        if (settings is null || settings.GetString(LangTypeKey) != "") return;
        settings.SetString(LangTypeKey, LuaCommonFun.GetSystemLanguage());
    }

    private void StartLooper()
    {
        // A second start runs the scripts again but keeps the one driver, so events never fire twice a frame.
        if (loop is not null && !loop.IsDestroyed) return;
        loop = AttachComponent<ScriptFrameDriver>();
        loop.VM = lua;
    }

    /// <summary>
    /// Calls the global script function <paramref name="funcName"/> (a dotted name reaches into tables) with
    /// <paramref name="args"/> as separate arguments and returns all its results; nothing when there is no
    /// VM or no such function (the binding logs the missing name). Script errors reach the caller.
    /// </summary>
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        if (lua is null || lua.IsDisposed) return null;
        return lua.CallFunction(funcName, args ?? []);
    }

    /// <summary><see cref="CallFunction(string, object?[])"/> with one argument, passed without boxing.</summary>
    [ScriptHidden]
    public object?[]? CallFunction<T1>(string funcName, T1 a) => lua is { IsDisposed: false } vm ? vm.CallFunction(funcName, a) : null;

    /// <summary><see cref="CallFunction(string, object?[])"/> with two arguments, passed without boxing.</summary>
    [ScriptHidden]
    public object?[]? CallFunction<T1, T2>(string funcName, T1 a, T2 b) => lua is { IsDisposed: false } vm ? vm.CallFunction(funcName, a, b) : null;

    /// <summary><see cref="CallFunction(string, object?[])"/> with three arguments, passed without boxing.</summary>
    [ScriptHidden]
    public object?[]? CallFunction<T1, T2, T3>(string funcName, T1 a, T2 b, T3 c) => lua is { IsDisposed: false } vm ? vm.CallFunction(funcName, a, b, c) : null;

    /// <summary>
    /// Calls a call-in point the scripts may leave out (<c>AppQuit</c>, <c>GF_LOGOUT</c>): like
    /// <see cref="CallFunction"/>, but a missing one is logged by name as skipped instead of as an error.
    /// </summary>
    [ScriptHidden]
    public object?[]? CallOptional(string funcName, params object?[] args)
    {
        if (lua is null || lua.IsDisposed) return null;
        if (!lua.HasFunction(funcName))
        {
            Host.Log.Info($"LuaManager: the scripts define no {funcName}; skipped");
            return null;
        }
        return lua.CallFunction(funcName, args ?? []);
    }

    /// <summary>A full garbage collection of the VM.</summary>
    public void LuaGC() => lua?.Collect();

    /// <summary>Stops the per-frame driver and disposes of the VM; calls that need the VM do nothing afterwards.</summary>
    public void Close()
    {
        if (loop is not null)
        {
            loop.VM = null;
            if (!loop.IsDestroyed) Host.Destroy(loop);
            loop = null;
        }
        lua?.Dispose();
        lua = null;
        loader?.CloseBundles();
        loader = null;
    }

    private bool appQuitCalled;

    // The run ends without destroying the scene, so the scripts get their last call when the run quits;
    // a later destruction does not call them again.
    /// <summary>Calls the scripts' AppQuit once, if they define it.</summary>
    protected override void OnQuitting() => CallAppQuit();

    /// <summary>Calls AppQuit unless it already ran, then closes the VM.</summary>
    protected override void OnTeardown()
    {
        CallAppQuit();
        // The VM goes with its manager.
        Close();
        base.OnTeardown();
    }

    /// <summary>Closes the VM without the scripts' last call; for owners that drop the manager without destroying it.</summary>
    [ScriptHidden]
    public void Dispose()
    {
        Close();
        GC.SuppressFinalize(this);
    }

    private void CallAppQuit()
    {
        if (appQuitCalled || lua is null) return;
        appQuitCalled = true;
        try { CallOptional(ScriptEntryPoints.AppQuit); }
        catch (ScriptException ex) { Host.Log.Exception(ex, ScriptEntryPoints.AppQuit); }
    }

    private static string Now() => DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
