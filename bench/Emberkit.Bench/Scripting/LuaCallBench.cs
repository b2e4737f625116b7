/*
 * Times a Lua loop that calls a host function adding two numbers, once per way of binding it, and
 * the same loop without a call. Run sets up one state for the generated binding, one for NLua and
 * one for bare KeraLua, which also runs the empty loop. The timing methods compile the loop into a
 * global RUN before the clock starts and then call it once with the function as argument. Run
 * subtracts the empty loop's median to show the cost of the call alone.
 */
using System.Diagnostics;
using Emberkit.Bench.Support;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using KeraLua;

namespace Emberkit.Bench.Scripting;

/// <summary>The host method every side calls: two numbers in, one out.</summary>
[ScriptClass]
public static class BenchHost
{
    public static double Add(double a, double b) => a + b;
}

/// <summary>
/// A static host method with two number arguments called from a Lua loop: through the generated
/// binding, through NLua, and as a bare KeraLua C function, side by side in one run.
/// </summary>
public sealed class LuaCallBench : IBench
{
    public string Name => "lua-call";
    public string Description => "static host method (two numbers) called from Lua: binding vs NLua vs bare KeraLua";

    /// <summary>
    /// The function arrives as the chunk's argument and is kept in a local, so no global lookup
    /// happens per iteration. N is replaced by the count, so the text must hold no other capital N.
    /// </summary>
    private const string Loop = "local f = ... local s = 0 for i = 1, N do s = f(s, 1) end return s";
    private const string EmptyLoop = "local f = ... local s = 0 for i = 1, N do s = s + 1 end return s";

    public int Run(string[] args)
    {
        int calls = args.Length > 0 ? int.Parse(args[0]) : 2_000_000;
        int runs = args.Length > 1 ? int.Parse(args[1]) : 7;
        string loop = Loop.Replace("N", calls.ToString());
        string empty = EmptyLoop.Replace("N", calls.ToString());

        using var ours = new ScriptVM(new ScriptVMOptions { OpenModules = false });
        using var nlua = new NLua.Lua();
        nlua.RegisterFunction("Add", typeof(BenchHost).GetMethod(nameof(BenchHost.Add)));
        using var bare = new KeraLua.Lua();
        LuaFunction bareAdd = BareAdd;
        // The name has to be Add here and in the NLua state, because the timed scripts say
        // RUN(Add).
        bare.Register("Add", bareAdd);

        // The empty loop must stay last: the table below prints the first three sides and uses
        // this one as the baseline.
        var sides = new (string Name, Func<double> Time)[]
        {
            ("binding", () => TimeOurs(ours, loop, "BenchHost.Add")),
            ("NLua", () => TimeNLua(nlua, loop)),
            ("bare KeraLua", () => TimeBare(bare, loop)),
            ("empty loop", () => TimeBare(bare, empty)),
        };
        var results = sides.ToDictionary(s => s.Name, _ => new List<double>());
        foreach (var s in sides) s.Time(); // warm up
        for (int r = 0; r < runs; r++)
            foreach (var s in r % 2 == 0 ? sides : sides.Reverse())
                results[s.Name].Add(s.Time() * 1e9 / calls);

        double loopNs = Stats.Median(results["empty loop"]);
        Console.WriteLine($"{calls:N0} calls, median of {runs} runs; 'net' subtracts the empty loop ({loopNs:0.0} ns per iteration)");
        Console.WriteLine("side            ns/call   net ns/call");
        foreach (var s in sides.Take(3))
        {
            double m = Stats.Median(results[s.Name]);
            Console.WriteLine($"{s.Name,-14} {m,8:0.0}   {m - loopNs,8:0.0}");
        }
        // These ratios use the full times, loop included. Throughput is the inverse of time, so
        // NLua at 300 ns against 75 ns for the binding gives 4.00x.
        double ourNs = Stats.Median(results["binding"]), nluaNs = Stats.Median(results["NLua"]), bareNs = Stats.Median(results["bare KeraLua"]);
        Console.WriteLine($"binding throughput / NLua: {nluaNs / ourNs:0.00}x (goal >= 3)");
        Console.WriteLine($"binding cost / bare KeraLua: {ourNs / bareNs:0.00}x (goal <= 1.5)");
        return 0;
    }

    /// <summary>
    /// The arguments are at stack positions 1 and 2. The returned 1 tells Lua how many results were
    /// pushed.
    /// </summary>
    private static int BareAdd(IntPtr state)
    {
        var l = KeraLua.Lua.FromIntPtr(state);
        l.PushNumber(l.ToNumber(1) + l.ToNumber(2));
        return 1;
    }

    private static double TimeOurs(ScriptVM vm, string loop, string function)
    {
        var f = vm.GetFunction(function)!;
        // The loop sits in a [[ ]] string, so it must not contain "]]" itself.
        vm.DoString($"RUN = load([[{loop}]])");
        var run = vm.GetFunction("RUN")!;
        var sw = Stopwatch.StartNew();
        run.Invoke(f);
        double t = sw.Elapsed.TotalSeconds;
        // Both handles are released after the time is taken, so releasing them is not measured.
        f.Release();
        run.Release();
        return t;
    }

    private static double TimeNLua(NLua.Lua lua, string loop)
    {
        lua.DoString($"RUN = load([[{loop}]])");
        var sw = Stopwatch.StartNew();
        // Compiling this short call falls inside the timed part, but happens once for all the
        // iterations.
        lua.DoString("RUN(Add)");
        return sw.Elapsed.TotalSeconds;
    }

    private static double TimeBare(KeraLua.Lua lua, string loop)
    {
        lua.DoString($"RUN = load([[{loop}]])");
        var sw = Stopwatch.StartNew();
        lua.DoString("RUN(Add)");
        return sw.Elapsed.TotalSeconds;
    }
}
