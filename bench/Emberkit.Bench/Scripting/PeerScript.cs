using System.Diagnostics;
using System.Globalization;
using Emberkit.Scripting;
using Emberkit.Scripting.Modules;
using KeraLua;

namespace Emberkit.Bench.Scripting;

/// <summary>
/// The two sides of a module benchmark running one timing script: a KeraLua state with our modules (and
/// a wall clock as <c>wallclock</c>), and Debian's lua5.4 with the peer's module. The script reads its run
/// count from <c>RUNS</c> (or its arguments) and prints "bytes first_ms second_ms", medians of its runs.
/// </summary>
internal static class PeerScript
{
    /// <summary>What one side printed: the size of the value and the medians of the two operations.</summary>
    public readonly record struct Timing(long Bytes, double First, double Second);

    private static readonly Stopwatch Clock = Stopwatch.StartNew();

    private static readonly LuaFunction WallClockFunction = WallClock;

    private static int WallClock(IntPtr state)
    {
        Lua.FromIntPtr(state).PushNumber(Clock.Elapsed.TotalSeconds);
        return 1;
    }

    /// <summary>Our side: the script in a fresh state with every module, <c>RUNS</c> and the given string globals set.</summary>
    public static Timing RunOurs(string script, int runs, params (string Name, string Value)[] globals)
    {
        using var lua = new Lua { Encoding = System.Text.Encoding.UTF8 };
        ScriptModules.OpenAll(lua);
        lua.Register("wallclock", WallClockFunction);
        lua.PushInteger(runs);
        lua.SetGlobal("RUNS");
        foreach (var (name, value) in globals)
        {
            lua.PushString(value);
            lua.SetGlobal(name);
        }
        lua.DoString("local out = {} print = function(...) out[#out + 1] = table.concat({...}, '\\t') end function __output() return out[#out] end");
        if (lua.DoString(script))
            throw new InvalidOperationException(lua.ToString(-1));
        lua.GetGlobal("__output");
        lua.Call(0, 1);
        return Parse(lua.ToString(-1));
    }

    /// <summary>
    /// The peer's side: `lua5.4 OPTIONS... SCRIPT-FILE ARGS...`; its clock is os.clock, process time, close
    /// to wall time for a single-threaded script. <paramref name="failure"/> says what a failed run means.
    /// </summary>
    public static Timing RunLua54(string script, string[] options, string[] args, string failure)
    {
        string file = Path.Combine(Path.GetTempPath(), "emberkit-peer-bench-" + Guid.NewGuid().ToString("N") + ".lua");
        File.WriteAllText(file, script);
        try
        {
            string output;
            try { output = ChildProcess.Output(ChildProcess.Of("lua5.4", [.. options, file, .. args]), TimeSpan.FromMinutes(10)); }
            catch (InvalidOperationException e) { throw new InvalidOperationException($"{failure}: {e.Message}", e); }
            return Parse(output);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Runs both sides in several rounds, alternating so a burst of machine load hits both alike, and
    /// prints a line about the value and a table of the two operations with their ratio.
    /// </summary>
    public static void Race(int rounds, int runs, Func<Timing> ours, Func<Timing> reference,
        string value, string peer, string mine, string first, string second)
    {
        var oursAll = new List<Timing>();
        var theirsAll = new List<Timing>();
        for (int r = 0; r < rounds; r++)
        {
            oursAll.Add(ours());
            theirsAll.Add(reference());
        }
        var o = Median(oursAll);
        var t = Median(theirsAll);
        Console.WriteLine($"{value}: {o.Bytes:N0} bytes (reference {t.Bytes:N0}); medians of {rounds} rounds of {runs} runs each");
        Console.WriteLine($"| operation | {peer} | {mine} | ours / reference |");
        Console.WriteLine("| --- | ---: | ---: | ---: |");
        Row(first, t.First, o.First, o.Bytes);
        Row(second, t.Second, o.Second, o.Bytes);
    }

    private static Timing Median(List<Timing> all) =>
        new(all[0].Bytes, Support.Stats.Median(all.Select(x => x.First)), Support.Stats.Median(all.Select(x => x.Second)));

    private static void Row(string op, double refMs, double ourMs, long bytes) =>
        Console.WriteLine($"| {op} | {refMs:F2} ms ({bytes / refMs / 1000:F0} MB/s) | {ourMs:F2} ms ({bytes / ourMs / 1000:F0} MB/s) | {ourMs / refMs:F2}x |");

    private static Timing Parse(string line)
    {
        var p = line.Trim().Split('\t');
        return new Timing(long.Parse(p[0], CultureInfo.InvariantCulture), double.Parse(p[1], CultureInfo.InvariantCulture), double.Parse(p[2], CultureInfo.InvariantCulture));
    }
}
