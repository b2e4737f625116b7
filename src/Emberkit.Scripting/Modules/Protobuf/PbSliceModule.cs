using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Emberkit.Scripting.Modules.RawFields;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting.Modules.Protobuf;

/// <summary>
/// "pb.slice": read cursors over bytes ("pb.Slice" userdata). A slice reads values with unpack()
/// and steps into length-delimited values with enter() and back out with leave(); positions
/// reported and taken are 1-based within the current level. The module table is also the slices'
/// method table.
/// </summary>
internal static unsafe class PbSliceModule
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
        Add("level", &Level, many: true);
        Add("enter", &Enter);
        Add("leave", &Leave, many: true);
        Add("unpack", &Unpack, many: true);
        table.Share(pb, "tohex");
        table.Share(pb, "result");
        table.Share(pb, "fromhex");

        table.ServeAsMethods(PbBytes.SliceKey, &Collect, &Length);
    }

    /// <summary>
    /// Runs when Lua collects the userdata. It is the only place that releases the GCHandle; delete
    /// frees just the slice's data.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Collect(IntPtr L)
    {
        var slot = (IntPtr*)PbUserdata.Test(L, 1, PbBytes.SliceKey);
        if (slot != null && *slot != IntPtr.Zero)
        {
            // Free comes first because the target can't be reached once the handle is released.
            // Zeroing the slot then makes a repeated call do nothing.
            var handle = GCHandle.FromIntPtr(*slot);
            ((PbSlice)handle.Target!).Free();
            handle.Free();
            *slot = IntPtr.Zero;
        }
        return 0;
    }

    /// <summary>
    /// Gives the unread byte count of the current level, as len does, but a value that is not a
    /// slice yields 0 instead of a type error.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Length(IntPtr L)
    {
        var s = PbBytes.TestSlice(L, 1);
        lua_pushinteger(L, s == null ? 0 : s.Current.Remaining);
        return 1;
    }

    /// <summary>
    /// Methods marked UnmanagedCallersOnly can't be called from managed code, so each entry point
    /// passes a pointer to a separate managed body.
    /// </summary>
    private static int Guard(IntPtr L, delegate*<IntPtr, int> body) => PbModuleTable.Guard(L, "pb.slice", body);

    /// <summary>
    /// Callers test for a null result, then return failure as their own result.
    /// </summary>
    private static PbSlice? Check(IntPtr L, int idx, out int failure)
    {
        failure = 0;
        var s = PbBytes.TestSlice(L, idx);
        if (s == null)
            failure = ModuleCall.TypeError(L, idx, PbBytes.SliceKey);
        return s;
    }

    /// <summary>
    /// Resets <paramref name="s"/> to a copy of the bytes at dataIdx, viewing the range given by args
    /// dataIdx+1 and dataIdx+2 (the whole data stays, as enter(i, j) counts positions in it).
    /// </summary>
    private static int Fill(IntPtr L, PbSlice s, int dataIdx)
    {
        if (lua_type(L, dataIdx) is TNone or TNil)
        {
            s.Free();
            return 0;
        }
        if (!PbBytes.Check(L, dataIdx, out byte* p, out int len, out int failure)
            || !PbBytes.Range(L, dataIdx + 1, len, out int start, out int count, out failure))
            return failure;
        s.Reset(p, len);
        // The top level starts at the data's first byte; the range only moves the read position and the end.
        s.Current = new PbView { Pos = start, Head = 0, End = start + count };
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int New(IntPtr L) => Guard(L, &NewBody);

    private static int NewBody(IntPtr L)
    {
        int first = PbUserdata.IsMethodTable(L, 1, PbBytes.SliceKey) ? 2 : 1; // slice:new(...) as well as slice.new(...)
        lua_settop(L, first + 2);
        var slot = (IntPtr*)lua_newuserdatauv(L, (nuint)sizeof(IntPtr), 0);
        *slot = IntPtr.Zero;
        GetField(L, RegistryIndex, PbBytes.SliceKey);
        lua_setmetatable(L, -2);
        var s = new PbSlice();
        *slot = GCHandle.ToIntPtr(GCHandle.Alloc(s));
        int ud = lua_gettop(L);
        int failure = Fill(L, s, first);
        if (failure != 0)
            return failure;
        lua_settop(L, ud);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Delete(IntPtr L) => Guard(L, &DeleteBody);

    private static int DeleteBody(IntPtr L)
    {
        var s = Check(L, 1, out int failure);
        if (s == null)
            return failure;
        s.Free();
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Reset(IntPtr L) => Guard(L, &ResetBody);

    private static int ResetBody(IntPtr L)
    {
        var s = Check(L, 1, out int failure);
        if (s == null)
            return failure;
        failure = Fill(L, s, 2);
        if (failure != 0)
            return failure;
        lua_settop(L, 1);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Len(IntPtr L) => Guard(L, &LenBody);

    private static int LenBody(IntPtr L)
    {
        var s = Check(L, 1, out int failure);
        if (s == null)
            return failure;
        lua_pushinteger(L, s.Current.Remaining);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Level(IntPtr L) => Guard(L, &LevelBody);

    /// <summary>s:level() is the number of levels; s:level(n) gives that level's position, start and end (1-based, in the whole data).</summary>
    private static int LevelBody(IntPtr L)
    {
        var s = Check(L, 1, out int failure);
        if (s == null)
            return failure;
        if (lua_type(L, 2) is TNone or TNil)
        {
            lua_pushinteger(L, s.Level);
            return 1;
        }
        if (!PbPack.CheckInteger(L, 2, out long n, out failure))
            return failure;
        // With three levels, -1 becomes 3 (the current one) and -3 becomes 1 (the outermost). Zero
        // and anything out of range return no values.
        if (n < 0)
            n += s.Level + 1;
        if (n < 1 || n > s.Level)
            return 0;
        var v = n == s.Level ? s.Current : s.Saved[(int)n - 1];
        // Pos and Head are 0-based and End is exclusive, so End already equals the 1-based last
        // byte: Head 2 and End 5 are reported as 3 and 5.
        lua_pushinteger(L, v.Pos + 1);
        lua_pushinteger(L, v.Head + 1);
        lua_pushinteger(L, v.End);
        return 3;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Enter(IntPtr L) => Guard(L, &EnterBody);

    /// <summary>
    /// s:enter() reads a length-delimited value and makes it the current level (the level left
    /// behind resumes after it); s:enter(i, j) makes a range of the slice's data the new level.
    /// </summary>
    private static int EnterBody(IntPtr L)
    {
        var s = Check(L, 1, out int failure);
        if (s == null)
            return failure;
        PbView inner;
        var outer = s.Current;
        if (lua_type(L, 2) is TNone or TNil)
        {
            var at = outer;
            if (!PbPack.ReadVarint(s.Data, ref at, out ulong len) || len > (ulong)at.Remaining)
                return ModuleCall.ArgError(L, 1, $"bytes wireformat expected at offset {outer.Pos - outer.Head + 1}");
            inner = new PbView { Pos = at.Pos, Head = at.Pos, End = at.Pos + (int)len };
            outer.Pos = inner.End;
        }
        else
        {
            if (!PbBytes.Range(L, 2, s.Length, out int start, out int count, out failure))
                return failure;
            inner = new PbView { Pos = start, Head = start, End = start + count };
        }
        s.Saved.Add(outer);
        s.Current = inner;
        lua_settop(L, 1);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Leave(IntPtr L) => Guard(L, &LeaveBody);

    /// <summary>s:leave([n]) goes back n levels (default 1, never past the top) and returns s and the new level.</summary>
    private static int LeaveBody(IntPtr L)
    {
        var s = Check(L, 1, out int failure);
        if (s == null || !PbBytes.OptInteger(L, 2, 1, out long n, out failure))
            return failure;
        // A negative n counts from the level total: at level 3, -1 becomes 3 and -3 becomes 1.
        if (n < 0)
            n += s.Level + 1;
        if (n > s.Level)
            return ModuleCall.ArgError(L, 2, $"level ({n}) exceed max level {s.Level}");
        // Stopping when Saved is empty lets n equal the level count and still end at the outermost
        // level.
        for (long i = 0; i < n && s.Saved.Count > 0; i++)
        {
            s.Current = s.Saved[^1];
            s.Saved.RemoveAt(s.Saved.Count - 1);
        }
        lua_settop(L, 1);
        lua_pushinteger(L, s.Level);
        return 2;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Unpack(IntPtr L) => Guard(L, &UnpackBody);

    /// <summary>s:unpack(fmt, ...) reads from the slice and moves it on; slice.unpack(data, fmt, ...) (and pb.unpack) read from a string or buffer.</summary>
    private static int UnpackBody(IntPtr L)
    {
        var state = PbStates.Current(L);
        var s = PbBytes.TestSlice(L, 1);
        int failure;
        if (s != null)
        {
            var view = s.Current;
            int n = PbPack.Unpack(L, state, s.Data, ref view, 2, 3, out failure);
            if (n < 0)
                return failure;
            // The advanced view is stored only after every value was read; a negative count
            // returns earlier.
            s.Current = view;
            return n;
        }
        if (!PbBytes.Check(L, 1, out byte* p, out int len, out failure))
            return failure;
        // This view is discarded afterwards, so no read position carries over between calls on
        // plain data.
        var whole = new PbView { Pos = 0, Head = 0, End = len };
        int count = PbPack.Unpack(L, state, p, ref whole, 2, 3, out failure);
        return count < 0 ? failure : count;
    }

}
