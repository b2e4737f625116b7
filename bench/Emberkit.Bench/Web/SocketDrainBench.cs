/*
 * Measures how fast socket events reach a Lua listener, in two stages that share one host, one
 * network manager and one script VM. Drains fills the queue itself and times only the emptying of
 * it; EndToEnd then has a script connect to a local server that sends the frames of
 * WebSocketReceiveBench, and steps host frames until enough messages are counted. Both stages read
 * their progress from the Lua global count, so it has to be zeroed between them and before each
 * end-to-end run.
 */
using System.Diagnostics;
using System.Globalization;
using Emberkit.Bench.Support;
using Emberkit.Engine.Core;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Network;
using Microsoft.AspNetCore.Builder;

namespace Emberkit.Bench.Web;

/// <summary>
/// Socket events from the queue to a Lua OnSocketMsg: the per-frame drain of 1,000 queued events (the Lua
/// calls included), and 100,000 messages from a local server through a connection the script made, with the
/// frame loop running, until the script has counted them all.
/// </summary>
public sealed class SocketDrainBench : IBench
{
    public string Name => "socket-drain";
    public string Description => "network manager: drain of 1,000 queued socket events into Lua, and 100,000 server messages end to end (args: [messages=100000] [runs=5])";

    // What a game's listener does at least: look at the kind and the text of each event.
    private const string Listener = """
        count, bytes = 0, 0
        net.OnSocketMsg = function(e)
          if e.type == 2 then count = count + 1; bytes = bytes + #e.msg end
        end
        """;

    public int Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task<int> RunAsync(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100_000;
        int runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;

        using var host = new GameHost();
        host.Time.FixedFrameStep = 1.0 / 60.0;
        _ = new SceneObject("GameManager");
        var net = FacadeState.Of(host).Facade.AddManager<Lua_NetworkManager>();
        ScriptBindingCatalog.Include(typeof(Lua_NetworkManager).Assembly);
        using var vm = new ScriptVM(new ScriptVMOptions { Log = host.Log });
        // The global must exist before the listener script runs, because that script assigns
        // net.OnSocketMsg.
        vm.SetGlobal("net", net);
        vm.DoString(Listener, "listener.lua");

        Drains(net, vm, runs);
        await EndToEnd(host, net, vm, count, runs);
        return 0;
    }

    private static void Drains(Lua_NetworkManager net, ScriptVM vm, int runs)
    {
        const int PerFrame = 1_000, Frames = 100;
        // ConnectAsync is not called on this connection; it only gives the prepared events a
        // sender.
        var ws = new Emberkit.Engine.Sockets.WebSocketConnection("ws://127.0.0.1:9/");
        var events = Enumerable.Range(0, PerFrame)
            .Select(i => new SocketEvent(SocketEvent.Message, ws, $"{{\"cmd\":1001,\"seq\":{i}}}")).ToArray();
        var perDrain = new List<double>();
        // Run -1 is a warm-up: its times are dropped, but its events still reach Lua and count in
        // the total checked below.
        for (int run = -1; run < runs; run++)
        {
            var times = new List<double>();
            for (int frame = 0; frame < Frames; frame++)
            {
                // Filling the queue stays outside the timed span, and the events are built once,
                // so only the drain and its Lua calls are measured.
                foreach (var e in events) net.Enqueue(e);
                long start = Stopwatch.GetTimestamp();
                net.DrainEvents();
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            if (run < 0) continue; // warm-up
            perDrain.Add(Stats.Median(times));
            Console.WriteLine($"drain run {run + 1}: median {Stats.Median(times) * 1000:0} µs, worst {times.Max() * 1000:0} µs per {PerFrame} events");
        }
        long seen = Convert.ToInt64(vm.GetGlobal("count"), CultureInfo.InvariantCulture);
        // Proves that no event was lost or delivered twice: 5 runs plus the warm-up give 6 * 100 *
        // 1,000 = 600,000. The cast comes before the multiplications, so a large run count does
        // not overflow int.
        if (seen != (long)(runs + 1) * Frames * PerFrame) throw new InvalidOperationException($"the listener saw {seen} events");
        // Medians are in milliseconds per drain, so 0.25 ms prints as 250 µs, and 0.25 * 1e6 /
        // 1,000 as 250 ns per event.
        Console.WriteLine($"drain of {PerFrame} events into Lua: median {Stats.Median(perDrain) * 1000:0} µs ({Stats.Median(perDrain) * 1e6 / PerFrame:0} ns per event)");
        vm.DoString("count, bytes = 0, 0", "reset.lua");
    }

    private static async Task EndToEnd(GameHost host, Lua_NetworkManager net, ScriptVM vm, int count, int runs)
    {
        var frames = WebSocketReceiveBench.EncodeFrames(count, out _);
        await using var server = await LocalServer.StartAsync(app => app.Run(ctx => WebSocketReceiveBench.Serve(ctx, frames)));
        string url = server.BaseUrl.Replace("http://", "ws://", StringComparison.Ordinal) + "/burst";

        var rates = new List<double>();
        for (int run = -1; run < runs; run++)
        {
            vm.DoString("count = 0", "reset.lua");
            int framesRun = 0;
            // Started before the script opens its socket, so connecting and the handshake are part
            // of the measured time.
            var clock = Stopwatch.StartNew();
            vm.DoString($"ws = net:CreateSocket('{url}') ws:ConnectAsync()", "open.lua");
            var deadline = TimeSpan.FromMinutes(2);
            // The loop does not drain the queue itself; it relies on the host's frames to deliver
            // events to Lua. The deadline is checked between frames, so lost messages end in an
            // exception instead of an endless loop.
            while (Convert.ToInt64(vm.GetGlobal("count"), CultureInfo.InvariantCulture) < count)
            {
                if (clock.Elapsed > deadline) throw new TimeoutException("the messages did not all arrive");
                host.RunFrames(1);
                framesRun++;
            }
            double seconds = clock.Elapsed.TotalSeconds;
            vm.DoString("ws:Close()", "close.lua");
            if (run < 0) continue;
            rates.Add(count / seconds);
            Console.WriteLine($"end-to-end run {run + 1}: {count / seconds,10:0} messages/s ({seconds * 1000:0.0} ms, {framesRun} frames)");
        }
        Console.WriteLine($"end to end into Lua: median {Stats.Median(rates):0} messages/s, best {rates.Max():0} messages/s");
    }
}
