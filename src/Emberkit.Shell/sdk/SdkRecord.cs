using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Emberkit.Engine.Platform;
using Emberkit.Scripting;

namespace Emberkit.Shell.Sdk;

/// <summary>
/// A record for the device side: members in the order they were added, written as compact JSON. Texts
/// keep their characters (no \u escapes for non-ASCII or quotes), as the publisher SDKs read them.
/// </summary>
public sealed class SdkRecord
{
    /// <summary>Compact, with only the escapes JSON needs.</summary>
    public static readonly JsonSerializerOptions WriteOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, WriteIndented = false };

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, Indented = false };

    /// <summary>How records are written: compact, with non-ASCII text as it is.</summary>
    internal static JsonWriterOptions CompactWriterOptions => WriterOptions;

    private readonly List<(string Key, object? Value)> _members = new();

    /// <summary>The members in order.</summary>
    public IReadOnlyList<(string Key, object? Value)> Members => _members;

    /// <summary>Adds a member: null, a string, a boolean or a number.</summary>
    public SdkRecord Add(string key, object? value)
    {
        _members.Add((key, value));
        return this;
    }

    /// <summary>Adds the script table's field <paramref name="field"/> as text (JSON null when the table lacks it).</summary>
    public SdkRecord Text(string key, ScriptTable info, string field) => Add(key, FieldText(info, field));

    /// <summary>Adds the field as text only when the table has it; returns whether it did.</summary>
    public bool OptionalText(string key, ScriptTable info, string field)
    {
        if (FieldText(info, field) is not { } text) return false;
        Add(key, text);
        return true;
    }

    /// <summary>True when a member named <paramref name="key"/> was added.</summary>
    public bool Has(string key) => _members.Exists(m => m.Key == key);

    /// <summary>The compact JSON text.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, WriterOptions))
        {
            w.WriteStartObject();
            foreach (var (key, value) in _members)
            {
                w.WritePropertyName(key);
                switch (value)
                {
                    case null: w.WriteNullValue(); break;
                    case string s: w.WriteStringValue(s); break;
                    case bool b: w.WriteBooleanValue(b); break;
                    case int i: w.WriteNumberValue(i); break;
                    case long l: w.WriteNumberValue(l); break;
                    case double d: w.WriteNumberValue(d); break;
                    default: w.WriteStringValue(TextOf(value)); break;
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>The compact JSON text, as <see cref="ToJson"/>.</summary>
    public override string ToString() => ToJson();

    /// <summary>A table field as text: numbers in decimal (a whole float without ".0"), booleans as true/false; null when absent.</summary>
    public static string? FieldText(ScriptTable info, string field) => info.Get(field) is { } v ? TextOf(v) : null;

    /// <summary>A script value as text, the way the scripts' own tostring writes numbers of Lua 5.1.</summary>
    public static string TextOf(object value) => value switch
    {
        string s => s,
        bool b => b ? "true" : "false",
        double d when double.IsInteger(d) && Math.Abs(d) < 1e15 => ((long)d).ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        float f => ((double)f).ToString("R", CultureInfo.InvariantCulture),
        IFormattable n => n.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>A table field unchanged: text stays text, a number stays a number (JSON null when absent).</summary>
    public static object? FieldValue(ScriptTable info, string field) => info.Get(field) switch
    {
        null => null,
        string s => s,
        bool b => b,
        long l => l,
        double d when double.IsInteger(d) && Math.Abs(d) < 9e15 => (long)d,
        double d => d,
        IConvertible c when c.GetTypeCode() is >= TypeCode.SByte and <= TypeCode.UInt64 => Convert.ToInt64(c, CultureInfo.InvariantCulture),
        var other => TextOf(other),
    };

    /// <summary>A table field as a 64-bit integer: a number (a float truncated toward zero) or a text of one; 0 when absent.</summary>
    /// <exception cref="ArgumentException">The field holds something else.</exception>
    public static long FieldInt64(ScriptTable info, string field)
    {
        object? v = info.Get(field);
        switch (v)
        {
            case null: return 0;
            case long l: return l;
            case int i: return i;
            case double d when double.IsFinite(d) && Math.Abs(d) < 9.2e18: return (long)Math.Truncate(d);
            case string s when long.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long parsed): return parsed;
            case string s when double.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double pd) && double.IsFinite(pd) && Math.Abs(pd) < 9.2e18:
                return (long)Math.Truncate(pd);
        }
        throw new ArgumentException($"the field \"{field}\" must be an integer, it holds {DeviceTextOf(v)}");
    }

    /// <summary>A table field as a 32-bit integer (see <see cref="FieldInt64"/>).</summary>
    /// <exception cref="ArgumentException">The field holds something else or does not fit 32 bits.</exception>
    public static int FieldInt32(ScriptTable info, string field)
    {
        long v = FieldInt64(info, field);
        if (v is < int.MinValue or > int.MaxValue) throw new ArgumentException($"the field \"{field}\" must fit 32 bits, it holds {v}");
        return (int)v;
    }

    private static string DeviceTextOf(object? v) => v switch
    {
        string s => "\"" + DeviceLogText.Bound(s) + "\"",
        null => "nil",
        _ => v.GetType().Name,
    };
}
