/*
 * Collects references by walking the whole JSON tree depth first, in document order and with
 * repeats kept; a file that does not parse is refused with a PackException naming it.
 */
using System.Text.Json;

namespace Emberkit.Tool.Pack;

/// <summary>
/// The "bundle:asset" references of a template ({"resource": "ui/common:frame.png"}), which make the
/// template's bundle depend on the other bundle.
/// </summary>
internal static class BundleReferences
{
    public static IEnumerable<(string Bundle, string Asset)> Of(byte[] json, string file)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex) { throw new PackException(file, $"cannot be decoded: not valid JSON: {Emberkit.Engine.Core.JsonErrorText.Placed(ex, json)}"); }
        // The walk fills a list before the document is disposed; a lazy sequence would read its
        // elements too late.
        using (doc)
        {
            var found = new List<(string, string)>();
            Walk(doc.RootElement, found);
            return found;
        }
    }

    private static void Walk(JsonElement e, List<(string, string)> found)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    // The colon must not come first: "UI/Common:frame.png" gives ("ui/common",
                    // "frame.png"), while "frame.png" and ":frame.png" add nothing. Only the
                    // bundle part is lower-cased, as PackSource does with bundle names.
                    if (p.Name == "resource" && p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { } name
                        && name.IndexOf(':') is var colon and > 0)
                        found.Add((name[..colon].ToLowerInvariant(), name[(colon + 1)..]));
                    else Walk(p.Value, found);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) Walk(item, found);
                break;
        }
    }
}
