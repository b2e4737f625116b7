using System.Collections;
using Emberkit.Engine.Core;

namespace Emberkit.Engine.Templates;

/// <summary>
/// Describes a live scene object tree as a template, so it can be copied with new identity. Member values
/// are copied as they are (textures and other shared resources stay shared); references to objects or
/// components inside the tree point at the copies; lists are copied, not shared.
/// </summary>
public static class TemplateCapture
{
    /// <summary>A template of <paramref name="source"/> and everything below it as they are now, components marked for destruction left out.</summary>
    public static SceneTemplate Capture(SceneObject source) => new(CaptureNode(source, source), $"copy of '{source.Name}'");

    /// <summary>Instantiates a deep copy of <paramref name="source"/> under <paramref name="parent"/> (or as a root).</summary>
    public static SceneObject Clone(SceneObject source, SceneObject? parent = null) =>
        TemplateInstantiator.Instantiate(Capture(source), parent, source.Host);

    private static TemplateNode CaptureNode(SceneObject obj, SceneObject root)
    {
        var node = new TemplateNode { Name = obj.Name, Active = obj.IsSelfActive, Tag = obj.Tag, Layer = obj.Layer };
        foreach (var c in obj.Components)
        {
            if (c.IsDestroyed || c.IsDestroyPending) continue;
            var tc = new TemplateComponent(c.GetType());
            foreach (var m in TemplateMembers.For(c.GetType()))
            {
                object? value;
                try { value = m.Get(c); }
                catch { continue; }
                tc.Fields.Add(new(m.Name, CaptureValue(value, root)));
            }
            node.Components.Add(tc);
        }
        foreach (var child in obj.Children)
            if (!child.IsDestroyed && !child.IsDestroyPending) node.Children.Add(CaptureNode(child, root));
        return node;
    }

    private static TemplateValue CaptureValue(object? value, SceneObject root)
    {
        switch (value)
        {
            case SceneObject o when o.IsChildOf(root):
                return new TemplateValue.Reference(RelativePath(o, root), null);
            case Component c when c.IsAttached && c.SceneObject.IsChildOf(root):
                return new TemplateValue.Reference(RelativePath(c.SceneObject, root), c.GetType());
            case string:
                return new TemplateValue.Live(value);
            case IList list when value.GetType().IsGenericType || value.GetType().IsArray:
                return new TemplateValue.List(list.Cast<object?>().Select(i => CaptureValue(i, root)).ToList());
            default:
                return new TemplateValue.Live(value);
        }
    }

    /// <summary>A path of child indices ("#0/2"), so siblings that share a name are told apart.</summary>
    private static string RelativePath(SceneObject o, SceneObject root)
    {
        var parts = new List<string>();
        for (var p = o; !ReferenceEquals(p, root); p = p.Parent!) parts.Add(p.GetIndexInParent().ToString(System.Globalization.CultureInfo.InvariantCulture));
        parts.Reverse();
        return "#" + string.Join('/', parts);
    }
}
