using System.Diagnostics;
using System.Globalization;
using Emberkit.Engine.Web;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Update.Files;

namespace Emberkit.Shell.Script;

public partial class Util
{
    // One stopwatch for the whole process, as scripts use it for quick ad-hoc timing; overlapping
    // start/end pairs measure from the latest start.
    private static readonly Stopwatch Watch = new();

    /// <summary>True unless the network is reported as not reachable.</summary>
    public static bool NetAvailable => Reach != Reachability.Unreachable;

    /// <summary>True exactly when the network is reached through a local-area network (Wi-Fi or cable).</summary>
    public static bool IsWifi => Reach == Reachability.LocalAreaNetwork;

    private static Reachability Reach => NetworkCheck.Of(ShellEnvironment.Host).Current;

    /// <summary>Writes the text to the log at info level.</summary>
    public static void Log(string str) => ShellEnvironment.Host.Log.ScriptInfo(str);

    /// <summary>Writes the value's text at info level, marked with a colour the log viewer shows.</summary>
    public static void Log(object str) =>
        ShellEnvironment.Host.Log.ScriptInfo("<color=#EE6A50>" + Convert.ToString(str, CultureInfo.InvariantCulture) + "</color>");

    /// <summary>Writes the text to the log at warning level.</summary>
    public static void LogWarning(string str) => ShellEnvironment.Host.Log.Warning(str);

    /// <summary>Writes the text to the log at error level.</summary>
    public static void LogError(string str) => ShellEnvironment.Host.Log.Error(str);

    /// <summary>Resets and starts the stopwatch.</summary>
    public static void TimeCountStart() => Watch.Restart();

    /// <summary>Stops the stopwatch and logs "<paramref name="make"/> 代码执行时间：elapsed(毫秒)" with the milliseconds, fraction kept.</summary>
    public static void TimeCountEnd(string make)
    {
        Watch.Stop();
        Log(string.Format(CultureInfo.InvariantCulture, "{0} 代码执行时间：{1}(毫秒)", make, Watch.Elapsed.TotalMilliseconds));
    }

    /// <summary>
    /// Frees what nothing uses any more: first the engine unloads the resources nothing references (the
    /// graphics card's copies of pictures that went), then a full collection of host memory (whose
    /// finalised script references go back to the VM), then, when the Lua runtime manager is there, a
    /// full script collection.
    /// </summary>
    public static void ClearMemory()
    {
        ShellEnvironment.Host.FreeUnusedResources();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        (AppFacade.Instance.GetManager<Script.Lua_LuaManager>() as ILuaRuntime)?.LuaGC();
    }

    /// <summary>
    /// A development-time check of what a run needs, 0 outside the development environment. Inside it:
    /// -1 when the package's built-in data folder is missing, empty or has no "files.txt"; -2 when the
    /// shell's generated script bindings are missing from the binding catalog; 0 otherwise.
    /// </summary>
    public static int CheckRuntimeFile()
    {
        if (!ShellEnvironment.Facts.IsDevelopmentEnvironment) return 0;
        string data = ShellEnvironment.DataPath;
        if (!Directory.Exists(data) || !Directory.EnumerateFileSystemEntries(data).Any() || !File.Exists(data + "/" + Emberkit.Shell.Update.Files.ResourceList.FileName))
            return -1;
        ScriptBindingCatalog.Include(typeof(Util).Assembly);
        if (!ScriptBindingCatalog.Contains(typeof(Util).Assembly)) return -2;
        return 0;
    }

    /// <summary>Always true.</summary>
    public static bool CheckEnvironment() => true;

    /// <summary>Does nothing; kept for scripts that call it.</summary>
    public static void SetPre() { }
}
