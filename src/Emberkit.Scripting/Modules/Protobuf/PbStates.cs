using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Emberkit.Scripting.Native;
using static Emberkit.Scripting.Modules.RawFields;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting.Modules.Protobuf;

/// <summary>
/// The "pb.State" objects and the module's pointer to the current one. Every pb function has a
/// holder table as upvalue 2; holder[1] is the current state object (created on first use, and again
/// after pb.state(nil)). A state object holds a handle to its <see cref="PbState"/> and, as user
/// values, the tables that belong to that state: cached defaults, decode hooks, encode hooks and
/// the metatables of "use_default_metatable".
/// </summary>
internal static unsafe class PbStates
{
    public const string MetatableKey = "pb.State";
    public const int DefaultsSlot = 1, DecodeHooksSlot = 2, EncodeHooksSlot = 3, SchemaDefaultsSlot = 4, NamesSlot = 5;
    private const int Slots = 5;

    /// <summary>Pushes a new, empty holder (no current state yet).</summary>
    public static void PushHolder(IntPtr L) => lua_createtable(L, 1, 0);

    /// <summary>Pushes a new state object with no types and the default options.</summary>
    public static void PushNew(IntPtr L)
    {
        var slot = (IntPtr*)lua_newuserdatauv(L, (nuint)sizeof(IntPtr), Slots);
        *slot = IntPtr.Zero;
        if (GetField(L, RegistryIndex, MetatableKey) != TTable)
        {
            lua_pop(L, 1);
            lua_createtable(L, 0, 2);
            lua_pushcclosure(L, &Collect, 0);
            SetField(L, -2, "__gc");
            LuaString.Push(L, MetatableKey);
            SetField(L, -2, "__name");
            lua_pushvalue(L, -1);
            SetField(L, RegistryIndex, MetatableKey);
        }
        lua_setmetatable(L, -2);
        *slot = GCHandle.ToIntPtr(GCHandle.Alloc(new PbState()));
        for (int i = 1; i <= Slots; i++)
        {
            lua_createtable(L, 0, 0);
            lua_setiuservalue(L, -2, i);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Collect(IntPtr L)
    {
        var slot = (IntPtr*)lua_touserdata(L, 1);
        if (slot != null && *slot != IntPtr.Zero)
        {
            GCHandle.FromIntPtr(*slot).Free();
            *slot = IntPtr.Zero;
        }
        return 0;
    }

    /// <summary>The state behind the state object at <paramref name="idx"/>, or null for any other value.</summary>
    public static PbState? Test(IntPtr L, int idx)
    {
        var slot = (IntPtr*)PbUserdata.Test(L, idx, MetatableKey);
        return slot == null || *slot == IntPtr.Zero ? null : (PbState)GCHandle.FromIntPtr(*slot).Target!;
    }

    /// <summary>Pushes the current state object of the calling module function, creating it when there is none.</summary>
    public static void PushCurrent(IntPtr L)
    {
        if (lua_rawgeti(L, UpvalueIndex(2), 1) == TUserdata)
            return;
        lua_pop(L, 1);
        PushNew(L);
        lua_pushvalue(L, -1);
        lua_rawseti(L, UpvalueIndex(2), 1);
    }

    /// <summary>The current state of the calling module function.</summary>
    public static PbState Current(IntPtr L)
    {
        PushCurrent(L);
        var s = Test(L, -1)!;
        lua_pop(L, 1);
        return s;
    }

    /// <summary>Pushes one of the current state's tables.</summary>
    public static void PushSlot(IntPtr L, int slot)
    {
        PushCurrent(L);
        lua_getiuservalue(L, -1, slot);
        lua_remove(L, -2);
    }

    /// <summary>Replaces one of the current state's tables with an empty one.</summary>
    public static void ResetSlot(IntPtr L, int slot)
    {
        PushCurrent(L);
        lua_createtable(L, 0, 0);
        lua_setiuservalue(L, -2, slot);
        lua_pop(L, 1);
    }
}
