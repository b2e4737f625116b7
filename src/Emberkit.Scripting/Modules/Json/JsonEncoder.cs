/*
 * Turns a Lua value into JSON by walking it recursively and appending bytes to a native buffer
 * supplied by the caller. Encode starts at depth 0; AppendValue switches on the type at the top of
 * the Lua stack and, for a table, lets ArrayLength decide between AppendArray and AppendObject,
 * which both call AppendValue again for their elements. An append that succeeds leaves the Lua
 * stack as it found it. A failure sets Error and returns false straight up the recursion, so
 * partial text stays in the buffer and keys or values already pushed may stay on the stack.
 */
using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting.Modules.Json;

/// <summary>
/// Writes the Lua value on top of the stack as JSON text with the reference library's exact
/// output: tables whose keys are all positive integers become arrays (unless too sparse),
/// everything else objects, empty tables "{}", "/" escaped, floats with the configured number
/// of significant digits. Lua integers are written exactly.
/// </summary>
internal unsafe struct JsonEncoder
{
    /// <summary>
    /// AppendString hands only bytes found in this set to AppendEscape, so a byte that needs
    /// escaping must be listed here. Bytes from 0x80 up are absent, so UTF-8 sequences are copied
    /// through unchanged and unchecked.
    /// </summary>
    private static readonly SearchValues<byte> NeedsEscape = SearchValues.Create(
        "\0\u0001\u0002\u0003\u0004\u0005\u0006\u0007\b\t\n\u000b\f\r\u000e\u000f\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001a\u001b\u001c\u001d\u001e\u001f\"/\\\u007f"u8);

    private readonly IntPtr L;
    /// <summary>
    /// The config and buffer are borrowed: both pointers must stay valid while the encoder is in
    /// use, and the struct frees neither.
    /// </summary>
    private readonly JsonConfig* cfg;
    private readonly NativeBuffer* buf;

    /// <summary>
    /// Meaningful only after Encode returned false. Because this is a mutable struct, read it from
    /// the same variable Encode was called on; a copy made earlier does not see it.
    /// </summary>
    public string? Error;
    private StackRoom room;

    public JsonEncoder(IntPtr state, JsonConfig* config, NativeBuffer* output)
    {
        L = state;
        cfg = config;
        buf = output;
        Error = null;
    }

    public bool Encode() => AppendValue(0);

    private bool AppendValue(int depth)
    {
        int type = lua_type(L, -1);
        switch (type)
        {
            case TString:
                AppendString(-1);
                return true;
            case TNumber:
                return AppendNumber(-1);
            case TBoolean:
                buf->Append(lua_toboolean(L, -1) != 0 ? "true"u8 : "false"u8);
                return true;
            case TNil:
                buf->Append("null"u8);
                return true;
            // A null light userdata pointer stands for JSON null, which lets a table hold an
            // explicit null; any other light userdata falls to the default case and fails.
            case TLightUserdata when lua_touserdata(L, -1) == IntPtr.Zero:
                buf->Append("null"u8);
                return true;
            case TTable:
                depth++;
                // The outermost table counts as depth 1. The depth limit is tested first, then
                // room for Lua stack slots, then the remaining .NET stack, since a stack overflow
                // there would end the process; all three give the same error.
                if (depth > cfg->EncodeMaxDepth || !room.Ensure(L, 3) || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
                {
                    Error = $"Cannot serialise, excessive nesting ({depth})";
                    return false;
                }
                int len = ArrayLength();
                // ArrayLength has already set Error. Both -1 and 0 go on to AppendObject, which is
                // how an empty table becomes "{}".
                if (len == -2)
                    return false;
                return len > 0 ? AppendArray(depth, len) : AppendObject(depth);
            default:
                return Unsupported(-1, "type not supported");
        }
    }

    private bool Unsupported(int idx, string reason)
    {
        Error = $"Cannot serialise {TypeName(lua_type(L, idx))}: {reason}";
        return false;
    }

    /// <summary>
    /// The array length of the table on top: its largest key when every key is a positive
    /// integer, -1 when it must be an object, -2 on a sparse-array error.
    /// </summary>
    private int ArrayLength()
    {
        long max = 0;
        long items = 0;
        lua_pushnil(L);
        while (lua_next(L, -2) != 0)
        {
            if (lua_type(L, -2) == TNumber)
            {
                // Reading the key as a number does not alter it in place, which matters because
                // lua_next needs the unchanged key to find the next entry.
                double k = lua_tonumberx(L, -2, null);
                // Keys beyond int range cannot index an array: treat the table as an object.
                if (k >= 1 && Math.Floor(k) == k && k <= int.MaxValue)
                {
                    if (k > max)
                        max = (long)k;
                    items++;
                    lua_pop(L, 1);
                    continue;
                }
            }
            // Leaving the traversal early means removing the key as well as the value, so that the
            // table is on top again for the caller.
            lua_pop(L, 2);
            return -1;
        }

        // Sparse means the largest key exceeds both limits. Keys 1 and 10 give max 10 and items 2;
        // with a ratio of 2 and a safe size of 5, 10 > 4 and 10 > 5, so the table is rejected or
        // becomes an object. A ratio of 0 turns the test off.
        if (cfg->EncodeSparseRatio > 0 && max > items * cfg->EncodeSparseRatio && max > cfg->EncodeSparseSafe)
        {
            if (cfg->EncodeSparseConvert == 0)
            {
                Error = "Cannot serialise table: excessively sparse array";
                return -2;
            }
            return -1;
        }
        return (int)max;
    }

    private bool AppendArray(int depth, int length)
    {
        buf->Append((byte)'[');
        for (int i = 1; i <= length; i++)
        {
            if (i > 1)
                buf->Append((byte)',');
            // Raw access skips metamethods, and a hole pushes nil, so keys 1 and 3 alone give a
            // null in the middle: [1,null,3].
            lua_rawgeti(L, -1, i);
            if (!AppendValue(depth))
                return false;
            lua_pop(L, 1);
        }
        buf->Append((byte)']');
        return true;
    }

    private bool AppendObject(int depth)
    {
        buf->Append((byte)'{');
        bool comma = false;
        lua_pushnil(L);
        while (lua_next(L, -2) != 0)
        {
            if (comma)
                buf->Append((byte)',');
            else
                comma = true;

            int keyType = lua_type(L, -2);
            if (keyType == TNumber)
            {
                buf->Append((byte)'"');
                // Number keys are written between quotes, so key 1.5 becomes "1.5":. AppendNumber
                // reads the key without turning it into a string, which keeps the lua_next
                // traversal intact.
                if (!AppendNumber(-2))
                    return false;
                buf->Append("\":"u8);
            }
            else if (keyType == TString)
            {
                AppendString(-2);
                buf->Append((byte)':');
            }
            else
            {
                return Unsupported(-2, "table key must be a number or string");
            }

            if (!AppendValue(depth))
                return false;
            lua_pop(L, 1);
        }
        buf->Append((byte)'}');
        return true;
    }

    private bool AppendNumber(int idx)
    {
        // Reserve comes before the span is built because growing the buffer may move Data. 32
        // bytes cover any long, whose longest text is 20 characters; Length moves only after the
        // bytes are written.
        buf->Reserve(32);
        var dest = new Span<byte>(buf->Data + buf->Length, 32);
        if (lua_isinteger(L, idx) != 0)
        {
            long integer = lua_tointegerx(L, idx, null);
            integer.TryFormat(dest, out int n, default, CultureInfo.InvariantCulture);
            buf->Length += n;
            return true;
        }

        double d = lua_tonumberx(L, idx, null);
        if (!double.IsFinite(d))
        {
            // Mode 0 rejects NaN and infinity, and mode 2 writes null. In other modes NaN is
            // written here without a sign, while infinities go on to FormatG and come out as "inf"
            // or "-inf".
            switch (cfg->EncodeInvalidNumbers)
            {
                case 0:
                    Error = "Cannot serialise number: must not be NaN or Inf";
                    return false;
                case 2:
                    buf->Append("null"u8);
                    return true;
                default:
                    if (double.IsNaN(d))
                    {
                        buf->Append("nan"u8);
                        return true;
                    }
                    break;
            }
        }
        buf->Length += NumberText.FormatG(d, cfg->EncodeNumberPrecision, dest);
        return true;
    }

    private void AppendString(int idx)
    {
        nuint len;
        byte* p = lua_tostringraw(L, idx, &len);
        var s = new ReadOnlySpan<byte>(p, checked((int)len));
        // Room for the text and both quotes; the direct store of the opening quote depends on it.
        // Escapes can make the output longer than this.
        buf->Reserve(s.Length + 2);
        buf->Data[buf->Length++] = (byte)'"';
        while (true)
        {
            // Copies the run before each hit in one go. For a/b the hit is at 1: "a" is copied,
            // "\/" written, and the loop continues with "b".
            int k = s.IndexOfAny(NeedsEscape);
            if (k < 0)
            {
                buf->Append(s);
                break;
            }
            buf->Append(s[..k]);
            AppendEscape(s[k]);
            s = s[(k + 1)..];
        }
        buf->Append((byte)'"');
    }

    private void AppendEscape(byte c)
    {
        switch (c)
        {
            case (byte)'"': buf->Append("\\\""u8); break;
            case (byte)'\\': buf->Append("\\\\"u8); break;
            case (byte)'/': buf->Append("\\/"u8); break;
            case (byte)'\b': buf->Append("\\b"u8); break;
            case (byte)'\t': buf->Append("\\t"u8); break;
            case (byte)'\n': buf->Append("\\n"u8); break;
            case (byte)'\f': buf->Append("\\f"u8); break;
            case (byte)'\r': buf->Append("\\r"u8); break;
            default:
                buf->Reserve(6);
                byte* d = buf->Data + buf->Length;
                d[0] = (byte)'\\';
                d[1] = (byte)'u';
                d[2] = (byte)'0';
                d[3] = (byte)'0';
                d[4] = (byte)"0123456789abcdef"[c >> 4];
                d[5] = (byte)"0123456789abcdef"[c & 15];
                buf->Length += 6;
                break;
        }
    }
}
