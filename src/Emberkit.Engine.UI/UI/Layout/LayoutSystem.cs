using Emberkit.Engine.Core;

namespace Emberkit.Engine.UI.Layout;

/// <summary>
/// Runs the layout controllers (groups and size fitters) before each walk of the UI: first every
/// controller's horizontal step, parents before children, then every vertical step, so heights that
/// depend on widths (wrapped text) see the final widths. Controllers only write rectangles that change.
/// </summary>
public sealed class LayoutSystem
{
    private readonly List<Behaviour> _controllers = new();
    private readonly List<(int Depth, int Order, Behaviour Controller)> _sorted = new();

    private LayoutSystem() { }

    /// <summary>The layout pass of <paramref name="host"/>, created on first use.</summary>
    public static LayoutSystem Of(GameHost host) => host.GetOrAddService(static _ => new LayoutSystem());

    internal void Register(Behaviour controller)
    {
        if (!_controllers.Contains(controller)) _controllers.Add(controller);
    }

    internal void Unregister(Behaviour controller) => _controllers.Remove(controller);

    /// <summary>Layout groups and size fitters registered (those active now).</summary>
    public int ControllerCount => _controllers.Count;

    /// <summary>Lays out every active controller now.</summary>
    public void Run()
    {
        if (_controllers.Count == 0) return;
        _sorted.Clear();
        for (int i = 0; i < _controllers.Count; i++)
        {
            var c = _controllers[i];
            if (!c.IsEnabledInTree) continue;
            int depth = 0;
            for (var p = c.SceneObject.Parent; p is not null; p = p.Parent) depth++;
            // On one object, the size fitter goes first so the group arranges children in the final size.
            _sorted.Add((depth * 2 + (c is ContentSizeFitter ? 0 : 1), i, c));
        }
        _sorted.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order));
        foreach (var (_, _, c) in _sorted) ((ILayoutController)c).ArrangeHorizontally();
        foreach (var (_, _, c) in _sorted) ((ILayoutController)c).ArrangeVertically();
    }
}
