using System.Runtime.InteropServices;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting.Modules.Protobuf;

/// <summary>A window into a slice's bytes: the read position and the bounds of the current level.</summary>
internal struct PbView
{
    public int Pos;
    public int Head;
    public int End;

    public readonly int Remaining => End - Pos;
}

/// <summary>
/// The state of one "pb.Slice": its own copy of the bytes (so the source string or buffer may
/// change or go away), the current view and the views saved by enter().
/// </summary>
internal sealed unsafe class PbSlice
{
    public byte* Data;
    public int Length;
    public PbView Current;
    public List<PbView> Saved { get; } = [];

    /// <summary>Number of levels: 1 at the top, one more per enter().</summary>
    public int Level => Saved.Count + 1;

    /// <summary>Takes a copy of the bytes (which may lie inside this slice's own data).</summary>
    public void Reset(byte* bytes, int length)
    {
        byte* copy = null;
        if (length > 0)
        {
            copy = (byte*)NativeMemory.Alloc((nuint)length);
            Buffer.MemoryCopy(bytes, copy, length, length);
        }
        Free();
        Data = copy;
        Length = length;
        Current = new PbView { Pos = 0, Head = 0, End = length };
    }

    public void Free()
    {
        if (Data != null)
            NativeMemory.Free(Data);
        Data = null;
        Length = 0;
        Current = default;
        Saved.Clear();
    }
}

/// <summary>
/// Byte arguments as the module takes them: a string, a "pb.Buffer" (its whole
/// content) or a "pb.Slice" (the unread rest of its current view); plus index ranges and hex text.
/// </summary>
internal static unsafe class PbBytes
{
    public const string BufferKey = "pb.Buffer";
    public const string SliceKey = "pb.Slice";

    public static NativeBuffer* TestBuffer(IntPtr L, int idx) => (NativeBuffer*)PbUserdata.Test(L, idx, BufferKey);

    public static PbSlice? TestSlice(IntPtr L, int idx)
    {
        var slot = (IntPtr*)PbUserdata.Test(L, idx, SliceKey);
        return slot == null || *slot == IntPtr.Zero ? null : (PbSlice)GCHandle.FromIntPtr(*slot).Target!;
    }

    /// <summary>The bytes of the value at <paramref name="idx"/>; false when it is not a byte source.</summary>
    public static bool TryGet(IntPtr L, int idx, out byte* data, out int length)
    {
        data = null;
        length = 0;
        // Numbers are not byte sources here (the reference module refuses them too).
        int t = lua_type(L, idx);
        if (t == TString)
        {
            nuint len;
            data = lua_tolstring(L, idx, &len);
            length = checked((int)len);
            return true;
        }
        if (t != TUserdata)
            return false;
        var b = TestBuffer(L, idx);
        if (b != null)
        {
            data = b->Data;
            length = b->Length;
            return true;
        }
        var s = TestSlice(L, idx);
        if (s == null)
            return false;
        data = s.Data + s.Current.Pos;
        length = s.Current.Remaining;
        return true;
    }

    /// <summary>Like <see cref="TryGet"/>, failing with the argument error the module gives.</summary>
    public static bool Check(IntPtr L, int idx, out byte* data, out int length, out int failure)
    {
        failure = 0;
        if (TryGet(L, idx, out data, out length))
            return true;
        failure = ModuleCall.TypeError(L, idx, "string/buffer/slice");
        return false;
    }

    /// <summary>An optional integer argument (nil or none gives <paramref name="fallback"/>).</summary>
    public static bool OptInteger(IntPtr L, int idx, long fallback, out long value, out int failure)
    {
        failure = 0;
        value = fallback;
        int t = lua_type(L, idx);
        if (t is TNone or TNil)
            return true;
        int isint;
        value = lua_tointegerx(L, idx, &isint);
        if (isint != 0)
            return true;
        failure = t == TNumber
            ? ModuleCall.ArgError(L, idx, "number has no integer representation")
            : ModuleCall.TypeError(L, idx, "number");
        return false;
    }

    /// <summary>
    /// The range given by optional arguments i (default 1) and j (default -1) over <paramref name="length"/>
    /// bytes, as string.sub reads them: negative positions count from the end, out-of-range ones are clamped.
    /// </summary>
    public static bool Range(IntPtr L, int firstArg, int length, out int start, out int count, out int failure)
    {
        start = count = 0;
        if (!OptInteger(L, firstArg, 1, out long i, out failure) || !OptInteger(L, firstArg + 1, -1, out long j, out failure))
            return false;
        if (i < 0)
            i = Math.Max(length + i + 1, 1);
        else if (i == 0)
            i = 1;
        if (j < 0)
            j = length + j + 1;
        else if (j > length)
            j = length;
        if (i <= j)
        {
            start = (int)i - 1;
            count = (int)(j - i + 1);
        }
        return true;
    }

    /// <summary>
    /// Pushes the part of <paramref name="data"/> that the optional range arguments from <paramref name="firstArg"/>
    /// select (see <see cref="Range"/>), as a string or as hex; returns 1 or the failure.
    /// </summary>
    public static int PushRange(IntPtr L, byte* data, int length, int firstArg, bool hex)
    {
        if (!Range(L, firstArg, length, out int start, out int count, out int failure))
            return failure;
        if (hex)
            PushHex(L, data + start, count);
        else
            Push(L, data + start, count);
        return 1;
    }

    /// <summary>Pushes the bytes as a string (no pointer is read for an empty one).</summary>
    public static void Push(IntPtr L, byte* data, int length)
    {
        byte empty = 0;
        lua_pushlstring(L, length == 0 ? &empty : data, (nuint)length);
    }

    /// <summary>Pushes the bytes as upper-case hex pairs separated by spaces ("0A 01 FF").</summary>
    public static void PushHex(IntPtr L, byte* data, int length)
    {
        if (length == 0)
        {
            Push(L, null, 0);
            return;
        }
        var text = new byte[length * 3 - 1];
        const string digits = "0123456789ABCDEF";
        for (int i = 0; i < length; i++)
        {
            text[i * 3] = (byte)digits[data[i] >> 4];
            text[i * 3 + 1] = (byte)digits[data[i] & 15];
            if (i + 1 < length)
                text[i * 3 + 2] = (byte)' ';
        }
        fixed (byte* p = text)
            lua_pushlstring(L, p, (nuint)text.Length);
    }

    /// <summary>Pushes the bytes that pairs of hex digits in the text stand for; every other character is skipped.</summary>
    public static void PushFromHex(IntPtr L, byte* text, int length)
    {
        var o = new byte[length / 2];
        int n = 0, high = -1;
        for (int i = 0; i < length; i++)
        {
            int d = text[i] switch
            {
                >= (byte)'0' and <= (byte)'9' => text[i] - '0',
                >= (byte)'a' and <= (byte)'f' => text[i] - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' => text[i] - 'A' + 10,
                _ => -1,
            };
            if (d < 0)
                continue;
            if (high < 0)
            {
                high = d;
            }
            else
            {
                o[n++] = (byte)(high << 4 | d);
                high = -1;
            }
        }
        fixed (byte* p = o)
            Push(L, p, n);
    }
}
