/*
 * Checks the tree of scene objects: lookup by name, path and component type, world and local poses
 * under a parent, reparenting, and what survives a scene load. Objects are made after the host and
 * given their parent in the constructor or by SetParent. Lookups over all scenes and those below a
 * node treat inactive objects differently, which several assertions depend on.
 */
using System.Numerics;
using Emberkit.Engine.Core;

namespace Emberkit.Engine.Tests.Core;

public class SceneTreeTests
{
    [Fact]
    public void Objects_are_found_by_name_anywhere_and_by_relative_path_below_a_node()
    {
        using var host = new GameHost();
        var root = new SceneObject("Canvas");
        var panel = new SceneObject("Panel", root);
        var button = new SceneObject("Button", panel);
        new SceneObject("Label", button);
        var hidden = new SceneObject("Hidden", panel);
        hidden.SetActive(false);

        // A bare name matches at any depth, while a path with slashes is followed from a root
        // object. Below a node, the path starts at its children and leaves out the node's own
        // name.
        Assert.Same(button, host.Scenes.Find("Button"));
        Assert.Same(button, host.Scenes.Find("Canvas/Panel/Button"));
        Assert.Same(button.Find("Label"), root.Find("Panel/Button/Label"));
        Assert.Null(root.Find("Panel/Nope"));
        // The search over all scenes skips inactive objects unless asked to include them.
        Assert.Null(host.Scenes.Find("Hidden"));
        Assert.Same(hidden, host.Scenes.Find("Hidden", includeInactive: true));
        Assert.Same(hidden, panel.Find("Hidden")); // relative paths find inactive objects too
        Assert.Equal("Canvas/Panel/Button", button.Path);
    }

    [Fact]
    public void Components_are_found_on_the_object_its_children_and_its_parents()
    {
        using var host = new GameHost();
        var root = new SceneObject("R");
        var child = new SceneObject("C", root);
        var leaf = new SceneObject("L", child);
        var idle = leaf.AttachComponent<Idle>();
        var receiver = root.AttachComponent<Receiver>();

        Assert.Same(idle, root.FirstComponentBelow<Idle>());
        Assert.Same(receiver, leaf.FirstComponentAbove<Receiver>());
        Assert.Same(idle, host.Scenes.FindComponent<Idle>());
        Assert.Single(root.AllComponentsBelow<Behaviour>(), b => b is Idle);
        // Only the middle object is switched off, but that makes the leaf below it inactive in the
        // tree, so the default search no longer returns its component.
        child.SetActive(false);
        Assert.Null(root.FirstComponentBelow<Idle>());
        Assert.Same(idle, root.FirstComponentBelow<Idle>(includeInactive: true));
        // Asking for the base type returns the first component of the object, which is its
        // Transform and not the Idle attached later.
        Assert.IsType<Transform>(leaf.FirstComponent<Component>());
    }

    [Fact]
    public void World_pose_follows_the_parent_chain_and_survives_reparenting()
    {
        using var host = new GameHost();
        var parent = new SceneObject("P");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotationDegrees = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("C", parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // The parent's scale comes first, then its rotation, then its position: (1, 0, 0) doubles
        // to (2, 0, 0), turns by 90 degrees about Z to (0, 2, 0) and moves to (10, 2, 0).
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
        Assert.Equal(90, child.Transform.RotationDegrees.Z, 3);

        // By default the world pose is kept, so with no parent the local values take over what the
        // parent contributed, such as the scale of 2.
        child.SetParent(null);
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
        AssertNear(new Vector3(2, 2, 2), child.Transform.LocalScale);
        Assert.Equal(90, child.Transform.LocalRotationDegrees.Z, 3);

        child.Transform.Position = new Vector3(0, 5, 0);
        // With false the local values are kept and the world pose changes. Keeping the world
        // position instead would have made the local one (2.5, 5, 0).
        child.SetParent(parent, worldPositionStays: false);
        AssertNear(new Vector3(0, 5, 0), child.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(80, 0, 15)]
    public void Euler_angles_round_trip_through_quaternions(float x, float y, float z)
    {
        var q = Mathematics.EulerAngles.ToQuaternion(new Vector3(x, y, z));
        var back = Mathematics.EulerAngles.ToQuaternion(Mathematics.EulerAngles.FromQuaternion(q));
        // A quaternion and its negative are the same rotation, hence the absolute value. Rotations
        // are compared rather than angles because different angle triples can describe one
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{q} vs {back}");
    }

    [Fact]
    public void Reparenting_under_a_descendant_is_refused()
    {
        using var host = new GameHost();
        var a = new SceneObject("A");
        var b = new SceneObject("B", a);
        // Accepting this would make a loop of parents, and walking up the tree would never end.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Scene_loads_destroy_old_objects_but_keep_those_marked_to_survive()
    {
        using var host = new GameHost();
        // The builder runs when the scene is loaded and makes its objects in the scene passed to
        // it.
        host.Scenes.Register("Next", s => new SceneObject(s, "NewRoot"));
        var old = new SceneObject("Old");
        var probe = old.AttachComponent<Probe>();
        var kept = new SceneObject("Kept");
        new SceneObject("KeptChild", kept);
        // Marking the root is enough: its child comes through the load with it.
        kept.KeepAcrossScenes();

        // Unlike Destroy, the load has removed the old objects by the time it returns; no frame is
        // stepped before the assertions.
        host.Scenes.Load("Next");
        Assert.True(old == null);
        Assert.Contains("Old.OnTeardown", probe.Journal);
        Assert.NotNull(host.Scenes.Find("Kept/KeptChild"));
        Assert.NotNull(host.Scenes.Find("NewRoot"));
        Assert.Equal("Next", host.Scenes.ActiveScene.Name);
        Assert.Throws<ArgumentException>(() => host.Scenes.Load("Nope"));
    }

    /// <summary>
    /// Poses pass through float rotations, so an exact comparison could fail on rounding.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
