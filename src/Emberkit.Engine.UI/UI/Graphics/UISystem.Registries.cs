namespace Emberkit.Engine.UI.Graphics;

// Which canvases and world sprites the host has, in arrival order, and which graphics are fading.
public sealed partial class UISystem
{
    private readonly EnabledList<Canvas> _canvases;
    private readonly List<WorldSprite> _sprites = new();
    private readonly List<Graphic> _fading = new();
    private int _sequence;

    internal void Register(WorldSprite s)
    {
        if (_sprites.Contains(s)) return;
        // Ties in draw order go by the order the sprites came in.
        s.RegistrationSequence = _sequence++;
        _sprites.Add(s);
    }

    internal void Unregister(WorldSprite s) => _sprites.Remove(s);

    /// <summary>The active canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases.Items;

    internal void StartFade(Graphic g)
    {
        if (!_fading.Contains(g)) _fading.Add(g);
    }
}
