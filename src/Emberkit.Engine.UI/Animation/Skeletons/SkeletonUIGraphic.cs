using System.Numerics;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Engine.Animation.Skeletons;

/// <summary>
/// A skeleton drawn as a UI graphic on a canvas: one quad per visible slot, in slot order, built into
/// the graphic's mesh every frame it animates. The skeleton's origin sits at the rectangle's pivot and
/// one skeleton unit is <see cref="Scale"/> UI units (default 1). A graphic draws with one texture, so
/// all regions must share the texture of the first one drawn; others are left out with one warning.
/// </summary>
public sealed class SkeletonUIGraphic : Graphic
{
    private readonly SkeletonDriver _driver = new();
    private SkeletonImageSet? _images;
    private Texture? _texture;
    private bool _warned;

    /// <summary>A graphic with no skeleton, on no object yet; an object makes its own with <see cref="Core.SceneObject.AttachComponent(Type)"/>.</summary>
    public SkeletonUIGraphic() { }

    /// <summary>The skeleton to draw; setting it makes a fresh skeleton and animation state (what played is cleared). Null draws nothing.</summary>
    public SkeletonData? Data
    {
        get => _driver.Data;
        set { _driver.Load(value); MarkMeshDirty(); }
    }

    /// <summary>The pictures the attachments name; they must share one texture. A slot whose picture is missing is not drawn.</summary>
    public SkeletonImageSet? Images
    {
        get => _images;
        set { _images = value; _texture = null; MarkAllDirty(); }
    }

    /// <summary>The posed skeleton; null while there is no <see cref="Data"/>.</summary>
    public Skeleton? Skeleton => _driver.Skeleton;
    /// <summary>The tracks that animate the skeleton; null while there is no <see cref="Data"/>.</summary>
    public AnimationState? State => _driver.State;

    /// <summary>Animation played on track 0 when the graphic starts with nothing playing; null or empty plays nothing.</summary>
    public string? StartAnimation { get; set; }
    /// <summary>Whether <see cref="StartAnimation"/> loops; default true.</summary>
    public bool StartLoop { get; set; } = true;
    /// <summary>Speed of the animations on top of the state's own; default 1, 0 holds the pose.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>UI units per skeleton unit; default 1.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Names of the animations in data order.</summary>
    public IEnumerable<string> AnimationNames => Data?.Animations.Select(a => a.Name) ?? [];

    /// <summary>The animation of that name in <see cref="Data"/>; null when there is none or no data.</summary>
    public SkeletonAnimation? FindAnimation(string name) => Data?.FindAnimation(name);

    /// <summary>The texture of the first slot picture drawn (or of any picture in the set); plain white without pictures.</summary>
    public override Texture MainTexture => _texture ??= FirstTexture() ?? Texture.White;

    /// <summary>Plays <paramref name="animation"/> on track 0 now and shows its first pose; null when there is no <see cref="Data"/>.</summary>
    /// <exception cref="ArgumentException">When the skeleton has no animation of that name.</exception>
    public TrackEntry? Play(string animation, bool loop = true)
    {
        var entry = State?.SetAnimation(0, animation, loop);
        _driver.Pose();
        MarkMeshDirty();
        return entry;
    }

    /// <summary>Plays <see cref="StartAnimation"/> on track 0 when nothing plays there yet.</summary>
    protected override void Start()
    {
        _driver.StartIfIdle(StartAnimation, StartLoop);
        MarkMeshDirty();
    }

    /// <summary>Advances the animations by the scaled frame time and rebuilds the mesh.</summary>
    protected override void Update()
    {
        if (State is null) return;
        _driver.Step(Host.Time.DeltaTime * TimeScale);
        MarkMeshDirty();
    }

    private Texture? FirstTexture()
    {
        if (Skeleton is null || _images is null) return null;
        foreach (var slot in Skeleton.Slots)
            if (slot.Attachment is { } a && _images.Find(a.Image) is { } s) return s.Texture;
        foreach (var s in _images.Regions.Values) return s.Texture;
        return null;
    }

    /// <summary>One quad per slot that shows a picture on the graphic's texture, in draw order, with the skeleton's origin at the pivot.</summary>
    protected override void BuildMesh(MeshBuilder mesh)
    {
        if (Skeleton is not { } skeleton || _images is null) return;
        var texture = MainTexture;
        Span<Vector2> c = stackalloc Vector2[4];
        Span<MeshVertex> quad = stackalloc MeshVertex[4];
        foreach (var slot in skeleton.Slots)
        {
            if (slot.Attachment is not { } a || _images.Find(a.Image) is not { } sprite || !slot.GetCorners(c)) continue;
            if (!ReferenceEquals(sprite.Texture, texture))
            {
                if (!_warned) Host.Log.Warning($"skeleton '{skeleton.Data.Name}' on '{Name}': image '{a.Image}' is on another texture than the rest and is not drawn");
                _warned = true;
                continue;
            }
            var color = Color * slot.Color;
            var uv = sprite.OuterUV;
            quad[0] = new MeshVertex(new Vector3(c[0] * Scale, 0), color, new Vector2(uv.X, uv.Y));
            quad[1] = new MeshVertex(new Vector3(c[1] * Scale, 0), color, new Vector2(uv.X, uv.W));
            quad[2] = new MeshVertex(new Vector3(c[2] * Scale, 0), color, new Vector2(uv.Z, uv.W));
            quad[3] = new MeshVertex(new Vector3(c[3] * Scale, 0), color, new Vector2(uv.Z, uv.Y));
            mesh.AddQuad(quad);
        }
    }
}
