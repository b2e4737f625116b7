/*
 * Times how long a ScriptVM takes to become ready, with each VM made by Start and disposed again.
 * With "--first" as the only argument it prints one bare number of milliseconds, otherwise it
 * reports the first start apart from the median and best of the later ones. Both paths include the
 * shell's assembly in the binding catalog before the first VM starts.
 */
using System.Diagnostics;
using Emberkit.Bench.Support;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Bench.Scripting;

/// <summary>Time to a ready VM: standard libraries, 5.1 layer, modules, every host class, start-up script.</summary>
public sealed class VmStartBench : IBench
{
    public string Name => "vm-start";
    public string Description => "VM start with every host class registered and the modules open";

    public int Run(string[] args)
    {
        if (args is ["--first"])
        {
            // Child mode of the app-start benchmark: the first start in this fresh process, in ms.
            var sw = Stopwatch.StartNew();
            // Here the catalog step lies inside the clock; the normal mode does it before starting
            // its own, so the two first-start figures cover different work.
            ScriptBindingCatalog.Include(typeof(Emberkit.Shell.Script.LuaHelper).Assembly);
            using (Start()) { }
            Console.WriteLine(sw.Elapsed.TotalMilliseconds.ToString("F2", System.Globalization.CultureInfo.InvariantCulture));
            return 0;
        }
        int runs = args.Length > 0 ? int.Parse(args[0]) : 50;
        ScriptBindingCatalog.Include(typeof(Emberkit.Shell.Script.LuaHelper).Assembly);
        var first = Stopwatch.StartNew();
        int classes;
        using (var vm = Start()) classes = vm.ScriptClassNames.Count;
        double firstMs = first.Elapsed.TotalMilliseconds;
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            // Disposed at the end of the iteration, after the time is taken, so only start-up
            // counts.
            using var vm = Start();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"{classes} script classes and enums registered");
        Console.WriteLine($"first start in the process: {firstMs:0.00} ms (includes loading and JIT)");
        Console.WriteLine($"later starts: median {Stats.Median(times):0.00} ms, best {times.Min():0.00} ms over {runs} (goal < 30 ms)");
        return 0;
    }

    private static ScriptVM Start()
    {
        var vm = new ScriptVM();
        vm.Start();
        return vm;
    }
}
