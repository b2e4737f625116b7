namespace Emberkit.Engine.Core;

public sealed partial class GameHost
{
    private readonly List<FrameHook> _frameHooks = new();
    private bool _runningFrameHooks;

    /// <summary>
    /// Adds a callback that runs once per frame right after the behaviours' updates, in the order the
    /// callbacks were added. Host-wide systems that are not components (tweens, audio playback) step
    /// here, so they need no scene object of their own. Dispose the returned handle to remove it.
    /// </summary>
    public IDisposable AddFrameHook(string name, Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        var entry = new FrameHook(this, name, hook);
        _frameHooks.Add(entry);
        return entry;
    }

    private void RunFrameHooks()
    {
        if (_frameHooks.Count == 0) return;
        _runningFrameHooks = true;
        // Index loop: a hook added during this pass first runs next frame, a removed one is skipped.
        int count = _frameHooks.Count;
        for (int i = 0; i < count && i < _frameHooks.Count; i++)
        {
            var h = _frameHooks[i];
            if (h.Removed) continue;
            try { h.Hook(); }
            catch (Exception ex) { Log.Exception(ex, $"in the frame hook {h.Name}"); }
        }
        _runningFrameHooks = false;
        _frameHooks.RemoveAll(static h => h.Removed);
    }

    private sealed class FrameHook(GameHost host, string name, Action hook) : IDisposable
    {
        public string Name { get; } = name;
        public Action Hook { get; } = hook;
        public bool Removed { get; private set; }

        public void Dispose()
        {
            if (Removed) return;
            Removed = true;
            if (!host._runningFrameHooks) host._frameHooks.Remove(this);
        }
    }
}
