using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Emberkit.Scripting.Modules.RawFields;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting.Modules.Protobuf;

/// <summary>
/// "pb.buffer": growable byte buffers ("pb.Buffer" userdata) that pack() writes to and
/// pb.encode can append to. The module table is also the buffers' method table.
/// </summary>
internal static unsafe class PbBufferModule
{
    /// <summary>Pushes the module table; <paramref name="pb"/> is the pb table, just above the holder table.</summary>
    public static void Push(IntPtr L, int pb)
    {
        var table = PbModuleTable.Begin(L, 16, holder: pb - 1);
        void Add(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, bool many = false) => table.Add(name, fn, many);

        Add("new", &New);
        Add("delete", &Delete);
        Add("reset", &Reset);
        Add("len", &Len);
        table.Share(pb, "tohex");
        table.Share(pb, "result");
        table.Share(pb, "fromhex");
        Add("pack", &Pack);

        table.ServeAsMethods(PbBytes.BufferKey, &Collect, &Length);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Collect(IntPtr L)
    {
        var b = PbBytes.TestBuffer(L, 1);
        // Running after delete is harmless, because Free leaves Data null and a second Free then
        // releases nothing.
        if (b != null)
            b->Free();
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Length(IntPtr L)
    {
        var b = PbBytes.TestBuffer(L, 1);
        lua_pushinteger(L, b == null ? 0 : b->Length);
        return 1;
    }

    /// <summary>
    /// The body is a managed function pointer, since C# code cannot call an UnmanagedCallersOnly
    /// method directly; hence the pairs of entry point and body.
    /// </summary>
    private static int Guard(IntPtr L, delegate*<IntPtr, int> body) => PbModuleTable.Guard(L, "pb.buffer", body);

    /// <summary>
    /// Gives either a buffer and failure 0, or null and the count from TypeError. In the second
    /// case the stack already holds only the marker and message, so callers must return without
    /// touching it.
    /// </summary>
    private static NativeBuffer* Check(IntPtr L, int idx, out int failure)
    {
        failure = 0;
        var b = PbBytes.TestBuffer(L, idx);
        if (b == null)
            failure = ModuleCall.TypeError(L, idx, PbBytes.BufferKey);
        return b;
    }

    /// <summary>Pushes a new empty buffer.</summary>
    public static NativeBuffer* PushNew(IntPtr L)
    {
        // Lua does not initialise userdata memory, so the header is zeroed before the metatable is
        // attached; otherwise a finalizer could free a garbage pointer. The returned pointer is
        // valid only while the userdata stays reachable.
        var b = (NativeBuffer*)lua_newuserdatauv(L, (nuint)sizeof(NativeBuffer), 0);
        *b = default;
        GetField(L, RegistryIndex, PbBytes.BufferKey);
        lua_setmetatable(L, -2);
        return b;
    }

    /// <summary>Replaces the content with the concatenation of the byte arguments from <paramref name="first"/> on.</summary>
    private static int Fill(IntPtr L, NativeBuffer* b, int first, int last)
    {
        // Gather first: an argument may be this very buffer.
        var parts = new List<byte[]>();
        for (int i = first; i <= last; i++)
        {
            if (!PbBytes.Check(L, i, out byte* p, out int len, out int failure))
                return failure;
            // The copy matters because p may point into b, whose block Append can overwrite or
            // move. With b holding "ab", b:reset(b, "x") gives "abx".
            parts.Add(new ReadOnlySpan<byte>(p, len).ToArray());
        }
        // Reached only once the arguments have all been accepted, so a bad one leaves the old
        // content intact. The capacity is kept for reuse.
        b->Length = 0;
        foreach (var part in parts)
            b->Append(part);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int New(IntPtr L) => Guard(L, &NewBody);

    private static int NewBody(IntPtr L)
    {
        // Read before PushNew adds the userdata, which would otherwise be counted as one of its
        // own arguments.
        int top = lua_gettop(L);
        int first = PbUserdata.IsMethodTable(L, 1, PbBytes.BufferKey) ? 2 : 1; // buffer:new(...) as well as buffer.new(...)
        var b = PushNew(L);
        int failure = Fill(L, b, first, top);
        return failure != 0 ? failure : 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Delete(IntPtr L) => Guard(L, &DeleteBody);

    private static int DeleteBody(IntPtr L)
    {
        var b = Check(L, 1, out int failure);
        if (b == null)
            return failure;
        // Only the bytes are released. The userdata remains a valid empty buffer, and a later
        // append allocates again.
        b->Free();
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Reset(IntPtr L) => Guard(L, &ResetBody);

    private static int ResetBody(IntPtr L)
    {
        var b = Check(L, 1, out int failure);
        if (b == null)
            return failure;
        // With no further arguments the range 2 to 1 is empty, so the buffer is simply emptied.
        failure = Fill(L, b, 2, lua_gettop(L));
        if (failure != 0)
            return failure;
        // Drops the arguments so that the buffer itself is the result and calls can be chained.
        lua_settop(L, 1);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Len(IntPtr L) => Guard(L, &LenBody);

    private static int LenBody(IntPtr L)
    {
        var b = Check(L, 1, out int failure);
        if (b == null)
            return failure;
        lua_pushinteger(L, b->Length);
        return 1;
    }


    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Pack(IntPtr L) => Guard(L, &PackBody);

    /// <summary>b:pack(fmt, ...) appends and returns b; buffer.pack(fmt, ...) (and pb.pack) return a string.</summary>
    internal static int PackBody(IntPtr L)
    {
        var b = PbBytes.TestBuffer(L, 1);
        if (b != null)
        {
            // The buffer occupies index 1, so the format is at 2 and the values start at 3;
            // without a buffer both move down by one.
            int failure = PbPack.Pack(L, b, 2, 3);
            if (failure != 0)
                return failure;
            lua_settop(L, 1);
            return 1;
        }
        // No userdata owns this buffer, so no finalizer would release it. The finally block does,
        // once lua_pushlstring has made Lua's own copy or packing has failed.
        NativeBuffer tmp = default;
        try
        {
            int failure = PbPack.Pack(L, &tmp, 1, 2);
            if (failure != 0)
                return failure;
            PbBytes.Push(L, tmp.Data, tmp.Length);
            return 1;
        }
        finally
        {
            tmp.Free();
        }
    }
}
