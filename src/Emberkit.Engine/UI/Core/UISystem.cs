/*
 * Keeps the registries of one host's UI and turns them each frame into a flat array of graphics in
 * draw order. Refresh steps the colour fades, updates canvas rectangles, runs layout and then has
 * Collect walk the separately drawn canvases, filling Drawn from back to front. Build reads that
 * array forwards to emit meshes on top of the world sprites, while Raycast reads it backwards to
 * find the top-most hit first. Scratch lists and buffers are reused between calls, so this has to
 * run on one thread at a time.
 */
using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.Scenes;

namespace Emberkit.Engine.UI;

/// <summary>One graphic as the last walk found it: where it is, how transparent, clipped and hittable.</summary>
internal struct DrawnGraphic
{
    public Graphic Graphic;
    public Matrix4x4 World;
    /// <summary>
    /// Product of the canvas group alphas that apply to the object; the graphic's own tint alpha is
    /// multiplied in only when it is emitted.
    /// </summary>
    public float Alpha;
    /// <summary>
    /// Screen-space intersection of the rect masks met on the way down from the walked canvas; null
    /// means unclipped, whereas an empty rectangle means that the masks do not overlap.
    /// </summary>
    public Rect? Clip;
    public bool BlocksRaycasts;
    public bool Interactable;
    public Canvas Canvas;
    public Camera? Camera;
}

/// <summary>
/// The UI of one host: its canvases, cameras and world sprites, the layout pass, and the walk that puts
/// every visible graphic in draw order. <see cref="Install"/> makes it the host's draw-list builder.
/// </summary>
public sealed class UISystem
{
    private readonly GameHost _host;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<WorldSprite> _sprites = new();
    private readonly List<WorldSprite> _sortedSprites = new();
    /// <summary>
    /// Graphics with a running fade. The state itself lives on the graphic, so an entry whose Fade
    /// has become null is dropped at the next step.
    /// </summary>
    private readonly List<Graphic> _fading = new();
    private readonly List<UIEventRouter> _eventSystems = new();
    private readonly List<Selectable> _selectables = new();
    private readonly MeshBuilder _scratch = new();
    private MeshVertex[] _vertexScratch = new MeshVertex[256];
    private int _sequence;
    /// <summary>
    /// Both start at -1 so that frame 0 counts as not yet done. They are separate because a forced
    /// refresh repeats layout but must not advance the fades twice.
    /// </summary>
    private long _refreshedFrame = -1, _fadedFrame = -1;

    /// <summary>
    /// Only the first DrawnCount entries belong to the last walk; the rest are left over from
    /// earlier ones. Walk replaces the array when it grows, so fetch it anew after a refresh.
    /// </summary>
    internal DrawnGraphic[] Drawn = new DrawnGraphic[256];
    internal int DrawnCount;

    private UISystem(GameHost host)
    {
        _host = host;
        Layout = new LayoutSystem();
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

    public GameHost Host => _host;

    public UIDrawListBuilder Builder { get; }

    public LayoutSystem Layout { get; }

    /// <summary>Number of graphics the last walk found (drawn or not).</summary>
    public int GraphicCount => DrawnCount;

    // ---- registries -----------------------------------------------------------------------------

    internal void Register(Canvas c) => AddOnce(_canvases, c, ref c.RegistrationSequence);

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void Register(Camera c) => AddOnce(_cameras, c, ref c.RegistrationSequence);

    internal void Unregister(Camera c) => _cameras.Remove(c);

    internal void Register(WorldSprite s) => AddOnce(_sprites, s, ref s.RegistrationSequence);

    internal void Unregister(WorldSprite s) => _sprites.Remove(s);

    /// <summary>Adds an item once, stamping the order it came in (ties in draw order go by it).</summary>
    private void AddOnce<T>(List<T> list, T item, ref int sequence)
    {
        // An item already listed keeps its stamp, while one that was removed and registered again
        // gets a higher one and is drawn after its equals.
        if (list.Contains(item)) return;
        sequence = _sequence++;
        list.Add(item);
    }

    internal void Register(UIEventRouter e)
    {
        // Removing first moves a router that is already listed to the end, which makes it current;
        // when it unregisters, the one before it takes over again.
        _eventSystems.Remove(e);
        _eventSystems.Add(e);
    }

    internal void Unregister(UIEventRouter e) => _eventSystems.Remove(e);

    internal void Register(Selectable s) { if (!_selectables.Contains(s)) _selectables.Add(s); }
    internal void Unregister(Selectable s) => _selectables.Remove(s);

    /// <summary>Enabled selectables (buttons, toggles, sliders, fields ...), for keyboard navigation.</summary>
    public IReadOnlyList<Selectable> Selectables => _selectables;

    /// <summary>The most recently enabled event system; only it turns input into events.</summary>
    public UIEventRouter? CurrentEventRouter => _eventSystems.Count > 0 ? _eventSystems[^1] : null;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>
    /// Picks the enabled camera with the main tag and the lowest Depth. The strict comparison lets
    /// the earliest registered win a tie: depths 2, 0 and 0 give the second one. Null when none
    /// qualifies, and then no world sprites are drawn.
    /// </summary>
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

    // ---- per-frame refresh ------------------------------------------------------------------------

    /// <summary>
    /// Brings canvas rectangles, layout and the draw order up to date. Runs once per frame unless
    /// <paramref name="force"/> is set (the draw-list builder forces it, as behaviours may have moved
    /// things since the event system looked).
    /// </summary>
    public void Refresh(bool force = false)
    {
        long frame = _host.Time.FrameCount;
        if (!force && _refreshedFrame == frame) return;
        // The order below matters: layout works from the root rectangles, and Collect reads the
        // transforms that layout has placed. Marking the frame first makes an unforced call from
        // inside these steps return at once.
        _refreshedFrame = frame;
        RunFades(frame);
        for (int i = 0; i < _canvases.Count; i++) _canvases[i].UpdateRootRect();
        Layout.Run();
        Collect();
    }

    private void RunFades(long frame)
    {
        // Marking the frame even with nothing to fade means that a fade started later in it takes
        // its first step in the next frame.
        if (_fadedFrame == frame || _fading.Count == 0) { _fadedFrame = frame; return; }
        _fadedFrame = frame;
        for (int i = _fading.Count - 1; i >= 0; i--)
        {
            var g = _fading[i];
            var fade = g.Fade;
            if (fade is null || g.IsDestroyed) { _fading.RemoveAt(i); continue; }
            fade.Elapsed += fade.Unscaled ? _host.Time.UnscaledDeltaTime : _host.Time.DeltaTime;
            // With 0.1 elapsed of 0.4, t is 0.25; an overshoot is clamped to 1, which ends the
            // fade below.
            float t = Math.Clamp(fade.Elapsed / fade.Duration, 0f, 1f);
            g.TintColor = Color.Lerp(fade.From, fade.To, t);
            if (t >= 1f) { g.Fade = null; _fading.RemoveAt(i); }
        }
    }

    // ---- the walk ---------------------------------------------------------------------------------

    private void Collect()
    {
        DrawnCount = 0;
        _sorted.Clear();
        foreach (var c in _canvases)
            if (c.IsEnabledInTree && c.DrawsSeparately) _sorted.Add(c);
        // Insertion sort (stable, allocation-free): camera and world canvases under overlay ones, then by order.
        for (int i = 1; i < _sorted.Count; i++)
            for (int j = i; j > 0 && CompareCanvases(_sorted[j], _sorted[j - 1]) < 0; j--)
                (_sorted[j], _sorted[j - 1]) = (_sorted[j - 1], _sorted[j]);

        int order = 0;
        foreach (var canvas in _sorted)
        {
            var camera = canvas.RootCanvas.EventCamera;
            var parent = canvas.Transform.Parent;
            // The walk multiplies in the canvas's own local matrix, so it starts from the
            // parent's; likewise the group state is gathered only from above the canvas. Masks
            // above are not passed on, as the clip starts as null.
            var parentMatrix = parent?.LocalToWorld ?? Matrix4x4.Identity;
            var (alpha, blocks, interactable) = InheritedGroupState(canvas.SceneObject);
            Walk(canvas.SceneObject, parentMatrix, alpha, blocks, interactable, null, canvas, camera, true, ref order);
        }
    }

    /// <summary>
    /// Overlay counts as 1 and the other modes as 0, so overlay canvases come last and are drawn on
    /// top whatever their SortingOrder. A nested canvas takes the mode of its root but its own
    /// order, and the registration stamp settles ties.
    /// </summary>
    private static int CompareCanvases(Canvas a, Canvas b)
    {
        int la = a.RootCanvas.RenderMode == CanvasRenderMode.Overlay ? 1 : 0;
        int lb = b.RootCanvas.RenderMode == CanvasRenderMode.Overlay ? 1 : 0;
        if (la != lb) return la - lb;
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        return a.RegistrationSequence.CompareTo(b.RegistrationSequence);
    }

    /// <summary>Group state above a separately drawn nested canvas.</summary>
    private static (float Alpha, bool Blocks, bool Interactable) InheritedGroupState(SceneObject o)
    {
        // Starts at the parent, as Walk applies the groups on the canvas object itself. Alphas
        // multiply, so 0.5 under 0.5 gives 0.25, and a single group that refuses raycasts or
        // interaction turns them off for what is below.
        float alpha = 1;
        bool blocks = true, interactable = true;
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            var components = p.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup g || !g.IsEnabledInTree) continue;
                alpha *= g.Alpha;
                blocks &= g.BlocksRaycasts;
                interactable &= g.Interactable;
                if (g.IgnoreParentGroups) return (alpha, blocks, interactable);
            }
        }
        return (alpha, blocks, interactable);
    }

    private void Walk(SceneObject o, in Matrix4x4 parent, float alpha, bool blocks, bool interactable, Rect? clip,
        Canvas canvas, Camera? camera, bool root, ref int order)
    {
        if (!o.IsSelfActive || o.IsDestroyed) return;
        var t = o.Transform;
        var world = LocalMatrix(t) * parent;
        Graphic? graphic = null;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                // Such a canvas is left to its own walk from Collect, at its own place in the
                // order. Without the root flag, a canvas with its own sorting would match itself
                // at the start of that walk and draw nothing.
                case Canvas nested when !root && nested.Enabled && !nested.IsDestroyed && nested.OwnSorting:
                    return;
                case CanvasGroup g when g.Enabled && !g.IsDestroyed:
                    if (g.IgnoreParentGroups) { alpha = g.Alpha; blocks = g.BlocksRaycasts; interactable = g.Interactable; }
                    else { alpha *= g.Alpha; blocks &= g.BlocksRaycasts; interactable &= g.Interactable; }
                    break;
                case RectMask m when m.Enabled && !m.IsDestroyed && t is RectangleTransform mrt:
                {
                    var bounds = ScreenBounds(mrt.Rect, world, camera);
                    // The padding grows the box on every side: x 10 and width 100 with padding 5
                    // become x 5 and width 110.
                    if (m.Padding != 0) bounds = new Rect(bounds.X - m.Padding, bounds.Y - m.Padding, bounds.Width + 2 * m.Padding, bounds.Height + 2 * m.Padding);
                    clip = clip is { } c ? Intersect(c, bounds) : bounds;
                    break;
                }
                // Only the first enabled graphic on an object is taken, and it is recorded after
                // the loop so that groups and masks listed later on the same object still affect
                // it.
                case Graphic gr when graphic is null && gr.Enabled && !gr.IsDestroyed:
                    graphic = gr;
                    break;
            }
        }
        if (graphic is not null)
        {
            // The ref is taken after the resize, since one taken before would point into the old
            // array. Recording a parent ahead of its children puts it beneath them.
            if (DrawnCount == Drawn.Length) Array.Resize(ref Drawn, Drawn.Length * 2);
            ref var d = ref Drawn[DrawnCount++];
            d.Graphic = graphic;
            d.World = world;
            d.Alpha = alpha;
            d.Clip = clip;
            d.BlocksRaycasts = blocks;
            d.Interactable = interactable;
            d.Canvas = canvas;
            d.Camera = camera;
            graphic.Depth = order++;
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            Walk(children[i], world, alpha, blocks, interactable, clip, canvas, camera, false, ref order);
    }

    internal static Matrix4x4 LocalMatrix(Transform t)
    {
        var p = t.LocalPosition;
        var r = t.LocalRotation;
        var s = t.LocalScale;
        if (r == Quaternion.Identity)
        {
            if (s == Vector3.One) return Matrix4x4.CreateTranslation(p);
            var m = Matrix4x4.CreateScale(s);
            m.Translation = p;
            return m;
        }
        return Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(p);
    }

    /// <summary>
    /// Takes the axis-aligned box around the four projected corners, so a rotated rectangle gets a
    /// larger box: a 100 by 100 square turned by 45 degrees measures about 141 each way.
    /// </summary>
    internal static Rect ScreenBounds(Rect local, in Matrix4x4 world, Camera? camera)
    {
        Span<Vector3> corners =
        [
            new(local.XMin, local.YMin, 0), new(local.XMin, local.YMax, 0),
            new(local.XMax, local.YMax, 0), new(local.XMax, local.YMin, 0),
        ];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in corners)
        {
            var w = Vector3.Transform(c, world);
            var s = camera is null ? w : camera.WorldToScreen(w);
            minX = Math.Min(minX, s.X); minY = Math.Min(minY, s.Y);
            maxX = Math.Max(maxX, s.X); maxY = Math.Max(maxY, s.Y);
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.XMin, b.XMin), y0 = Math.Max(a.YMin, b.YMin);
        float x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        // Spans 0 to 10 and 20 to 30 give x1 - x0 = -10, which becomes width 0, so disjoint
        // rectangles yield an empty one instead of a negative size.
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // ---- raycasts ---------------------------------------------------------------------------------

    /// <summary>
    /// Appends every graphic under <paramref name="screenPoint"/> that takes raycasts, top-most first
    /// (reverse draw order: later canvases and later siblings first). Canvas groups that do not block
    /// raycasts, rect masks and raycast filters are honoured.
    /// </summary>
    public void Raycast(Vector2 screenPoint, List<PointerHit> results)
    {
        // Reuses the walk if this frame has already had one, so graphics may have been destroyed
        // or disabled since; that is why both are checked again below.
        Refresh();
        for (int i = DrawnCount - 1; i >= 0; i--)
        {
            ref var d = ref Drawn[i];
            var g = d.Graphic;
            if (!g.IsPointerTarget || !d.BlocksRaycasts || g.IsDestroyed || !g.IsEnabledInTree) continue;
            if (d.Clip is { } clip && !clip.Contains(screenPoint)) continue;
            if (!HitsRect(g, ref d, screenPoint, out var world)) continue;
            if (!g.Raycast(screenPoint, d.Camera)) continue;
            // Index is read before the item goes in, so it equals the item's position in the list,
            // counting hits that were there already.
            results.Add(new PointerHit
            {
                SceneObject = g.SceneObject,
                Graphic = g,
                Camera = d.Camera,
                Distance = d.Camera is null ? 0 : Vector3.Distance(d.Camera.Transform.Position, world),
                Depth = g.Depth,
                SortingOrder = d.Canvas.SortingOrder,
                ScreenPosition = screenPoint,
                WorldPosition = world,
                Index = results.Count,
            });
        }
    }

    private static bool HitsRect(Graphic g, ref DrawnGraphic d, Vector2 point, out Vector3 world)
    {
        var rt = g.RectangleTransform;
        var r = rt.Rect;
        var pad = g.HitPadding;
        // X and Y trim the left and bottom, Z and W the right and top, and negative values enlarge
        // the area. A width of 100 with X 10 and Z 20 leaves 70, starting 10 further in.
        r = new Rect(r.X + pad.X, r.Y + pad.Y, r.Width - pad.X - pad.Z, r.Height - pad.Y - pad.W);
        ref readonly var m = ref d.World;
        // These zeros rule out rotation and shear, and the non-zero scales keep the divisions
        // valid. With M41 200 and M11 2, a point at x 260 is local x 30.
        if (d.Camera is null && m.M12 == 0 && m.M13 == 0 && m.M21 == 0 && m.M23 == 0 && m.M31 == 0 && m.M32 == 0
            && m.M11 != 0 && m.M22 != 0)
        {
            // Unrotated overlay graphic: undo translation and scale directly.
            var local = new Vector2((point.X - m.M41) / m.M11, (point.Y - m.M42) / m.M22);
            world = new Vector3(point, m.M43);
            return r.Contains(local);
        }
        if (!RectGeometry.ScreenToRectangleWorld(rt, point, d.Camera, out world)) return false;
        var l = rt.ToLocalPoint(world);
        return r.Contains(new Vector2(l.X, l.Y));
    }

    // ---- building the draw list -------------------------------------------------------------------

    internal void Build(DrawList list)
    {
        list.Clear();
        Refresh(force: true);
        var main = FindViewCamera();
        list.ClearColor = main is { ClearMode: CameraClearMode.SolidColor or CameraClearMode.Backdrop } ? main.BackgroundColor : Color.Black;
        // Sprites go in first, so the canvases follow them in the list, camera and world canvases
        // included.
        if (main is not null) EmitSprites(list, main);
        for (int i = 0; i < DrawnCount; i++) EmitGraphic(list, ref Drawn[i]);
    }

    private void EmitGraphic(DrawList list, ref DrawnGraphic d)
    {
        var g = d.Graphic;
        g.UpdateMesh(_scratch);
        int n = g.MeshVertexCount;
        if (n == 0 || g.MeshIndexCount == 0) return;
        var tint = g.TintColor;
        float alpha = d.Alpha * tint.A;
        if (alpha <= 0) return;
        // Grows to whichever is larger: from 256, a mesh of 300 vertices gives 512 and one of 1000
        // gives 1000. The next graphic overwrites the contents, so the span passed to the list is
        // good only until then.
        if (_vertexScratch.Length < n) _vertexScratch = new MeshVertex[Math.Max(n, _vertexScratch.Length * 2)];
        var source = g.MeshVertexBuffer;
        var camera = d.Camera;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        bool plainTint = tint.R == 1 && tint.G == 1 && tint.B == 1;
        for (int i = 0; i < n; i++)
        {
            ref readonly var v = ref source[i];
            var p = Vector3.Transform(v.Position, d.World);
            if (camera is not null) p = camera.WorldToScreen(p) with { Z = 0 };
            var c = v.Color;
            c = plainTint ? c with { A = c.A * alpha } : new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * alpha);
            _vertexScratch[i] = new MeshVertex(p, c, v.UV);
            if (p.X < minX) minX = p.X;
            if (p.X > maxX) maxX = p.X;
            if (p.Y < minY) minY = p.Y;
            if (p.Y > maxY) maxY = p.Y;
        }
        if (d.Clip is { } clip)
        {
            if (maxX < clip.XMin || minX > clip.XMax || maxY < clip.YMin || minY > clip.YMax) return;
            // Wholly inside: no clipping needed, which keeps batches together.
            var clipArg = minX >= clip.XMin && maxX <= clip.XMax && minY >= clip.YMin && maxY <= clip.YMax ? (Rect?)null : clip;
            list.Add(g.MainTexture, _vertexScratch.AsSpan(0, n), g.MeshIndexBuffer.AsSpan(0, g.MeshIndexCount), clipArg, g.CustomMaterial);
            return;
        }
        list.Add(g.MainTexture, _vertexScratch.AsSpan(0, n), g.MeshIndexBuffer.AsSpan(0, g.MeshIndexCount), null, g.CustomMaterial);
    }

    private void EmitSprites(DrawList list, Camera camera)
    {
        _sortedSprites.Clear();
        foreach (var s in _sprites)
            if (s.IsEnabledInTree && s.Sprite is not null) _sortedSprites.Add(s);
        for (int i = 1; i < _sortedSprites.Count; i++)
            for (int j = i; j > 0 && CompareSprites(_sortedSprites[j], _sortedSprites[j - 1]) < 0; j--)
                (_sortedSprites[j], _sortedSprites[j - 1]) = (_sortedSprites[j - 1], _sortedSprites[j]);
        // One quad is reused for every sprite. The indices split it along the diagonal from corner
        // 0 to corner 2, so GetQuad has to fill the corners in order round the edge.
        Span<MeshVertex> quad = stackalloc MeshVertex[4];
        ReadOnlySpan<int> indices = [0, 1, 2, 2, 3, 0];
        foreach (var s in _sortedSprites)
        {
            s.GetQuad(quad, camera);
            list.Add(s.Sprite!.Texture, quad, indices, null, s.Material);
        }
    }

    /// <summary>
    /// Distance from the camera plays no part: a higher SortingOrder comes later in the list, and
    /// equal ones go by registration.
    /// </summary>
    private static int CompareSprites(WorldSprite a, WorldSprite b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.RegistrationSequence.CompareTo(b.RegistrationSequence);
}

/// <summary>The host's draw-list builder: layout, then every canvas and world sprite into the frame's list.</summary>
public sealed class UIDrawListBuilder : IDrawListBuilder
{
    private readonly UISystem _ui;

    internal UIDrawListBuilder(UISystem ui) => _ui = ui;

    public void Build(GameHost host, DrawList list) => _ui.Build(list);
}
