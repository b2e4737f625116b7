using System.Globalization;
using System.Text;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Emberkit.Scripting.Native;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting.Modules.Protobuf;

internal enum Int64Mode { Number, String, HexString }

/// <summary>Everything "pb" keeps for one Lua state: the loaded types and the decode options.</summary>
internal sealed class PbState
{
    public const int MaxDepth = 100;

    public PbSchema Schema { get; } = new();

    /// <summary>Decode enum values as their names ("enum_as_name", the default) or numbers.</summary>
    public bool EnumAsName { get; set; } = true;

    /// <summary>How 64-bit values outside 32 bits decode: numbers, "#digits" or "#0xHEX" strings.</summary>
    public Int64Mode Int64Mode { get; set; }

    /// <summary>Fill fields missing from decoded messages with their defaults ("use_default_values").</summary>
    public bool UseDefaultValues { get; set; }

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

    /// <summary>Whether a missing field gets a value from <see cref="PushDefault"/>.</summary>
    public static bool HasDefault(PbField f, PbSchema schema) =>
        !f.Repeated && f.OneofName == null && f.EffectiveType(schema) is not (FieldType.Message or FieldType.Group);

    /// <summary>Pushes the declared default of a scalar or enum field, or its type's zero value.</summary>
    public void PushDefault(IntPtr L, PbField f)
    {
        var type = f.EffectiveType(Schema);
        string? text = f.DefaultText;
        switch (type)
        {
            case FieldType.Double:
            case FieldType.Float:
                lua_pushnumber(L, text == null ? 0.0 : ParseFloat(text));
                return;
            case FieldType.Bool:
                lua_pushboolean(L, text == "true" ? 1 : 0);
                return;
            case FieldType.String:
                LuaString.Push(L, text ?? "");
                return;
            case FieldType.Bytes:
                LuaString.Push(L, text == null ? [] : Unescape(text));
                return;
            case FieldType.Enum:
                var et = f.RefType(Schema);
                int value = 0;
                if (text != null && et != null && et.ValueByName.TryGetValue(text, out int v))
                    value = v;
                else if (text == null && et != null && et.Values.Count > 0)
                    value = et.Values[0].Value;
                PushEnum(L, et, value);
                return;
            case FieldType.Int64:
            case FieldType.Sint64:
            case FieldType.Sfixed64:
                PushInt64(L, text == null ? 0 : long.Parse(text, CultureInfo.InvariantCulture), unsigned: false);
                return;
            case FieldType.Uint64:
            case FieldType.Fixed64:
                PushInt64(L, text == null ? 0 : unchecked((long)ulong.Parse(text, CultureInfo.InvariantCulture)), unsigned: true);
                return;
            default:
                lua_pushinteger(L, text == null ? 0 : long.Parse(text, CultureInfo.InvariantCulture));
                return;
        }
    }

    private static double ParseFloat(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture),
    };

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
