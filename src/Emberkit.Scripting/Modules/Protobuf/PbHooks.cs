using Emberkit.Scripting.Native;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting.Modules.Protobuf;

/// <summary>What calling a type's encode or decode hook came to.</summary>
internal enum PbHookResult
{
    /// <summary>No hook for the type (or hooks are off), or it returned nil: nothing is left on the stack.</summary>
    None,

    /// <summary>The hook returned a value; it is on top of the stack.</summary>
    Value,

    /// <summary>The hook raised an error; its message is on top of the stack.</summary>
    Failed,
}

/// <summary>Calls the hook scripts registered for a message or enum type, for the encoder and the decoder alike.</summary>
internal static class PbHooks
{
    /// <summary>
    /// Calls hooks[type name] with the value at <paramref name="valueIdx"/>, when <paramref name="hooks"/>
    /// (a stack index, 0 for none) holds a function for the type.
    /// </summary>
    public static PbHookResult Call(IntPtr L, int hooks, PbType? type, int valueIdx)
    {
        if (hooks == 0 || type == null)
            return PbHookResult.None;
        valueIdx = lua_absindex(L, valueIdx);
        LuaString.Push(L, type.FullName);
        if (lua_rawget(L, hooks) != TFunction)
        {
            lua_pop(L, 1);
            return PbHookResult.None;
        }
        lua_pushvalue(L, valueIdx);
        int status;
        using (LuaMemory.EnterLua(L))
            status = lua_pcallk(L, 1, 1, 0, IntPtr.Zero, IntPtr.Zero);
        if (status != Ok)
            return PbHookResult.Failed;
        if (lua_type(L, -1) == TNil)
        {
            lua_pop(L, 1);
            return PbHookResult.None;
        }
        return PbHookResult.Value;
    }
}
