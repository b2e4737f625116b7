/*
 * Turns an asset's JSON bytes into a document and reads checked, typed members from its elements.
 * Border and Pivot go through Numbers, which enforces the array length. Bad text or numbers end in
 * the exception Bad builds, naming source and asset, while absent optional members give a
 * fallback, null or zero.
 */
using System.Numerics;
using System.Text.Json;
using Emberkit.Engine.Core;

namespace Emberkit.Engine.Assets;

/// <summary>Small checked readers for the JSON descriptions of sprites, atlases and materials.</summary>
internal static class AssetJson
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The caller owns the returned document and must keep it undisposed while using its elements.
    /// </summary>
    public static JsonDocument Parse(AssetReadContext context)
    {
        try { return JsonDocument.Parse(context.Bytes, Options); }
        catch (JsonException ex) { throw Bad(context, $"is not valid JSON: {JsonErrorText.Placed(ex, context.Bytes.Span)}"); }
    }

    public static InvalidDataException Bad(AssetReadContext context, string reason) =>
        new($"{context.Source}: \"{context.Name}\" {reason}");

    /// <summary>
    /// Tests for an object first because TryGetProperty throws InvalidOperationException on other
    /// kinds; an empty string is rejected like a missing one.
    /// </summary>
    public static string RequireString(AssetReadContext context, JsonElement e, string member) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
            ? s
            : throw Bad(context, $"needs the text member \"{member}\"");

    /// <summary>
    /// A member of another type gives null, as if absent; the element itself must be an object.
    /// </summary>
    public static string? OptionalString(JsonElement e, string member) =>
        e.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public static float Number(AssetReadContext context, JsonElement e, string member, float fallback)
    {
        if (!e.TryGetProperty(member, out var v)) return fallback;
        // A present null is an error, not the fallback; IsFinite rejects literals such as 1e39,
        // which overflow to infinity.
        return v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f)
            ? f
            : throw Bad(context, $"has a \"{member}\" that is not a number");
    }

    /// <summary>An array of exactly <paramref name="count"/> finite numbers, or null when the member is absent.</summary>
    public static float[]? Numbers(AssetReadContext context, JsonElement e, string member, int count)
    {
        if (!e.TryGetProperty(member, out var v)) return null;
        // With the length settled here, the index below cannot run past the result: three items
        // for a count of 4 throw.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw Bad(context, $"needs \"{member}\" as an array of {count} numbers");
        var result = new float[count];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out result[i]) || !float.IsFinite(result[i]))
                throw Bad(context, $"needs \"{member}\" as an array of {count} numbers");
            i++;
        }
        return result;
    }

    public static Vector4 Border(AssetReadContext context, JsonElement e) =>
        Numbers(context, e, "border", 4) is { } b ? new Vector4(b[0], b[1], b[2], b[3]) : Vector4.Zero;

    /// <summary>
    /// Null keeps an absent pivot distinct from an explicit [0, 0].
    /// </summary>
    public static Vector2? Pivot(AssetReadContext context, JsonElement e) =>
        Numbers(context, e, "pivot", 2) is { } p ? new Vector2(p[0], p[1]) : null;
}
