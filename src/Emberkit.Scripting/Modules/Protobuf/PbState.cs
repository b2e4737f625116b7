using System.Globalization;
using System.Text;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Emberkit.Scripting.Native;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting.Modules.Protobuf;

internal enum Int64Mode { Number, String, HexString }

/// <summary>How decoded messages get values for missing fields.</summary>
internal enum DefaultMode
{
    /// <summary>Copy for proto3 types, none for the others ("auto_default_values", the default).</summary>
    Auto,
    /// <summary>Copy the defaults table into every decoded table ("use_default_values").</summary>
    Copy,
    /// <summary>Give decoded tables a metatable that reads the defaults table ("use_default_metatable").</summary>
    Metatable,
    /// <summary>Leave missing fields out ("no_default_values").</summary>
    None,
}

/// <summary>
/// Everything one "pb" state keeps: the loaded types and the encode/decode options. A Lua state
/// starts with one such state and may switch between several (pb.state).
/// </summary>
internal sealed class PbState
{
    public const int MaxDepth = 100;

    public PbSchema Schema { get; } = new();

    private byte[]? lookupName;
    private PbType? lookupType;
    private int lookupVersion = -1;

    /// <summary>The type the last lookup by the same name found, while no load or clear happened since.</summary>
    public PbType? LastLookup(ReadOnlySpan<byte> name) =>
        lookupVersion == Schema.Version && lookupName != null && name.SequenceEqual(lookupName) ? lookupType : null;

    public void RememberLookup(byte[] name, PbType type)
    {
        lookupName = name;
        lookupType = type;
        lookupVersion = Schema.Version;
    }

    /// <summary>Decode enum values as their names ("enum_as_name", the default) or numbers.</summary>
    public bool EnumAsName { get; set; } = true;

    /// <summary>How 64-bit values outside 32 bits decode: numbers, "#digits" or "#0xHEX" strings.</summary>
    public Int64Mode Int64Mode { get; set; }

    /// <summary>How decoded messages get values for missing fields.</summary>
    public DefaultMode DefaultMode { get; set; }

    /// <summary>Call the decode hooks after each message or enum value is decoded ("enable_hooks").</summary>
    public bool DecodeHooks { get; set; }

    /// <summary>Call the encode hooks before each message or enum value is encoded ("enable_enchooks").</summary>
    public bool EncodeHooks { get; set; }

    /// <summary>Write proto3 fields without presence even when they hold their zero value ("encode_default_values").</summary>
    public bool EncodeDefaultValues { get; set; }

    /// <summary>
    /// "encode_order": the reference module then writes fields in its own field-table order; here fields are
    /// always written in field-number order, so the option is kept only to be accepted.
    /// </summary>
    public bool EncodeOrder { get; set; }

    /// <summary>Decode a missing repeated or map field as an empty table ("decode_default_array").</summary>
    public bool DecodeDefaultArray { get; set; }

    /// <summary>Decode a missing message field as a table of that type's defaults ("decode_default_message").</summary>
    public bool DecodeDefaultMessage { get; set; }

    /// <summary>Whether decoded tables of <paramref name="t"/> get the defaults copied in.</summary>
    public bool CopiesDefaults(PbType t) => DefaultMode == DefaultMode.Copy || (DefaultMode == DefaultMode.Auto && t.IsProto3);

    /// <summary>Pushes a 64-bit value the way the int64 option asks.</summary>
    public void PushInt64(IntPtr L, long v, bool unsigned)
    {
        if (Int64Mode != Int64Mode.Number && ((unsigned && v < 0) || v < int.MinValue || v > uint.MaxValue))
        {
            bool negative = !unsigned && v < 0;
            ulong magnitude = negative ? unchecked((ulong)-v) : unchecked((ulong)v);
            string digits = Int64Mode == Int64Mode.HexString
                ? "0x" + magnitude.ToString("X", CultureInfo.InvariantCulture)
                : magnitude.ToString(CultureInfo.InvariantCulture);
            LuaString.Push(L, (negative ? "#-" : "#") + digits);
            return;
        }
        lua_pushinteger(L, v);
    }

    public void PushEnum(IntPtr L, PbType? enumType, int value)
    {
        if (EnumAsName && enumType != null && enumType.NameByValue.TryGetValue(value, out var name))
            LuaString.Push(L, name);
        else
            lua_pushinteger(L, value);
    }

    /// <summary>
    /// Pushes the default of a singular scalar or enum field for the defaults table and returns true;
    /// returns false (pushing nothing) when the field has none: proto2 fields without a declared default,
    /// declared defaults that do not parse, repeated, message and oneof fields.
    /// </summary>
    public bool TryPushDefault(IntPtr L, PbField f)
    {
        if (f.Repeated || f.OneofName != null || f.IsProto3Optional)
            return false;
        var type = f.EffectiveType(Schema);
        if (type is FieldType.Message or FieldType.Group)
            return false;
        string? text = f.DefaultText;
        if (text == null && !f.Owner.IsProto3)
            return false;
        switch (type)
        {
            case FieldType.Double:
            case FieldType.Float:
                if (text == null)
                    lua_pushnumber(L, 0.0);
                else if (TryParseFloat(text, out double d))
                    lua_pushnumber(L, d);
                else
                    return false;
                return true;
            case FieldType.Bool:
                if (text is not (null or "true" or "false"))
                    return false;
                lua_pushboolean(L, text == "true" ? 1 : 0);
                return true;
            case FieldType.String:
                LuaString.Push(L, text ?? "");
                return true;
            case FieldType.Bytes:
                // The descriptor's escaped text, as the reference module gives it.
                LuaString.Push(L, text ?? "");
                return true;
            case FieldType.Enum:
            {
                var et = f.RefType(Schema);
                if (et == null)
                    return false;
                if (text != null)
                {
                    // The declared name itself, which an alias of the same number does not replace.
                    if (!et.ValueByName.TryGetValue(text, out int v))
                        return false;
                    if (EnumAsName)
                        LuaString.Push(L, text);
                    else
                        lua_pushinteger(L, v);
                }
                else
                {
                    PushEnum(L, et, 0);
                }
                return true;
            }
            default:
            {
                // Read as a signed 64-bit decimal that saturates (so the uint64 maximum reads as the int64
                // maximum), and kept a number whatever the int64 option says: the reference module's defaults.
                long value = 0;
                if (text != null && !ParseSaturating(text, out value))
                    return false;
                lua_pushinteger(L, value);
                return true;
            }
        }
    }

    /// <summary>Pushes the value a map entry gets for a missing key or value field: its type's zero.</summary>
    public void PushZero(IntPtr L, PbField f)
    {
        switch (f.EffectiveType(Schema))
        {
            case FieldType.Double:
            case FieldType.Float:
                lua_pushnumber(L, 0.0);
                break;
            case FieldType.Bool:
                lua_pushboolean(L, 0);
                break;
            case FieldType.String:
            case FieldType.Bytes:
                LuaString.Push(L, "");
                break;
            case FieldType.Enum:
                PushEnum(L, f.RefType(Schema), 0);
                break;
            default:
                lua_pushinteger(L, 0);
                break;
        }
    }

    private static bool TryParseFloat(string text, out double value)
    {
        switch (text)
        {
            case "inf": value = double.PositiveInfinity; return true;
            case "-inf": value = double.NegativeInfinity; return true;
            // A positive quiet NaN, as C's strtod gives (double.NaN has the sign bit set).
            case "nan": value = BitConverter.Int64BitsToDouble(0x7FF8000000000000); return true;
            default: return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
        }
    }

    private static bool ParseSaturating(string text, out long value)
    {
        value = 0;
        var t = text.AsSpan().Trim();
        bool negative = t.StartsWith("-");
        if (negative || t.StartsWith("+"))
            t = t[1..];
        if (t.IsEmpty)
            return false;
        System.Numerics.BigInteger n = 0;
        foreach (char c in t)
        {
            if (c is < '0' or > '9')
                return false;
            n = n * 10 + (c - '0');
        }
        if (negative)
            n = -n;
        value = n > long.MaxValue ? long.MaxValue : n < long.MinValue ? long.MinValue : (long)n;
        return true;
    }
}
