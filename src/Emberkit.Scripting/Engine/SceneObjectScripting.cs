using Emberkit.Engine.Core;
using Emberkit.Engine.Templates;
using Emberkit.Scripting.Binding;

namespace Emberkit.Scripting.Engine;

/// <summary>
/// What scripts do with scene objects beyond their own members: find them, copy and destroy them, and
/// reach components by type name ("Transform", a script class name, or a host class name). Script names
/// are the calling VM's: a class it did not register is known by its host name only.
/// </summary>
[ScriptClass(Extends = typeof(SceneObject))]
public static class SceneObjectScripting
{
    /// <summary>The object at a path of names ("Root/Panel/Button") in the loaded scenes, or nil.</summary>
    public static SceneObject? Find(string path)
    {
        var host = GameHost.RequireCurrent();
        string first = path.Split('/', 2)[0];
        foreach (var scene in host.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
            {
                if (root.Name != first) continue;
                var found = path.Contains('/') ? root.Find(path[(first.Length + 1)..]) : root;
                if (found is not null && found.IsActiveInTree) return found;
            }
        return null;
    }

    /// <summary>A deep copy of an object (its components and children), under a parent or at the root.</summary>
    public static SceneObject Instantiate(SceneObject original, SceneObject? parent = null) => TemplateCapture.Clone(original, parent);

    /// <summary>A deep copy of an object (its components and children) under the object of <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform parent) => TemplateCapture.Clone(original, parent.SceneObject);

    /// <summary>Destroys a scene object (with its subtree) or a component at the end of the frame.</summary>
    public static void Destroy(EngineObject target) => GameHost.RequireCurrent().Destroy(target);

    /// <summary>Destroys a scene object or a component after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject target, float delay) => GameHost.RequireCurrent().Destroy(target, delay);

    /// <summary>
    /// The first component of the object whose type, or a base type below Component, has the host or script name
    /// <paramref name="typeName"/>; nil when there is none.
    /// </summary>
    public static Component? FirstComponent(this SceneObject go, ScriptVM vm, string typeName)
    {
        foreach (var c in go.Components)
            if (Matches(vm, c, typeName)) return c;
        return null;
    }

    /// <summary>
    /// Every component of the object whose type, or a base type below Component, has the host or script name
    /// <paramref name="typeName"/>, in attach order.
    /// </summary>
    public static List<Component> AllComponents(this SceneObject go, ScriptVM vm, string typeName) =>
        go.Components.Where(c => Matches(vm, c, typeName)).ToList();

    /// <summary>
    /// The first component named <paramref name="typeName"/> on the object or a descendant, depth first; inactive
    /// objects are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public static Component? FirstComponentBelow(this SceneObject go, ScriptVM vm, string typeName, bool includeInactive = false)
    {
        foreach (var o in go.SelfAndDescendants())
        {
            if (!includeInactive && !o.IsActiveInTree) continue;
            if (FirstComponent(o, vm, typeName) is { } c) return c;
        }
        return null;
    }

    /// <summary>Adds a component of a script-visible type with a parameterless constructor.</summary>
    public static Component AttachComponent(this SceneObject go, ScriptVM vm, string typeName)
    {
        var type = vm.FindScriptClass(typeName);
        if (type is null || !typeof(Component).IsAssignableFrom(type))
            throw new ScriptBindingException($"'{typeName}' is not a component type scripts can add");
        return go.AttachComponent(type);
    }

    /// <summary>
    /// The first component named <paramref name="typeName"/> on the object this component belongs to.
    /// </summary>
    public static Component? FirstComponent(this Component c, ScriptVM vm, string typeName) => FirstComponent(c.SceneObject, vm, typeName);

    /// <summary>Adds a component of a script-visible type to the object this component belongs to.</summary>
    public static Component AttachComponent(this Component c, ScriptVM vm, string typeName) => AttachComponent(c.SceneObject, vm, typeName);

    private static bool Matches(ScriptVM vm, Component c, string typeName)
    {
        // ScriptNameOf answers the host name for a type the VM did not register.
        for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
            if (t.Name == typeName || vm.ScriptNameOf(t) == typeName) return true;
        return false;
    }
}
