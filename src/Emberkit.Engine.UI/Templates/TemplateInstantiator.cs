using Emberkit.Engine.Core;

namespace Emberkit.Engine.Templates;

/// <summary>
/// Makes scene objects from templates. The new root stays inactive while components are added and their
/// fields set, so behaviours wake with their template values in place, as they would in a loaded scene.
/// </summary>
public static class TemplateInstantiator
{
    /// <summary>Makes the template's object tree under <paramref name="parent"/> (or as a root of the host's active scene) and returns its root, active as the template says. <paramref name="host"/> defaults to the parent's host, else the current thread's.</summary>
    /// <exception cref="TemplateException">When a field is unknown or its value does not fit; nothing of the tree is left behind.</exception>
    public static SceneObject Instantiate(SceneTemplate template, SceneObject? parent = null, GameHost? host = null)
    {
        host ??= parent?.Host ?? GameHost.RequireCurrent();
        var built = new List<(SceneObject Obj, TemplateNode Node)>();
        var root = parent is null ? new SceneObject(host.Scenes.ActiveScene, template.Root.Name) : new SceneObject(template.Root.Name, parent);
        root.SetActive(false);
        try
        {
            Build(root, template.Root, built, host);
            foreach (var (obj, node) in built) ApplyFields(obj, node, root, template, host);
        }
        catch
        {
            host.DestroyAtOnce(root);
            throw;
        }
        root.SetActive(template.Root.Active);
        return root;
    }

    private static void Build(SceneObject obj, TemplateNode node, List<(SceneObject, TemplateNode)> built, GameHost host)
    {
        obj.Tag = node.Tag;
        obj.Layer = node.Layer;
        foreach (var c in node.Components)
        {
            // A transform entry configures the object's transform (replacing it with a specialised one).
            if (typeof(Transform).IsAssignableFrom(c.Type) && obj.Transform.GetType() == c.Type) continue;
            obj.AttachComponent(c.Type);
        }
        built.Add((obj, node));
        foreach (var childNode in node.Children)
        {
            var child = new SceneObject(childNode.Name, obj);
            if (!childNode.Active) child.SetActive(false);
            Build(child, childNode, built, host);
        }
    }

    private static void ApplyFields(SceneObject obj, TemplateNode node, SceneObject root, SceneTemplate template, GameHost host)
    {
        var seen = new Dictionary<Type, int>();
        foreach (var c in node.Components)
        {
            // The n-th template entry of a type fills the n-th component of that type.
            seen[c.Type] = seen.TryGetValue(c.Type, out var n) ? n + 1 : 0;
            var component = obj.Components.Where(x => x.GetType() == c.Type).ElementAtOrDefault(seen[c.Type]);
            if (component is null) continue;
            foreach (var (field, value) in c.Fields)
            {
                var member = TemplateMembers.Find(c.Type, field)
                             ?? throw new TemplateException($"{template.Source}: component type '{c.Type.Name}' on '{obj.Name}' has no field '{field}'");
                try
                {
                    member.Set(component, Resolve(value, member.Shape, root, template.Resolver ?? host.GetService<ITemplateResourceResolver>()));
                }
                catch (Exception ex) when (ex is not TemplateException)
                {
                    throw new TemplateException($"{template.Source}: field '{field}' of '{c.Type.Name}' on '{obj.Path}': {ex.Message}", ex);
                }
            }
        }
    }

    private static object? Resolve(TemplateValue value, FieldShape shape, SceneObject root, ITemplateResourceResolver? resolver) => value switch
    {
        TemplateValue.Live live => live.Value,
        TemplateValue.Json json => TemplateValueConverter.Convert(json.Element, shape, (name, type) => resolver?.Resolve(name, type)),
        TemplateValue.Reference r => ResolveReference(r, shape.Type, root),
        TemplateValue.List list => ResolveList(list, shape, root, resolver),
        _ => throw new TemplateException($"unsupported template value {value}"),
    };

    private static object? ResolveList(TemplateValue.List list, FieldShape shape, SceneObject root, ITemplateResourceResolver? resolver)
    {
        var element = shape.Element ?? throw new FormatException($"a list cannot be a {shape.Type.Name}");
        return shape.Build(list.Items.Select(i => Resolve(i, element, root, resolver)).ToList());
    }

    private static SceneObject? FindByPath(SceneObject root, string path)
    {
        if (path.Length == 0 || path == "#") return root;
        if (!path.StartsWith('#')) return root.Find(path);
        var node = root;
        foreach (var part in path[1..].Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            int i = int.Parse(part, System.Globalization.CultureInfo.InvariantCulture);
            if (i >= node.ChildCount) return null;
            node = node.GetChild(i);
        }
        return node;
    }

    private static object? ResolveReference(TemplateValue.Reference r, Type target, SceneObject root)
    {
        var obj = FindByPath(root, r.Path) ?? throw new FormatException($"no object at path '{r.Path}' in the template");
        if (target.IsAssignableFrom(typeof(SceneObject))) return obj;
        var componentType = r.ComponentType ?? target;
        return obj.FirstComponent(componentType)
               ?? throw new FormatException($"object '{r.Path}' has no {componentType.Name}");
    }
}
