using System.Numerics;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.Core;

namespace Emberkit.Engine.UI.Graphics;

/// <summary>
/// Base of everything a canvas draws. A graphic builds its mesh (in its rectangle's local space) when it
/// is marked dirty and keeps it until the next change, so unchanged graphics cost only their transform
/// each frame. Mesh effects on the same object see the mesh after it is built.
/// </summary>
public abstract class Graphic : Behaviour, IRectChangeListener
{
    private Color _color = Color.White;
    private Material? _material;
    private bool _meshDirty = true;
    private Action? _onMeshDirty, _onMaterialDirty;

    internal MeshVertex[] MeshVertexBuffer = [];
    internal int MeshVertexCount;
    internal int[] MeshIndexBuffer = [];
    internal int MeshIndexCount;

    /// <summary>Material used when none is set: the default UI shader.</summary>
    public static Material DefaultMaterial { get; } = new(Shader.DefaultUI) { Name = "UI material" };

    /// <summary>Colour of the graphic's vertices (changing it rebuilds the mesh).</summary>
    public Color Color
    {
        get => _color;
        set { if (_color == value) return; _color = value; MarkMeshDirty(); }
    }

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public bool IsPointerTarget { get; set; } = true;

    /// <summary>Shrinks (positive) or grows the hit area: X left, Y bottom, Z right, W top, in UI units.</summary>
    public Vector4 HitPadding { get; set; }

    /// <summary>
    /// The material the graphic draws with: the one set, or <see cref="DefaultMaterial"/>. Setting a different
    /// one marks the material dirty.
    /// </summary>
    public virtual Material Material
    {
        get => _material ?? DefaultMaterial;
        set { if (ReferenceEquals(_material, value)) return; _material = value; MarkMaterialDirty(); }
    }

    /// <summary>The material set on this graphic, or null when it draws with the default one.</summary>
    public Material? CustomMaterial => _material;

    /// <summary>The texture the graphic draws with (plain white when it has none).</summary>
    public virtual Texture MainTexture => Texture.White;

    /// <summary>The object's rectangle transform (attached on first use if the object has a plain transform).</summary>
    public RectangleTransform RectangleTransform => Transform as RectangleTransform ?? SceneObject.AttachComponent<RectangleTransform>();

    /// <summary>
    /// The nearest canvas on this object or above it, or null when the graphic is not under a canvas (and so
    /// not drawn).
    /// </summary>
    public Canvas? Canvas => FirstComponentAbove<Canvas>();

    /// <summary>Place in the last drawn frame, counted over all canvases (-1 before it was drawn).</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>Bumped whenever the mesh was rebuilt.</summary>
    public int MeshVersion { get; private set; }

    /// <summary>Bumped by every <see cref="MarkMaterialDirty"/>.</summary>
    public int MaterialVersion { get; private set; }

    /// <summary>Whether the mesh waits to be rebuilt at the next draw.</summary>
    public bool IsMeshDirty => _meshDirty;

    /// <summary>Colour multiplied in at draw time without rebuilding (interactive controls fade it on hover and press).</summary>
    public Color TintColor { get; internal set; } = Color.White;

    internal ColorFade? Fade;

    // ---- dirtiness --------------------------------------------------------------------------------

    /// <summary>Asks for the mesh to be rebuilt before the next draw and tells the mesh-dirty listeners.</summary>
    public void MarkMeshDirty()
    {
        _meshDirty = true;
        _onMeshDirty?.Invoke();
    }

    /// <summary>
    /// Tells the material-dirty listeners that the material or texture changed and bumps <see
    /// cref="MaterialVersion"/>.
    /// </summary>
    public void MarkMaterialDirty()
    {
        MaterialVersion++;
        _onMaterialDirty?.Invoke();
    }

    /// <summary>Marks both the mesh and the material dirty.</summary>
    public void MarkAllDirty()
    {
        MarkMeshDirty();
        MarkMaterialDirty();
    }

    /// <summary>Called whenever the mesh is marked for rebuilding.</summary>
    public void AddMeshDirtyListener(Action action) => _onMeshDirty += action;
    /// <summary>Stops calling <paramref name="action"/> when the mesh is marked dirty.</summary>
    public void RemoveMeshDirtyListener(Action action) => _onMeshDirty -= action;
    /// <summary>Called whenever the material is marked dirty.</summary>
    public void AddMaterialDirtyListener(Action action) => _onMaterialDirty += action;
    /// <summary>Stops calling <paramref name="action"/> when the material is marked dirty.</summary>
    public void RemoveMaterialDirtyListener(Action action) => _onMaterialDirty -= action;

    void IRectChangeListener.OnRectChanged() => OnRectangleResized();

    /// <summary>Called when the rectangle's size or position changed; the default marks the mesh dirty.</summary>
    protected virtual void OnRectangleResized() => MarkMeshDirty();

    // ---- mesh -------------------------------------------------------------------------------------

    /// <summary>Fills the mesh in the rectangle's local space. The default is one quad over the rectangle.</summary>
    protected virtual void BuildMesh(MeshBuilder mesh)
    {
        var r = GetDrawRect();
        mesh.AddQuad(r.Min, r.Max, Color, Vector2.Zero, Vector2.One);
    }

    /// <summary>
    /// The rectangle the mesh fills, in the rectangle transform's local space (UI units, origin at the pivot).
    /// </summary>
    public Rect GetDrawRect() => RectangleTransform.Rect;

    /// <summary>True when something the mesh depends on changed without a dirty call (a text's font atlas grew).</summary>
    protected virtual bool IsMeshOutOfDate => false;

    /// <summary>Rebuilds the mesh now if it is dirty: populate, then every enabled mesh effect on the object.</summary>
    public void UpdateMesh(MeshBuilder scratch)
    {
        if (!_meshDirty && !IsMeshOutOfDate) return;
        _meshDirty = false;
        scratch.Clear();
        BuildMesh(scratch);
        var components = SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IMeshEffect effect && components[i] is not Behaviour { IsEnabledInTree: false })
                effect.ModifyMesh(scratch);
        StoreMesh(scratch);
    }

    private void StoreMesh(MeshBuilder mesh)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        if (MeshVertexBuffer.Length < v.Length) MeshVertexBuffer = new MeshVertex[Math.Max(v.Length, 4)];
        if (MeshIndexBuffer.Length < idx.Length) MeshIndexBuffer = new int[Math.Max(idx.Length, 6)];
        v.CopyTo(MeshVertexBuffer);
        idx.CopyTo(MeshIndexBuffer);
        MeshVertexCount = v.Length;
        MeshIndexCount = idx.Length;
        MeshVersion++;
    }

    /// <summary>The current mesh (built if dirty), for tests and tools.</summary>
    public (MeshVertex[] Vertices, int[] Indices) GetMesh()
    {
        UpdateMesh(new MeshBuilder());
        return (MeshVertexBuffer[..MeshVertexCount], MeshIndexBuffer[..MeshIndexCount]);
    }

    // ---- raycasts ---------------------------------------------------------------------------------

    /// <summary>
    /// Whether the point counts as a hit for this graphic, as far as its raycast filters say (the point
    /// is already known to lie in its rectangle). Filters on this object and its ancestors up to the
    /// nearest canvas are asked.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsEnabledInTree) return false;
        for (var o = SceneObject; o is not null; o = o.Parent)
        {
            bool reachedCanvas = false;
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsDestroyed) continue;
                if (c is Canvas) reachedCanvas = true;
                if (c is IRaycastFilter filter && c is not Behaviour { IsEnabledInTree: false }
                    && !filter.IsRaycastLocationValid(screenPoint, eventCamera))
                    return false;
            }
            if (reachedCanvas) break;
        }
        return true;
    }

    // ---- sizes and fades --------------------------------------------------------------------------

    /// <summary>Sizes the rectangle to the graphic's natural size (a sprite's or texture's pixels).</summary>
    public virtual void SetNaturalSize() { }

    /// <summary>Fades the draw-time tint to <paramref name="target"/> over <paramref name="duration"/> seconds.</summary>
    public void FadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha = true)
    {
        if (!useAlpha) target = target with { A = TintColor.A };
        if (duration <= 0 || !IsAttached)
        {
            TintColor = target;
            Fade = null;
            return;
        }
        Fade = new ColorFade(TintColor, target, duration, ignoreTimeScale);
        UISystem.Of(Host).StartFade(this);
    }

    /// <summary>Fades the draw-time alpha (keeping the tint's colour).</summary>
    public void FadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        FadeColor(TintColor with { A = alpha }, duration, ignoreTimeScale);

    // ---- lifecycle --------------------------------------------------------------------------------

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (Transform is not UI.RectangleTransform) SceneObject.AttachComponent<UI.RectangleTransform>();
    }

    /// <inheritdoc/>
    protected override void OnActivated() => MarkAllDirty();
}

internal sealed class ColorFade(Color from, Color to, float duration, bool unscaled)
{
    public Color From = from, To = to;
    public float Duration = duration, Elapsed;
    public bool Unscaled = unscaled;
}
