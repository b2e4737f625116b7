using Emberkit.Engine.UI.Controls;
using Emberkit.Engine.UI.Events;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Engine.UI;

// Which canvases, cameras, world sprites, event routers and interactive controls the host has, in arrival order.
public sealed partial class UISystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<WorldSprite> _sprites = new();
    private readonly List<Graphic> _fading = new();
    private readonly List<UIEventRouter> _eventRouters = new();
    private readonly List<InteractiveControl> _interactiveControls = new();
    private int _sequence;

    internal void Register(Canvas c) => AddOnce(_canvases, c, ref c.RegistrationSequence);

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void Register(Camera c) => AddOnce(_cameras, c, ref c.RegistrationSequence);

    internal void Unregister(Camera c) => _cameras.Remove(c);

    internal void Register(WorldSprite s) => AddOnce(_sprites, s, ref s.RegistrationSequence);

    internal void Unregister(WorldSprite s) => _sprites.Remove(s);

    /// <summary>Adds an item once, stamping the order it came in (ties in draw order go by it).</summary>
    private void AddOnce<T>(List<T> list, T item, ref int sequence)
    {
        if (list.Contains(item)) return;
        sequence = _sequence++;
        list.Add(item);
    }

    internal void Register(UIEventRouter e)
    {
        _eventRouters.Remove(e);
        _eventRouters.Add(e);
    }

    internal void Unregister(UIEventRouter e) => _eventRouters.Remove(e);

    internal void Register(InteractiveControl s) { if (!_interactiveControls.Contains(s)) _interactiveControls.Add(s); }
    internal void Unregister(InteractiveControl s) => _interactiveControls.Remove(s);

    /// <summary>Enabled interactive controls (buttons, toggles, sliders, fields ...), for keyboard navigation.</summary>
    public IReadOnlyList<InteractiveControl> InteractiveControls => _interactiveControls;

    /// <summary>The most recently enabled event router; only it turns input into events.</summary>
    public UIEventRouter? CurrentEventRouter => _eventRouters.Count > 0 ? _eventRouters[^1] : null;

    /// <summary>The active canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal Camera? FindViewCamera()
    {
        Camera? best = null;
        foreach (var c in _cameras)
            if (c.IsEnabledInTree && c.SceneObject.Tag == Camera.MainTag && (best is null || c.Depth < best.Depth))
                best = c;
        return best;
    }

    internal void StartFade(Graphic g)
    {
        if (!_fading.Contains(g)) _fading.Add(g);
    }
}
