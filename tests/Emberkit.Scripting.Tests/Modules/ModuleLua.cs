using System.Diagnostics;
using System.Text;
using Emberkit.Scripting.Modules;
using KeraLua;

namespace Emberkit.Scripting.Tests.Modules;

/// <summary>Runs Lua scripts in a bare KeraLua state with the modules, and in the reference interpreters.</summary>
internal static class ModuleLua
{
    // Collects print output in a table instead of the process's stdout.
    private const string CapturePrint = """
        local out = {}
        __captured = out
        function print(...)
          local n = select("#", ...)
          local parts = {}
          for i = 1, n do parts[i] = tostring((select(i, ...))) end
          out[#out + 1] = table.concat(parts, "\t")
        end
        """;

    public static Lua NewState()
    {
        var lua = new Lua();
        ScriptModules.OpenAll(lua);
        return lua;
    }

    /// <summary>Runs <paramref name="script"/> as chunk "@name" and returns what it printed (plus any uncaught error).</summary>
    public static string[] Run(string script, string name = "script.lua")
    {
        using var lua = NewState();
        return Run(lua, script, name);
    }

    public static string[] Run(Lua lua, string script, string name = "script.lua")
    {
        if (lua.DoString(CapturePrint))
            throw new InvalidOperationException(lua.ToString(-1));
        var status = lua.LoadBuffer(Encoding.UTF8.GetBytes(script), "@" + name);
        string? error = null;
        if (status != LuaStatus.OK || lua.PCall(0, 0, 0) != LuaStatus.OK)
            error = Encoding.Latin1.GetString(lua.ToBuffer(-1, false));
        lua.SetTop(0);
        lua.GetGlobal("__captured");
        var lines = new List<string>();
        long n = lua.RawLen(-1);
        for (long i = 1; i <= n; i++)
        {
            lua.RawGetInteger(-1, i);
            // Latin-1 keeps every byte as one char, the same way the reference output is read.
            lines.AddRange(Encoding.Latin1.GetString(lua.ToBuffer(-1, false)).Split('\n'));
            lua.Pop(1);
        }
        lua.Pop(1);
        if (error != null)
            lines.Add("uncaught: " + error);
        return lines.ToArray();
    }

    /// <summary>Runs the script file with a reference interpreter (lua5.4 or luajit) from a temp folder.</summary>
    public static string[] RunReference(string interpreter, string script, string name = "script.lua")
    {
        using var dir = new ScratchFolder();
        dir.Write(name, script);
        var psi = new ProcessStartInfo(interpreter, name)
        {
            WorkingDirectory = dir.Path,
            StandardOutputEncoding = Encoding.Latin1,
            StandardErrorEncoding = Encoding.Latin1,
        };
        var result = ChildProcess.Run(psi, TimeSpan.FromSeconds(60));
        var lines = result.Stdout.TrimEnd('\n').Split('\n').ToList();
        if (result.Stdout.Length == 0)
            lines.Clear();
        if (result.ExitCode != 0)
            lines.Add("uncaught: " + result.Stderr.Trim());
        return lines.ToArray();
    }
}
