using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Emberkit.Scripting.Native;

/// <summary>
/// The memory cap of a VM: an allocator in front of Lua's own that refuses to grow the VM's heap past its
/// limit, so that Lua raises its own "not enough memory" error in the script, which a pcall catches and
/// the host survives; once the script lets go, the collector frees the memory and the budget shrinks.
/// <para>A refusal may only happen while Lua code runs. Host code called from Lua pushes results with
/// Lua's API, and a memory error there would unwind across managed frames, which the runtime does not
/// survive: while such host code runs (<see cref="HostDepth"/> above zero) the allocator lets the heap go
/// past the limit, and the next allocation of the script itself is refused.</para>
/// </summary>
public static unsafe class LuaMemory
{
    /// <summary>The cap a VM gets unless its options say otherwise: 1 GiB.</summary>
    public const long DefaultLimit = 1L << 30;

    [StructLayout(LayoutKind.Sequential)]
    internal struct Budget
    {
        public long Limit;
        public long Used;
        public delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, void*, nuint, nuint, void*> Inner;
        public void* InnerUd;
    }

    /// <summary>How many host functions called from Lua are running on this thread.</summary>
    [ThreadStatic] private static int t_hostDepth;

    internal static int HostDepth => t_hostDepth;

    /// <summary>Marks host code that Lua called (and that may push values) until the returned scope ends.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static HostScope EnterHost()
    {
        t_hostDepth++;
        return default;
    }

    /// <summary>Ends what <see cref="EnterHost"/> began.</summary>
    public readonly struct HostScope : IDisposable
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Dispose() => t_hostDepth--;
    }

    /// <summary>Puts the budget allocator in front of the state's allocator; <paramref name="used"/> is what the heap holds now.</summary>
    internal static Budget* Install(IntPtr L, long limit, long used)
    {
        var budget = (Budget*)NativeMemory.AllocZeroed((nuint)sizeof(Budget));
        void* innerUd;
        budget->Inner = (delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, void*, nuint, nuint, void*>)LuaApi.lua_getallocf(L, &innerUd);
        budget->InnerUd = innerUd;
        budget->Limit = limit;
        budget->Used = used;
        LuaApi.lua_setallocf(L, &Allocate, budget);
        return budget;
    }

    /// <summary>Frees a budget once its state is closed (the state frees through it until then).</summary>
    internal static void Release(Budget* budget) => NativeMemory.Free(budget);

    // Lua's allocator contract: nsize 0 frees; otherwise allocate or resize, NULL on refusal (for a block,
    // osize is its size; for a new one, the kind of object). Shrinking never fails.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void* Allocate(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        var budget = (Budget*)ud;
        long old = ptr == null ? 0 : (long)osize;
        long grow = (long)nsize - old;
        if (grow > 0 && budget->Used + grow > budget->Limit && t_hostDepth == 0)
            return null;
        void* block = budget->Inner(budget->InnerUd, ptr, osize, nsize);
        if (block != null || nsize == 0)
            budget->Used += grow;
        return block;
    }
}
