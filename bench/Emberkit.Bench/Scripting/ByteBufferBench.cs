/*
 * Times four Lua functions that share one VM: two use ByteBuffer and two use Lua's string.pack and
 * string.unpack. The script hands the functions back to Run, which first calls its check function
 * to prove that both ways give the same bytes and sums. The globals written and packed carry data
 * from the writing functions to the reading ones, so a write must come before a read. Run then
 * times the four in turn and prints medians and ratios.
 */
using System.Diagnostics;
using System.Globalization;
using Emberkit.Bench.Support;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Network;

namespace Emberkit.Bench.Scripting;

/// <summary>
/// ByteBuffer from Lua: 1,000,000 mixed values written, then read back, against Lua's own string.pack and
/// string.unpack building the same bytes in the same VM.
/// </summary>
public sealed class ByteBufferBench : IBench
{
    public string Name => "byte-buffer";
    public string Description => "ByteBuffer write and read of 1,000,000 mixed values from Lua vs string.pack/unpack (args: [values=1000000] [runs=5])";

    // Eight values per round: byte, short, int, long, float, double, string, bytes.
    private const string Script = """
        local N = N
        local rounds = N // 8
        local function write()
          local b = ByteBuffer()
          for i = 1, rounds do
            b:WriteByte(i & 255); b:WriteShort(i & 65535); b:WriteInt(i); b:WriteLong(i * 1000003)
            b:WriteFloat(i * 0.5); b:WriteDouble(i * 0.25); b:WriteString('player'); b:WriteBytes('\1\2\3\4')
          end
          written = b:ToBytes()
        end
        local function read()
          local b, s = ByteBuffer(written), 0
          for i = 1, rounds do
            s = s + b:ReadByte() + b:ReadShort() + b:ReadInt() + b:ReadLong() + b:ReadFloat() + b:ReadDouble()
              + #b:ReadString() + #b:ReadBytes()
          end
          return s
        end
        local function pack()
          local parts = {}
          for i = 1, rounds do
            parts[i] = string.pack('<I1<I2<i4<i8>f>d<s2<s4', i & 255, i & 65535, i, i * 1000003, i * 0.5, i * 0.25, 'player', '\1\2\3\4')
          end
          packed = table.concat(parts)
        end
        local function unpack()
          local data, pos, s = packed, 1, 0
          for i = 1, rounds do
            local a, b, c, d, e, f, g, h
            a, b, c, d, e, f, g, h, pos = string.unpack('<I1<I2<i4<i8>f>d<s2<s4', data, pos)
            s = s + a + b + c + d + e + f + #g + #h
          end
          return s
        end
        local function check()
          write(); pack()
          return written == packed, read() == unpack(), #written
        end
        return write, read, pack, unpack, check
        """;

    public int Run(string[] args)
    {
        int values = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1_000_000;
        int runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        // The script calls ByteBuffer(), so the assembly that holds the type is included before
        // the VM is created.
        ScriptBindingCatalog.Include(typeof(ByteBuffer).Assembly);
        using var vm = new ScriptVM();
        // Must be set before DoString, because the script copies N into a local and computes the
        // rounds as it loads. The rounds are N // 8, so a remainder is not written, and ns/value
        // is exact only for a multiple of 8.
        vm.SetGlobal("N", values);
        // The indexes 0 to 4 below follow the order of the script's return statement; change both
        // together.
        var fns = vm.DoString(Script, "bytebuffer.lua");
        var write = (ScriptFunction)fns[0]!;
        var read = (ScriptFunction)fns[1]!;
        var pack = (ScriptFunction)fns[2]!;
        var unpack = (ScriptFunction)fns[3]!;
        // Also fills written and packed, which read and unpack need, and runs all four functions
        // once before any timing.
        var check = ((ScriptFunction)fns[4]!).Invoke();
        if (check[0] is not true) throw new InvalidOperationException("ByteBuffer and string.pack wrote different bytes");
        if (check[1] is not true) throw new InvalidOperationException("the reads disagree");
        // A round takes 1 + 2 + 4 + 8 + 4 + 8 bytes for the numbers, 2 + 6 for 'player' and 4 + 4
        // for the byte string, 43 in all. The default 125,000 rounds give 5,375,000 bytes.
        Console.WriteLine($"{values:N0} values ({check[2]:N0} bytes), median of {runs} runs");

        var t = new Dictionary<string, List<double>> { ["write"] = [], ["read"] = [], ["pack"] = [], ["unpack"] = [] };
        for (int r = 0; r < runs; r++)
        {
            t["write"].Add(Time(() => write.Invoke()));
            t["read"].Add(Time(() => read.Invoke()));
            t["pack"].Add(Time(() => pack.Invoke()));
            t["unpack"].Add(Time(() => unpack.Invoke()));
        }
        double w = Stats.Median(t["write"]), rd = Stats.Median(t["read"]), p = Stats.Median(t["pack"]), u = Stats.Median(t["unpack"]);
        // Milliseconds times 1e6 are nanoseconds, so 100 ms for 1,000,000 values is 100 ns each. A
        // ratio above 1 means ByteBuffer is the slower one.
        Console.WriteLine($"ByteBuffer write {w:0} ms ({w * 1e6 / values:0} ns/value), string.pack {p:0} ms: ByteBuffer takes {w / p:0.00}x");
        Console.WriteLine($"ByteBuffer read  {rd:0} ms ({rd * 1e6 / values:0} ns/value), string.unpack {u:0} ms: ByteBuffer takes {rd / u:0.00}x");
        return 0;
    }

    private static double Time(Action run)
    {
        long start = Stopwatch.GetTimestamp();
        run();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}
