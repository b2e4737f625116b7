using System.Globalization;
using Emberkit.Bench.Support;
using Emberkit.Scripting;

namespace Emberkit.Bench.Scripting;

/// <summary>
/// Script speed of our VM against Debian's lua5.4 and luajit on the same scripts in the same run: a
/// pure-Lua loop, a string-heavy script that builds and rewrites a 26 MB string while a million small
/// tables stay alive, and a loop of small short-lived allocations. Every run is a fresh process (ours is this executable in its child mode), so each
/// starts with the C allocator in the same state; only the script's body is timed, with os.clock, so
/// start-up stays out.
/// </summary>
public sealed class LuaSpeedBench : IBench
{
    public string Name => "lua-speed";
    public string Description => "pure-Lua loop and string-heavy script vs lua5.4 and luajit [ROUNDS=5]";

    // Each script defines run(), which returns the seconds its body took and a check value that every
    // interpreter must agree on.
    private const string LoopScript = """
        function run()
          local clock = os.clock
          local t0 = clock()
          local function fib(n) if n < 2 then return n end return fib(n - 1) + fib(n - 2) end
          local t = {}
          for i = 1, 1000000 do t[i] = i * 3 end
          local sum = 0
          for round = 1, 20 do
            for i = 1, #t do
              local v = t[i]
              if v % 2 == 0 then sum = sum + v // 2 else sum = sum - 1 end
            end
          end
          sum = sum + fib(27)
          return clock() - t0, sum
        end
        """;

    private const string StringScript = """
        function run()
          local clock = os.clock
          local keep = {}
          for i = 1, 1000000 do keep[i] = { id = i, name = "item" .. i, pos = { i, -i } } end
          local piece = string.rep("abcdefghijklmnopqrstuvwxyz0123456789", 1820)
          local t0 = clock()
          local s = ""
          for i = 1, 400 do s = s .. piece end
          local r1, n1 = s:gsub("z0", "Z0")
          local r2, n2 = r1:gsub("(%d)(%d)", "%2%1")
          local r3, n3 = s:gsub("klm", { klm = "KLM" })
          return clock() - t0, #s + #r1 + #r2 + #r3 + n1 + n2 + n3 + #keep
        end
        """;

    // Short-lived small tables and strings: every iteration goes through the allocator several times, so
    // this one shows what the VM's memory cap (an allocator in front of Lua's own) costs.
    private const string AllocScript = """
        function run()
          local clock = os.clock
          local t0 = clock()
          local n = 0
          for i = 1, 3000000 do
            local t = { i, i + 1, name = "k" .. (i % 1000) }
            n = n + #t + #t.name
          end
          return clock() - t0, n
        end
        """;

    private enum Side { OursGenerational, OursIncremental, Lua54, LuaJit }

    public int Run(string[] args)
    {
        if (args is ["--child", var file, var mode]) return RunChild(file, Enum.Parse<ScriptCollectorMode>(mode));
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        Console.WriteLine($"medians of {rounds} rounds (the sides take turns, in alternating order); os.clock around each script's body");
        Console.WriteLine("| script | lua5.4 | luajit | ours (generational, default) | ours (incremental) | ours / lua5.4 | incremental / lua5.4 |");
        Console.WriteLine("| --- | ---: | ---: | ---: | ---: | ---: | ---: |");
        foreach (var (name, script) in new[] { ("pure-Lua loop", LoopScript), ("string-heavy", StringScript), ("small allocations", AllocScript) })
        {
            var times = Enum.GetValues<Side>().ToDictionary(s => s, _ => new List<double>());
            var checks = new HashSet<string>();
            var order = Enum.GetValues<Side>();
            for (int r = 0; r < rounds; r++)
                foreach (var side in r % 2 == 0 ? order : order.Reverse())
                {
                    var (seconds, check) = RunOnce(side, script);
                    times[side].Add(seconds);
                    checks.Add(check);
                }
            if (checks.Count != 1) Console.WriteLine($"warning: the sides disagree on the result of {name}: {string.Join(", ", checks)}");
            double lua = Stats.Median(times[Side.Lua54]), jit = Stats.Median(times[Side.LuaJit]);
            double gen = Stats.Median(times[Side.OursGenerational]), inc = Stats.Median(times[Side.OursIncremental]);
            Console.WriteLine($"| {name} | {lua:F3} s | {jit:F3} s | {gen:F3} s | {inc:F3} s | {gen / lua:F2}x | {inc / lua:F2}x |");
        }
        return 0;
    }

    private static (double Seconds, string Check) RunOnce(Side side, string script)
    {
        string file = Path.Combine(Path.GetTempPath(), "emberkit-lua-speed-" + Guid.NewGuid().ToString("N") + ".lua");
        // luajit has no integer division operator; the check value stays the same
        File.WriteAllText(file, side == Side.LuaJit ? script.Replace("v // 2", "math.floor(v / 2)") : script);
        try
        {
            var psi = side switch
            {
                Side.OursGenerational => ChildProcess.ThisProgram("lua-speed", "--child", file, nameof(ScriptCollectorMode.Generational)),
                Side.OursIncremental => ChildProcess.ThisProgram("lua-speed", "--child", file, nameof(ScriptCollectorMode.Incremental)),
                Side.Lua54 => ChildProcess.Of("lua5.4", "-e", PeerRunner(file)),
                _ => ChildProcess.Of("luajit", "-e", PeerRunner(file)),
            };
            var parts = ChildProcess.Output(psi, TimeSpan.FromMinutes(10)).Trim().Split('\t');
            return (double.Parse(parts[0], CultureInfo.InvariantCulture), parts[1]);
        }
        finally
        {
            File.Delete(file);
        }
    }

    private const string Report = "local s, c = run() print(string.format('%.6f', s) .. '\\t' .. string.format('%.0f', c))";

    private static string PeerRunner(string file) => $"dofile('{file}') {Report}";

    /// <summary>Our side: a VM with every module and host class, as the shell makes it.</summary>
    private static int RunChild(string file, ScriptCollectorMode mode)
    {
        using var vm = new ScriptVM(new ScriptVMOptions { Collector = mode, PrintToLog = false });
        vm.DoString(File.ReadAllText(file), "bench");
        var r = vm.DoString("return run()", "bench-run");
        Console.WriteLine($"{Convert.ToDouble(r[0], CultureInfo.InvariantCulture).ToString("F6", CultureInfo.InvariantCulture)}\t{Check(r[1])}");
        return 0;
    }

    private static string Check(object? value) =>
        Convert.ToDouble(value, CultureInfo.InvariantCulture).ToString("F0", CultureInfo.InvariantCulture);
}
