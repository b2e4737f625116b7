/*
 * Times one script function called from the host in three ways: through the manager with separate
 * arguments, through the manager with an object array, and with bare KeraLua calls. Run loads the
 * same script into the manager's state and into a separate bare state, then lets the sides take
 * turns and compares medians. Each timing method returns the seconds for all its calls and checks
 * the total, so a side that computes something else cannot yield a figure.
 */
using System.Diagnostics;
using Emberkit.Bench.Support;
using Emberkit.Engine.Core;
using Emberkit.Engine.Resources;
using Emberkit.Shell.Script;

namespace Emberkit.Bench.Scripting;

/// <summary>
/// Host code calling a script function by its dotted name with three arguments: the Lua runtime manager's
/// CallFunction (name lookup, boxed arguments, traceback handler, results as an array) against the same
/// function reached and called with bare KeraLua calls (two table lookups, three numbers, pcall, one number read).
/// </summary>
public sealed class CallFunctionBench : IBench
{
    public string Name => "call-function";
    public string Description => "Lua_LuaManager.CallFunction(\"Game.Sum\", 1, 2, 3) vs the same call with bare KeraLua";

    private const string Script = "Game = {} function Game.Sum(a, b, c) return a + b + c end";

    public int Run(string[] args)
    {
        int calls = args.Length > 0 ? int.Parse(args[0]) : 1_000_000;
        int runs = args.Length > 1 ? int.Parse(args[1]) : 7;

        using var host = new GameHost();
        // Set before the manager is attached, since its Lua state is used right after that.
        host.SetService(new BuiltInResources(AppContext.BaseDirectory));
        var manager = new SceneObject("GameManager").AttachComponent<Lua_LuaManager>();
        manager.Lua!.DoString(Script);
        using var bare = new KeraLua.Lua();
        bare.DoString(Script);

        var sides = new (string Name, Func<double> Time)[]
        {
            ("CallFunction", () => TimeManager(manager, calls)),
            ("object[] args", () => TimeBoxed(manager, calls)),
            ("bare KeraLua", () => TimeBare(bare, calls)),
        };
        // Keyed by label. The ratio at the end looks two of them up by literal text, so a renamed
        // side must be renamed there too.
        var results = sides.ToDictionary(s => s.Name, _ => new List<double>());
        foreach (var s in sides) s.Time(); // warm up
        for (int r = 0; r < runs; r++)
            foreach (var s in r % 2 == 0 ? sides : sides.Reverse())
                results[s.Name].Add(s.Time() * 1e9 / calls);

        Console.WriteLine($"{calls:N0} calls, median of {runs} runs");
        foreach (var s in sides) Console.WriteLine($"{s.Name,-14} {Stats.Median(results[s.Name]),8:0.0} ns/call");
        double ratio = Stats.Median(results["CallFunction"]) / Stats.Median(results["bare KeraLua"]);
        Console.WriteLine($"CallFunction / bare KeraLua: {ratio:0.00}x (goal <= 1.5)");
        return 0;
    }

    private static double TimeManager(Lua_LuaManager manager, int calls)
    {
        double sum = 0;
        var sw = Stopwatch.StartNew();
        // The cast unboxes, so the result has to be a boxed double; a boxed integer would throw.
        for (int i = 0; i < calls; i++) sum += (double)manager.CallFunction("Game.Sum", 1.0, 2.0, 3.0)![0]!;
        double t = sw.Elapsed.TotalSeconds;
        // Exact comparison works because the sums are whole numbers, which a double holds exactly
        // up to 2^53.
        if (sum != 6.0 * calls) throw new InvalidOperationException("wrong sum");
        return t;
    }

    /// <summary>The same call with the arguments in an object array, as Util.CallMethod and scripts pass them.</summary>
    private static double TimeBoxed(Lua_LuaManager manager, int calls)
    {
        double sum = 0;
        var sw = Stopwatch.StartNew();
        // A new array is made for each call, so its allocation is part of the time.
        for (int i = 0; i < calls; i++) sum += (double)manager.CallFunction("Game.Sum", new object?[] { 1.0, 2.0, 3.0 })![0]!;
        double t = sw.Elapsed.TotalSeconds;
        if (sum != 6.0 * calls) throw new InvalidOperationException("wrong sum");
        return t;
    }

    private static double TimeBare(KeraLua.Lua lua, int calls)
    {
        double sum = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < calls; i++)
        {
            lua.GetGlobal("Game");
            // Index -1 is the Game table just pushed. The function lands above it and the table
            // stays on the stack.
            lua.GetField(-1, "Sum");
            lua.PushNumber(1);
            lua.PushNumber(2);
            lua.PushNumber(3);
            // Takes the function and its three arguments off the stack and leaves one result. The
            // last 0 means no message handler.
            if (lua.PCall(3, 1, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
            sum += lua.ToNumber(-1);
            // Drops the result and the Game table. Without this the stack would grow by two slots
            // with each call.
            lua.SetTop(0);
        }
        double t = sw.Elapsed.TotalSeconds;
        if (sum != 6.0 * calls) throw new InvalidOperationException("wrong sum");
        return t;
    }
}
