using System.Collections;
using System.Diagnostics;
using Emberkit.App;
using Emberkit.Engine.Core;
using Emberkit.Engine.Tasks;

namespace Emberkit.Bench;

/// <summary>
/// Cost of one headless frame with many idle components and waiting tasks, at several sizes, to show
/// how it grows with the counts; and of an idle frame of the sample game on its login panel (the Lua VM
/// and its frame driver, the UI, the audio device). Each beside the bytes the frame allocates.
/// </summary>
public sealed class FrameCostBench : IBench
{
    public string Name => "frame";
    public string Description => "headless frame cost and bytes allocated with N idle components and N/10 waiting tasks, and on the sample's idle login panel";

    public int Run(string[] args)
    {
        int[] sizes = [1_000, 10_000, 20_000, 40_000];
        Console.WriteLine("components  tasks  frame (us, median of 5 runs of 2000 frames)  us per 1000 components  bytes per frame");
        foreach (var n in sizes)
        {
            var runs = Enumerable.Range(0, 5).Select(_ => Measure(n, n / 10)).OrderBy(x => x.Micros).ToArray();
            var median = runs[2];
            Console.WriteLine($"{n,10}  {n / 10,5}  {median.Micros,10:0.0}  {median.Micros / (n / 1000.0),10:0.00}  {runs.Max(r => r.Bytes),10:0.0}");
        }
        var panel = Enumerable.Range(0, 5).Select(_ => MeasureIdlePanel()).OrderBy(x => x.Micros).ToArray();
        Console.WriteLine($"sample login panel, idle (median of 5 runs of {PanelFrames} frames): {panel[2].Micros:0.0} us per frame, "
                          + $"at most {panel.Max(r => r.Bytes):0.0} bytes per frame, {panel.Max(r => r.Collections)} gen-0 collections in a run");
        return 0;
    }

    private static (double Micros, double Bytes) Measure(int components, int tasks)
    {
        using var host = new GameHost { Time = { FixedFrameStep = 1 / 60.0 } };
        var root = new SceneObject("Root");
        for (int i = 0; i < components; i++)
        {
            // A realistic mix: most components do nothing per frame, some have an empty update.
            var obj = new SceneObject("O", root);
            if (i % 4 == 0) obj.AttachComponent<Ticking>();
            else obj.AttachComponent<Idle>();
        }
        var owner = root.AttachComponent<Idle>();
        for (int i = 0; i < tasks; i++) owner.StartTask(Waiting(i));
        host.RunFrames(200); // warm up
        const int frames = 2000;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.RunFrames(frames);
        double micros = sw.Elapsed.TotalMilliseconds * 1000 / frames;
        return (micros, (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames);
    }

    // Frames after the login panel opened before the measure starts, and frames measured.
    private const int PanelWarmUp = 300, PanelFrames = 3000;

    /// <summary>The sample app, headless and deterministic, in this process: frames on its idle login panel.</summary>
    private static (double Micros, double Bytes, int Collections) MeasureIdlePanel()
    {
        var data = Directory.CreateTempSubdirectory("emberkit-frame-").FullName;
        try
        {
            long opened = -1, bytes = 0, ticks = 0;
            int collections = 0;
            (double, double, int)? result = null;
            var options = AppOptions.Parse(["--headless", "--trace", "--fixed-dt", "0.0166667", "--seconds", "600", "--data-dir", data, "--package", AppOutput()]);
            int code = AppRunner.Run(options, TextWriter.Null, TextWriter.Null, host =>
            {
                host.Log.Written += e => { if (opened < 0 && e.Text == "match3: panel LoginPanel open") opened = host.Time.FrameCount; };
                host.AddFrameHook("frame bench", () =>
                {
                    if (opened < 0) return;
                    long frame = host.Time.FrameCount - opened;
                    if (frame == PanelWarmUp)
                    {
                        collections = GC.CollectionCount(0);
                        bytes = GC.GetAllocatedBytesForCurrentThread();
                        ticks = Stopwatch.GetTimestamp();
                    }
                    else if (frame == PanelWarmUp + PanelFrames)
                    {
                        double micros = Stopwatch.GetElapsedTime(ticks).TotalMilliseconds * 1000 / PanelFrames;
                        result = (micros, (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)PanelFrames, GC.CollectionCount(0) - collections);
                        host.Quit();
                    }
                });
            });
            if (code != 0) throw new InvalidOperationException($"the sample app ended with exit code {code}");
            return result ?? throw new InvalidOperationException("the sample's login panel did not open within 600 s of game time");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The app's output folder of the same configuration as this bench: it holds the packed sample.</summary>
    private static string AppOutput()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        return Repository.PathOf("src", "Emberkit.App", "bin", output.Parent!.Name, output.Name);
    }

    private static IEnumerator Waiting(int i)
    {
        // A mix of long time waits and condition waits that stay pending for the whole run.
        while (true)
        {
            if (i % 2 == 0) yield return Wait.Seconds(1000);
            else yield return Wait.Until(static () => false);
        }
    }

    internal sealed class Idle : Behaviour;

    internal sealed class Ticking : Behaviour
    {
        public int Frames;
        protected override void Update() => Frames++;
    }
}
