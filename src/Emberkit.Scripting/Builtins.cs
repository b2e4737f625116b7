/*
 * Host functions that Lua calls through C function pointers, covering liveness tests, logging,
 * module and file loading, and the finaliser, text form and equality of host-object userdata. Each
 * one enters a LuaMemory host scope, looks up the VM from the Lua state where it needs it, reads
 * its arguments by stack index and returns how many results it left on top of the stack.
 * Exceptions from the body are caught, because a managed exception must not unwind into native Lua
 * frames; they go to LuaMarshal.Fail or, in IsDestroyed and ObjectGc, are swallowed.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Emberkit.Scripting.Native;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting;

/// <summary>The binding's own host functions (the generated ones live beside each script class).</summary>
internal static unsafe class Builtins
{
    /// <summary>IsNull's host half: true when the userdata's engine object is gone. Never fails.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int IsDestroyed(IntPtr L)
    {
        using var memory = LuaMemory.EnterHost(L);
        try
        {
            var vm = ScriptVM.FromState(L);
            // A value that is not a host object gives false; a host userdata whose object is null
            // or destroyed gives true.
            bool dead = LuaMarshal.TryGetHost(L, vm, 1, out var o) && (o is null || Liveness.IsDestroyed(o));
            lua_pushboolean(L, dead ? 1 : 0);
        }
        catch { lua_pushboolean(L, 0); }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int PrintToLog(IntPtr L)
    {
        using var memory = LuaMemory.EnterHost(L);
        try
        {
            var vm = ScriptVM.FromState(L);
            // Without a log the message is dropped.
            vm.Log?.ScriptInfo(LuaString.Get(L, 1) ?? "");
            return 0;
        }
        catch (Exception e) { return LuaMarshal.Fail(L, e); }
    }

    /// <summary>The require searcher: asks the file finder for the module's bytes.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int SearchFinder(IntPtr L)
    {
        using var memory = LuaMemory.EnterHost(L);
        try
        {
            var vm = ScriptVM.FromState(L);
            string module = LuaString.Get(L, 1) ?? throw new ScriptBindingException("module name must be a string");
            // Dots become folders: "ui.panel.main" is looked up as "ui/panel/main".
            string path = module.Replace('.', '/');
            if (vm.LoadThroughFinder(L, path, null))
            {
                // The loaded chunk is already on the stack; require hands this second result to it
                // as an extra argument.
                LuaString.Push(L, Files.ScriptFileFinder.ChunkNameOf(path));
                return 2;
            }
            string why = LuaString.Get(L, -1) ?? "";
            // Pops the error message, which had to be read first.
            lua_settop(L, -2);
            // A missing file is returned as a string, so require goes on to its next searcher and
            // lists the reason. Any other failure, such as a syntax error, throws and ends the
            // search.
            if (why.StartsWith("cannot open ", StringComparison.Ordinal))
            {
                LuaString.Push(L, $"no file '{Files.ScriptFileFinder.ChunkNameOf(path)}' in the script finder");
                return 1;
            }
            throw new ScriptBindingException($"error loading module '{module}' from file '{Files.ScriptFileFinder.ChunkNameOf(path)}':\n\t{why}");
        }
        catch (Exception e) { return LuaMarshal.Fail(L, e); }
    }

    /// <summary>loadfile(name [, mode [, env]]) through the file finder.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int LoadFile(IntPtr L)
    {
        using var memory = LuaMemory.EnterHost(L);
        try
        {
            var vm = ScriptVM.FromState(L);
            string name = LuaMarshal.CheckString(L, 1, 1, "loadfile") ?? throw new ScriptBindingException("bad argument #1 to 'loadfile' (file name expected)");
            string? mode = lua_type(L, 2) == TString ? LuaString.Get(L, 2) : null;
            // An explicit nil still counts as an environment; only an absent third argument leaves
            // the default one.
            bool hasEnv = lua_type(L, 3) != TNone;
            if (!vm.LoadThroughFinder(L, name, mode))
            {
                lua_pushnil(L);
                // Turns message, nil into nil, message, the order in which loadfile reports
                // failure.
                lua_rotate(L, -2, 1);
                return 2;
            }
            if (hasEnv)
            {
                lua_pushvalue(L, 3);
                // The first upvalue of a loaded main chunk is its _ENV; the call pops the pushed
                // value, leaving the chunk on top.
                lua_setupvalue(L, -2, 1);
            }
            return 1;
        }
        catch (Exception e) { return LuaMarshal.Fail(L, e); }
    }

    /// <summary>__gc of host-object userdata: frees the slot that kept the object alive.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ObjectGc(IntPtr L)
    {
        using var memory = LuaMemory.EnterHost(L);
        try
        {
            // The size is compared before the cast, so that a smaller userdata is not read as a
            // HostBox.
            if (lua_rawlen(L, 1) == (ulong)sizeof(HostBox))
            {
                var box = (HostBox*)lua_touserdata(L, 1);
                if (box != null && box->Magic == HostBox.MagicValue)
                {
                    ScriptVM.FromState(L).Handles.Free(box->Handle);
                    // Clearing the mark keeps a second call on the same userdata from freeing the
                    // handle again.
                    box->Magic = 0;
                }
            }
        }
        catch { /* a finaliser has nowhere to report to */ }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ObjectToString(IntPtr L)
    {
        using var memory = LuaMemory.EnterHost(L);
        try
        {
            var vm = ScriptVM.FromState(L);
            if (!LuaMarshal.TryGetHost(L, vm, 1, out var o) || o is null) { LuaString.Push(L, "null"); return 1; }
            string name = vm.ScriptNameOf(o.GetType());
            // A destroyed object's own ToString is not called; only its script name is shown, as
            // in "Button (destroyed)".
            string text = Liveness.IsDestroyed(o) ? $"{name} (destroyed)" : o.ToString() ?? name;
            LuaString.Push(L, text);
            return 1;
        }
        catch (Exception e) { return LuaMarshal.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ObjectEquals(IntPtr L)
    {
        using var memory = LuaMemory.EnterHost(L);
        try
        {
            var vm = ScriptVM.FromState(L);
            LuaMarshal.TryGetHost(L, vm, 1, out var a);
            LuaMarshal.TryGetHost(L, vm, 2, out var b);
            // Uses the left object's Equals; a null left side equals nothing, not even another
            // null.
            lua_pushboolean(L, a is not null && a.Equals(b) ? 1 : 0);
            return 1;
        }
        catch (Exception e) { return LuaMarshal.Fail(L, e); }
    }
}
