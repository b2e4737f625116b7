using System.Text.Json;
using Emberkit.Engine.Core;

namespace Emberkit.Engine.Templates;

/// <summary>
/// Reads templates from JSON:
/// <code>
/// { "name": "Panel", "active": true,
///   "components": [ { "type": "Image", "fields": { "color": "#FF8800FF", "target": { "ref": "Bar/Fill", "component": "Image" } } } ],
///   "children": [ { "name": "Bar", ... } ] }
/// </code>
/// Field values are numbers, strings, booleans, arrays (vectors, colours, rectangles, lists), colour
/// texts "#RRGGBB[AA]", enum names, references <c>{"ref": "path"}</c> to objects of the same template
/// ("" is the root), and resources <c>{"resource": "name"}</c> found through the host's resolver.
/// Unknown component types and fields are errors naming the file, the type and the field.
/// </summary>
public static class TemplateReader
{
    /// <summary>Reads a template from its JSON text (comments and trailing commas allowed); <paramref name="source"/> names it in errors.</summary>
    /// <exception cref="TemplateException">When the text is not valid JSON, has an unknown key, component type or field, or a value of the wrong form; the message names the source.</exception>
    public static SceneTemplate Parse(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new TemplateException($"{source}: not valid JSON ({JsonErrorText.Placed(ex, json)})", ex);
        }
        // The document stays alive as long as the template's JSON values do.
        try
        {
            return new SceneTemplate(ReadNode(doc.RootElement.Clone(), source, "(root)"), source);
        }
        // A value of another JSON kind than its key wants ("name": 3, "components": "x"), a number
        // outside its range or a string with a lone surrogate escape.
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            throw new TemplateException($"{source}: a value has the wrong form ({ex.Message})", ex);
        }
    }

    private static TemplateNode ReadNode(JsonElement e, string source, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new TemplateException($"{source}: object {where} must be a JSON object");
        var node = new TemplateNode();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": node.Name = p.Value.GetString() ?? node.Name; break;
                case "active": node.Active = p.Value.GetBoolean(); break;
                case "tag": node.Tag = p.Value.GetString() ?? node.Tag; break;
                case "layer": node.Layer = p.Value.GetInt32(); break;
                case "components":
                    foreach (var c in p.Value.EnumerateArray()) node.Components.Add(ReadComponent(c, source, node.Name));
                    break;
                case "children":
                    foreach (var c in p.Value.EnumerateArray()) node.Children.Add(ReadNode(c, source, where == "(root)" ? node.Name : where + "/" + node.Name));
                    break;
                default:
                    throw new TemplateException($"{source}: object '{node.Name}' has an unknown key '{p.Name}'");
            }
        }
        return node;
    }

    private static TemplateComponent ReadComponent(JsonElement e, string source, string owner)
    {
        if (!e.TryGetProperty("type", out var typeElement) || typeElement.GetString() is not { Length: > 0 } typeName)
            throw new TemplateException($"{source}: a component of '{owner}' has no \"type\"");
        if (!ComponentTypeRegistry.TryResolve(typeName, out var type, out var problem))
            throw new TemplateException($"{source}: unknown component type '{typeName}' on '{owner}': {problem}");
        var component = new TemplateComponent(type);
        if (e.TryGetProperty("fields", out var fields))
        {
            foreach (var f in fields.EnumerateObject())
            {
                if (TemplateMembers.Find(type, f.Name) is null)
                    throw new TemplateException($"{source}: component type '{type.Name}' on '{owner}' has no field '{f.Name}'");
                component.Fields.Add(new(f.Name, ReadValue(f.Value, source, owner, type.Name, f.Name)));
            }
        }
        return component;
    }

    private static TemplateValue ReadValue(JsonElement v, string source, string owner, string typeName, string field)
    {
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out var path))
        {
            Type? componentType = null;
            if (v.TryGetProperty("component", out var ct) && ct.GetString() is { } ctName)
            {
                if (!ComponentTypeRegistry.TryResolve(ctName, out var resolved, out var problem))
                    throw new TemplateException($"{source}: field '{field}' of '{typeName}' on '{owner}' refers to unknown component type '{ctName}': {problem}");
                componentType = resolved;
            }
            return new TemplateValue.Reference(path.GetString() ?? "", componentType);
        }
        return new TemplateValue.Json(v);
    }
}
