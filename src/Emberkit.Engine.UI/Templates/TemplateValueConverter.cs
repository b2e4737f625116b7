/*
 * Turns one JSON element into a boxed value of the type a FieldShape names, by trying cases in a
 * fixed order. Nullable types are unwrapped first, then come resource references, null, scalars,
 * enums, and the vector, rotation, rectangle and colour types, whose number arrays are read by
 * Floats. Arrays recurse into Convert with the element's shape, and remaining objects go through a
 * record contract from the component catalog. No state is kept between calls: resource lookup is
 * the caller's delegate, and a value that fits no case ends in a FormatException.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Core;

namespace Emberkit.Engine.Templates;

/// <summary>Turns template JSON values into the member types of components.</summary>
internal static class TemplateValueConverter
{
    public static object? Convert(JsonElement v, FieldShape shape, Func<string, Type, object?> resolveResource)
    {
        var target = shape.Type;
        var underlying = Nullable.GetUnderlyingType(target);
        if (underlying is not null)
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            target = underlying;
        }
        // Tested before the type cases, so a reference works for any target and for list items; a
        // record that has its own "resource" property therefore never reaches the contract branch
        // below.
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("resource", out var res))
        {
            var name = res.GetString() ?? "";
            return resolveResource(name, target) ?? throw new FormatException($"no resource named '{name}' of type {target.Name}");
        }
        // A nullable value type has already returned, so only a plain value type throws here.
        if (v.ValueKind == JsonValueKind.Null)
            return target.IsValueType ? throw new FormatException($"null is not a {target.Name}") : null;

        // JSON that is not a string keeps its source text, so 1.50 becomes "1.50".
        if (target == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        if (target == typeof(bool)) return v.GetBoolean();
        if (target == typeof(int)) return v.GetInt32();
        if (target == typeof(long)) return v.GetInt64();
        if (target == typeof(float)) return v.GetSingle();
        if (target == typeof(double)) return v.GetDouble();
        if (target == typeof(byte)) return v.GetByte();
        if (target.IsEnum)
        {
            // A number is not checked against the declared members; an unknown name makes
            // Enum.Parse throw.
            return v.ValueKind == JsonValueKind.Number
                ? Enum.ToObject(target, v.GetInt32())
                : Enum.Parse(target, v.GetString() ?? "", ignoreCase: true);
        }
        if (target == typeof(Vector2)) { var f = Floats(v, 2); return new Vector2(f[0], f[1]); }
        if (target == typeof(Vector3)) { var f = Floats(v, 3); return new Vector3(f[0], f[1], f[2]); }
        if (target == typeof(Vector4)) { var f = Floats(v, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (target == typeof(Quaternion))
        {
            // Three numbers are Euler angles; four are taken unchanged as x, y, z, w.
            var f = Floats(v, -1);
            return f.Length == 3 ? EulerAngles.ToQuaternion(new Vector3(f[0], f[1], f[2])) : new Quaternion(f[0], f[1], f[2], f[3]);
        }
        if (target == typeof(Rect)) { var f = Floats(v, 4); return new Rect(f[0], f[1], f[2], f[3]); }
        if (target == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String)
                return Color.TryParseHtml(v.GetString(), out var c) ? c : throw new FormatException($"'{v.GetString()}' is not a colour (#RRGGBB or #RRGGBBAA)");
            // Alpha defaults to opaque: [1, 0.5, 0] gives alpha 1.
            var f = Floats(v, -1);
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }
        // One item that fails to convert fails the whole field, since ToList converts them all
        // before Build runs.
        if (shape.Element is { } element && v.ValueKind == JsonValueKind.Array)
            return shape.Build(v.EnumerateArray().Select(e => Convert(e, element, resolveResource)).ToList());
        if (v.ValueKind == JsonValueKind.Object)
        {
            // Plain data records (for example dropdown options) are read with a source-generated contract.
            var contract = ComponentCatalog.RecordContract(target)
                ?? throw new FormatException($"a JSON object cannot be read as a {target.FullName}: no [TemplateRecords] JSON context of a loaded assembly lists it");
            return JsonSerializer.Deserialize(v, contract);
        }
        throw new FormatException($"a JSON {v.ValueKind.ToString().ToLowerInvariant()} cannot be a {target.Name}");
    }

    /// <summary>
    /// A positive count demands exactly that length, and -1 accepts 3 or 4, so callers can index
    /// the result without checking it.
    /// </summary>
    private static float[] Floats(JsonElement v, int count)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"expected an array of {(count > 0 ? count.ToString(CultureInfo.InvariantCulture) : "3 or 4")} numbers");
        var f = v.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        if (count > 0 ? f.Length != count : f.Length is < 3 or > 4)
            throw new FormatException($"expected {(count > 0 ? count.ToString(CultureInfo.InvariantCulture) : "3 or 4")} numbers, got {f.Length}");
        return f;
    }
}
