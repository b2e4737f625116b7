using System.Collections;
using System.Diagnostics;
using Emberkit.Engine.Core;
using Emberkit.Engine.Scenes;
using Emberkit.Engine.Tasks;

namespace Emberkit.Bench;

/// <summary>
/// Cost of one headless frame with many idle components and waiting tasks, at several sizes, to show
/// how it grows with the counts.
/// </summary>
public sealed class FrameCostBench : IBench
{
    public string Name => "frame";
    public string Description => "headless frame cost with N idle components and N/10 waiting tasks";

    public int Run(string[] args)
    {
        int[] sizes = [1_000, 10_000, 20_000, 40_000];
        Console.WriteLine("components  tasks  frame (us, median of 5 runs of 2000 frames)  us per 1000 components");
        foreach (var n in sizes)
        {
            var runs = Enumerable.Range(0, 5).Select(_ => Measure(n, n / 10)).OrderBy(x => x).ToArray();
            double median = runs[2];
            Console.WriteLine($"{n,10}  {n / 10,5}  {median,10:0.0}  {median / (n / 1000.0),10:0.00}");
        }
        return 0;
    }

    private static double Measure(int components, int tasks)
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
        var sw = Stopwatch.StartNew();
        const int frames = 2000;
        host.RunFrames(frames);
        return sw.Elapsed.TotalMilliseconds * 1000 / frames;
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
