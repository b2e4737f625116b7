using System.Numerics;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Core;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Engine.Animation.Skeletons;

/// <summary>
/// A skeleton in the scene (outside canvases). Every frame it advances its animation state by the
/// scaled frame time times <see cref="TimeScale"/>, poses the skeleton, and places one world sprite per
/// slot (child objects named "slot:NAME", drawn in slot order at <see cref="SortingOrder"/>).
/// Skeleton units become world units times <see cref="Scale"/> (default 0.01: 100 units per world unit).
/// </summary>
public sealed class SkeletonPlayer : Behaviour
{
    private readonly SkeletonDriver _driver = new();
    private readonly List<WorldSprite> _parts = new();
    private SkeletonImageSet? _images;

    /// <summary>A player with no skeleton, on no object yet; an object makes its own with <see cref="SceneObject.AttachComponent(Type)"/>.</summary>
    public SkeletonPlayer() { }

    /// <summary>The skeleton to play; setting it makes a fresh skeleton and animation state (what played is cleared) and rebuilds the slot objects. Null shows nothing.</summary>
    public SkeletonData? Data
    {
        get => _driver.Data;
        set
        {
            _driver.Load(value);
            if (IsAttached && SceneObject.IsActiveInTree) BuildParts();
        }
    }

    /// <summary>The pictures the attachments name; a slot whose picture is missing is hidden.</summary>
    public SkeletonImageSet? Images
    {
        get => _images;
        set { _images = value; SyncParts(); }
    }

    /// <summary>The posed skeleton; null while there is no <see cref="Data"/>.</summary>
    public Skeleton? Skeleton => _driver.Skeleton;
    /// <summary>The tracks that animate the skeleton; null while there is no <see cref="Data"/>.</summary>
    public AnimationState? State => _driver.State;

    /// <summary>Animation played on track 0 when the player starts with nothing playing.</summary>
    public string? StartAnimation { get; set; }
    /// <summary>Whether <see cref="StartAnimation"/> loops; default true.</summary>
    public bool StartLoop { get; set; } = true;

    /// <summary>Speed of the animations on top of the state's own; default 1, 0 holds the pose.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>World units per skeleton unit; default 0.01.</summary>
    public float Scale { get; set; } = 0.01f;
    /// <summary>Draw order of the slot sprites among world sprites; higher draws later (on top).</summary>
    public int SortingOrder { get; set; }
    /// <summary>Tint multiplied with every slot's colour; default white.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The animation of that name in <see cref="Data"/>; null when there is none or no data.</summary>
    public SkeletonAnimation? FindAnimation(string name) => Data?.FindAnimation(name);

    /// <summary>Plays <paramref name="animation"/> on track 0 now and shows its first pose; null when there is no <see cref="Data"/>.</summary>
    /// <exception cref="ArgumentException">When the skeleton has no animation of that name.</exception>
    public TrackEntry? Play(string animation, bool loop = true)
    {
        var entry = State?.SetAnimation(0, animation, loop);
        _driver.Pose();
        SyncParts();
        return entry;
    }

    /// <summary>Creates one child object with a world sprite per slot.</summary>
    protected override void Awake() => BuildParts();

    /// <summary>Plays <see cref="StartAnimation"/> on track 0 when nothing plays there yet.</summary>
    protected override void Start()
    {
        _driver.StartIfIdle(StartAnimation, StartLoop);
        SyncParts();
    }

    /// <summary>Advances the animations by the scaled frame time and moves the slot sprites to the new pose.</summary>
    protected override void Update()
    {
        _driver.Step(Host.Time.DeltaTime * TimeScale);
        SyncParts();
    }

    private void BuildParts()
    {
        foreach (var p in _parts) if (EngineObjectAlive(p)) Host.DestroyAtOnce(p.SceneObject);
        _parts.Clear();
        if (Skeleton is not { } skeleton) return;
        foreach (var slot in skeleton.Slots)
        {
            var part = new SceneObject("slot:" + slot.Data.Name, SceneObject);
            _parts.Add(part.AttachComponent<WorldSprite>());
        }
        SyncParts();
    }

    private static bool EngineObjectAlive(WorldSprite r) => Core.EngineObject.IsAlive(r) && Core.EngineObject.IsAlive(r.SceneObject);

    private void SyncParts()
    {
        if (Skeleton is not { } skeleton || _parts.Count != skeleton.Slots.Length) return;
        Span<Vector2> c = stackalloc Vector2[4];
        for (int i = 0; i < _parts.Count; i++)
        {
            var part = _parts[i];
            var slot = skeleton.Slots[i];
            var sprite = slot.Attachment is { } a ? _images?.Find(a.Image) : null;
            if (sprite is null || !slot.GetCorners(c))
            {
                part.Enabled = false;
                continue;
            }
            part.Sprite = sprite;
            part.SortingOrder = SortingOrder;
            part.Color = Color * slot.Color;
            part.Enabled = true;
            // The attachment's quad as a centre, an angle and two axis lengths (a shear cannot be shown).
            var xAxis = c[3] - c[0];
            var yAxis = c[1] - c[0];
            var centre = (c[0] + c[2]) / 2f;
            float angle = MathF.Atan2(xAxis.Y, xAxis.X);
            float flip = xAxis.X * yAxis.Y - xAxis.Y * yAxis.X < 0 ? -1f : 1f;
            var size = sprite.Size / sprite.PixelDensity;
            var t = part.Transform;
            t.LocalPosition = new Vector3(centre * Scale, 0);
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
            t.LocalScale = new Vector3(xAxis.Length() * Scale / size.X, flip * yAxis.Length() * Scale / size.Y, 1f);
        }
    }
}
