using System.Numerics;
using Emberkit.Engine.Mathematics;

namespace Emberkit.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the world pose derived
/// from the parent chain. The hierarchy itself lives on <see cref="SceneObject"/>; the transform offers
/// it too, as game code walks it from here.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>Bumped on every change of this transform or its place in the tree; renderers cache on it.</summary>
    public int Version { get; private set; }

    /// <summary>Position relative to the parent (world position for a root object).</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Changed(); }
    }

    /// <summary>Rotation relative to the parent; a value set is normalised.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Changed(); }
    }

    /// <summary>Scale relative to the parent; one on every axis by default.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Changed(); }
    }

    /// <summary>The local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalRotationDegrees
    {
        get => Mathematics.EulerAngles.FromQuaternion(_localRotation);
        set => LocalRotation = Mathematics.EulerAngles.ToQuaternion(value);
    }

    /// <summary>The parent object's transform, or null for a root object.</summary>
    public Transform? Parent => SceneObject.Parent?.Transform;

    /// <summary>The number of child objects.</summary>
    public int ChildCount => SceneObject.ChildCount;

    /// <summary>The transform of the child at <paramref name="index"/>.</summary>
    public Transform GetChild(int index) => SceneObject.GetChild(index).Transform;

    /// <summary>The transforms of the child objects, in order.</summary>
    public IEnumerable<Transform> Children => SceneObject.Children.Select(c => c.Transform);

    /// <summary>Finds a descendant by relative path ("a/b/c"), inactive ones too; null when there is none.</summary>
    public Transform? Find(string path) => SceneObject.Find(path)?.Transform;

    /// <summary>Moves the object under <paramref name="parent"/> (null makes it a root); by default its world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true) =>
        SceneObject.SetParent(parent?.SceneObject, worldPositionStays);

    /// <summary>The object's index among its siblings (or among the scene's roots).</summary>
    public int GetIndexInParent() => SceneObject.GetIndexInParent();
    /// <summary>Moves the object to <paramref name="index"/> among its siblings, clamped to the valid range.</summary>
    public void SetIndexInParent(int index) => SceneObject.SetIndexInParent(index);
    /// <summary>Moves the object after all its siblings.</summary>
    public void MoveToLast() => SceneObject.MoveToLast();
    /// <summary>Moves the object before all its siblings.</summary>
    public void MoveToFirst() => SceneObject.MoveToFirst();

    /// <summary>Matrix from this object's local space to world space (row vectors: v * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                        * Matrix4x4.CreateTranslation(_localPosition);
            var parent = Parent;
            return parent is null ? local : local * parent.LocalToWorld;
        }
    }

    /// <summary>Matrix from world space to this object's local space; identity when it cannot be inverted.</summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>Position in world space.</summary>
    public Vector3 Position
    {
        get
        {
            var parent = Parent;
            return parent is null ? _localPosition : Vector3.Transform(_localPosition, parent.LocalToWorld);
        }
        set
        {
            var parent = Parent;
            LocalPosition = parent is null ? value : Vector3.Transform(value, parent.WorldToLocal);
        }
    }

    /// <summary>Rotation in world space.</summary>
    public Quaternion Rotation
    {
        get
        {
            var parent = Parent;
            // With row vectors the local rotation applies first, then the parent's.
            return parent is null ? _localRotation : Quaternion.Concatenate(_localRotation, parent.Rotation);
        }
        set
        {
            var parent = Parent;
            LocalRotation = parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(parent.Rotation));
        }
    }

    /// <summary>The world rotation as Euler angles in degrees.</summary>
    public Vector3 RotationDegrees
    {
        get => Mathematics.EulerAngles.FromQuaternion(Rotation);
        set => Rotation = Mathematics.EulerAngles.ToQuaternion(value);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 WorldScale
    {
        get
        {
            var parent = Parent;
            return parent is null ? _localScale : _localScale * parent.WorldScale;
        }
    }

    /// <summary>The object's local X axis in world space.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    /// <summary>The object's local Y axis in world space.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    /// <summary>The object's local Z axis in world space.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Turns a point in this object's local space into world space.</summary>
    public Vector3 ToWorldPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    /// <summary>Turns a point in world space into this object's local space.</summary>
    public Vector3 ToLocalPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    /// <summary>Rotates a direction from this object's local space into world space (scale is ignored).</summary>
    public Vector3 ToWorldDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Moves the object by <paramref name="delta"/> in world space.</summary>
    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Rotates by Euler angles in degrees about the object's own axes.</summary>
    public void Rotate(Vector3 degrees) => LocalRotation = Quaternion.Concatenate(Mathematics.EulerAngles.ToQuaternion(degrees), _localRotation);

    internal void SetWorldPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Position = position;
        Rotation = rotation;
        var parent = Parent;
        if (parent is null) LocalScale = scale;
        else
        {
            var ps = parent.WorldScale;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        static float Div(float a, float b) => b == 0 ? a : a / b;
    }

    internal void CopyPoseFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        Version = other.Version + 1;
    }

    internal void NotifyParentChanged()
    {
        Changed();
        OnHierarchyChanged();
    }

    private void Changed()
    {
        Version++;
        OnTransformChanged();
    }

    /// <summary>Called after any change of the local pose.</summary>
    protected virtual void OnTransformChanged() { }

    /// <summary>Called after the parent or the sibling order changed.</summary>
    protected virtual void OnHierarchyChanged() { }
}
