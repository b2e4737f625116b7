using Emberkit.Engine.Core;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.UI.Layout;

namespace Emberkit.Engine.UI.Graphics;

/// <summary>
/// The UI of one host as it is drawn and hit: each frame it fits the canvases to the screen, runs fades and
/// the layout pass, and walks every visible graphic of the host's canvases into draw order; the frame's draw
/// list (world sprites first) and the raycasts read that walk. <see cref="Install"/> makes it the host's
/// draw-list builder. It sits with the graphics it walks; the canvases, cameras, event routers and controls
/// keep their own lists on the host, so they never reach up to it. Its jobs live in partial files: the
/// registries, the walk, the raycasts and the draw list.
/// </summary>
public sealed partial class UISystem
{
    private readonly GameHost _host;
    private long _refreshedFrame = -1, _fadedFrame = -1;

    private UISystem(GameHost host)
    {
        _host = host;
        _canvases = EnabledList<Canvas>.Of(host);
        Layout = LayoutSystem.Of(host);
        Builder = new UIDrawListBuilder(this);
    }

    /// <summary>The UI system of <paramref name="host"/>, created on first use.</summary>
    public static UISystem Of(GameHost host)
    {
        var ui = host.GetService<UISystem>();
        if (ui is null)
        {
            ui = new UISystem(host);
            host.SetService(ui);
        }
        return ui;
    }

    /// <summary>
    /// Sets up the UI on a host: the draw-list builder the renderer asks for, and an in-memory clipboard
    /// unless the platform already gave one.
    /// </summary>
    public static UISystem Install(GameHost host)
    {
        var ui = Of(host);
        host.SetService<IDrawListBuilder>(ui.Builder);
        if (host.GetService<IClipboard>() is null) host.SetService<IClipboard>(new MemoryClipboard());
        return ui;
    }

    /// <summary>The game host this UI belongs to.</summary>
    public GameHost Host => _host;

    /// <summary>The builder the host's renderer calls each frame for the UI's draw list.</summary>
    public UIDrawListBuilder Builder { get; }

    /// <summary>The layout pass that sizes and places the rectangles marked for layout.</summary>
    public LayoutSystem Layout { get; }

    /// <summary>Number of graphics the last walk found (drawn or not).</summary>
    public int GraphicCount => DrawnCount;

    // ---- per-frame refresh ------------------------------------------------------------------------

    /// <summary>
    /// Brings canvas rectangles, layout and the draw order up to date. Runs once per frame unless
    /// <paramref name="force"/> is set (the draw-list builder forces it, as behaviours may have moved
    /// things since the event router looked).
    /// </summary>
    public void Refresh(bool force = false)
    {
        long frame = _host.Time.FrameCount;
        if (!force && _refreshedFrame == frame) return;
        _refreshedFrame = frame;
        RunFades(frame);
        var canvases = _canvases.Items;
        for (int i = 0; i < canvases.Count; i++) canvases[i].UpdateRootRect();
        Layout.Run();
        Collect();
    }

    private void RunFades(long frame)
    {
        if (_fadedFrame == frame || _fading.Count == 0) { _fadedFrame = frame; return; }
        _fadedFrame = frame;
        for (int i = _fading.Count - 1; i >= 0; i--)
        {
            var g = _fading[i];
            var fade = g.Fade;
            if (fade is null || g.IsDestroyed) { _fading.RemoveAt(i); continue; }
            fade.Elapsed += fade.Unscaled ? _host.Time.UnscaledDeltaTime : _host.Time.DeltaTime;
            float t = Math.Clamp(fade.Elapsed / fade.Duration, 0f, 1f);
            g.TintColor = Color.Lerp(fade.From, fade.To, t);
            if (t >= 1f) { g.Fade = null; _fading.RemoveAt(i); }
        }
    }
}
