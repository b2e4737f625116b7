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
                LuaString.Push(L, text == null ? [] : Unescape(text));
                return true;
            case FieldType.Enum:
            {
                var et = f.RefType(Schema);
                if (et == null)
                    return false;
                if (text != null)
                {
                    if (!et.ValueByName.TryGetValue(text, out int v))
                        return false;
                    PushEnum(L, et, v);
                }
                else
                {
                    PushEnum(L, et, 0);
                }
                return true;
            }
            default:
            {
                long value = 0;
                bool unsigned = type is FieldType.Uint64 or FieldType.Fixed64 or FieldType.Uint32 or FieldType.Fixed32;
                if (text != null && !PbEncoder.ParseInteger(text, unsigned, out value))
                    return false;
                if (type is FieldType.Int64 or FieldType.Sint64 or FieldType.Sfixed64 or FieldType.Uint64 or FieldType.Fixed64)
                    PushInt64(L, value, unsigned);
                else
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
            case "nan": value = double.NaN; return true;
            default: return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
        }
    }

    /// <summary>Reverses the C escaping descriptors use for bytes defaults (\n, \\, \ooo, \xHH).</summary>
    internal static byte[] Unescape(string text)
    {
        var src = Encoding.UTF8.GetBytes(text);
        var o = new List<byte>(src.Length);
        for (int i = 0; i < src.Length; i++)
        {
            byte c = src[i];
            if (c != '\\' || i + 1 >= src.Length)
            {
                o.Add(c);
                continue;
            }
            byte e = src[++i];
            switch (e)
            {
                case (byte)'n': o.Add((byte)'\n'); break;
                case (byte)'r': o.Add((byte)'\r'); break;
                case (byte)'t': o.Add((byte)'\t'); break;
                case (byte)'a': o.Add(7); break;
                case (byte)'b': o.Add(8); break;
                case (byte)'f': o.Add(12); break;
                case (byte)'v': o.Add(11); break;
                case (byte)'x':
                    int hv = 0, hn = 0;
                    while (hn < 2 && i + 1 < src.Length && Uri.IsHexDigit((char)src[i + 1]))
                    {
                        hv = hv * 16 + Convert.ToInt32(((char)src[++i]).ToString(), 16);
                        hn++;
                    }
                    o.Add((byte)hv);
                    break;
                case >= (byte)'0' and <= (byte)'7':
                    int ov = e - '0', on = 1;
                    while (on < 3 && i + 1 < src.Length && src[i + 1] >= '0' && src[i + 1] <= '7')
                    {
                        ov = ov * 8 + (src[++i] - '0');
                        on++;
                    }
                    o.Add((byte)ov);
                    break;
                default: o.Add(e); break;
            }
        }
        return o.ToArray();
    }
}
