using Emberkit.Engine.Core;

namespace Emberkit.Engine.Tweening;

/// <summary>
/// Plays the tweens of one host. It is a host service created on first use; it steps every top-level
/// tween once per frame from a frame hook of the host (right after the behaviours' updates), with the
/// change of game time since the previous frame, or of unscaled time for tweens that ask for it. A tween
/// whose target has been destroyed is dropped without completing; a tween whose setter or callback
/// throws is logged and dropped. A dropped tween releases the script callbacks it holds.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();
    private double _lastTime;
    private double _lastUnscaled;

    private TweenRunner(GameHost host)
    {
        Host = host;
        _lastTime = host.Time.Time;
        _lastUnscaled = host.Time.UnscaledTime;
        host.AddFrameHook("tweens", Step);
    }

    /// <summary>The host whose frames step these tweens.</summary>
    public GameHost Host { get; }

    /// <summary>The runner of <paramref name="host"/>, created and registered on first use.</summary>
    public static TweenRunner Of(GameHost host)
    {
        var runner = host.GetService<TweenRunner>();
        if (runner is null)
        {
            runner = new TweenRunner(host);
            host.SetService(runner);
        }
        return runner;
    }

    /// <summary>Top-level tweens still playing or waiting (paused ones included).</summary>
    public int ActiveCount => _tweens.Count(t => t.Parent is null && t.IsActive);

    /// <summary>Starts playing <paramref name="tween"/> from the next frame on.</summary>
    public T Add<T>(T tween) where T : Tween
    {
        if (tween.Runner is not null) return tween;
        tween.Runner = this;
        tween.CreatedFrame = Host.Time.FrameCount;
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>
    /// Ends every top-level tween that changes <paramref name="target"/> (a sequence counts when any tween
    /// inside it does). Without <paramref name="complete"/> no completion callback runs.
    /// </summary>
    /// <returns>How many tweens were ended.</returns>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        foreach (var t in _tweens.ToArray())
        {
            if (t.Parent is not null || !t.IsActive || !t.Involves(target)) continue;
            if (complete) t.Complete(); else t.Kill();
            n++;
        }
        return n;
    }

    /// <summary>Ends every tween; without <paramref name="complete"/> no completion callback runs.</summary>
    public int KillAll(bool complete = false)
    {
        int n = 0;
        foreach (var t in _tweens.ToArray())
        {
            if (t.Parent is not null || !t.IsActive) continue;
            if (complete) t.Complete(); else t.Kill();
            n++;
        }
        return n;
    }

    /// <summary>The playing top-level tweens that change <paramref name="target"/>.</summary>
    public List<Tween> TweensOf(object target) =>
        _tweens.Where(t => t.Parent is null && t.IsActive && t.Involves(target)).ToList();

    private void Step()
    {
        double delta = Host.Time.Time - _lastTime;
        double unscaled = Host.Time.UnscaledTime - _lastUnscaled;
        _lastTime = Host.Time.Time;
        _lastUnscaled = Host.Time.UnscaledTime;
        long frame = Host.Time.FrameCount;

        // Tweens added during this pass (from callbacks) wait for the next frame.
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.Parent is not null || !t.IsActive || t.CreatedFrame == frame) continue;
            if (t.HasDeadTarget()) { t.Kill(); continue; }
            try { t.Advance(t.UsesUnscaledTime ? unscaled : delta); }
            catch (Exception ex)
            {
                Host.Log.Exception(ex, "in a tween; it was stopped");
                t.Kill();
            }
        }
        // A finished or killed tween is gone for good: the script callbacks it holds are released now.
        foreach (var t in _tweens)
            if (t.Parent is null && !t.IsActive) t.ReleaseCallbacks();
        _tweens.RemoveAll(static t => t.Parent is not null || !t.IsActive);
    }
}
