using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Emberkit.Scripting.Native;

/// <summary>
/// The memory cap of a VM: an allocator in front of Lua's own that refuses to grow the VM's heap past its
/// limit, so that Lua raises its own "not enough memory" error in the script, which a pcall catches and
/// the host survives; once the script lets go, the collector frees the memory and the budget shrinks.
/// <para>A refusal may only happen while Lua code runs inside a protected call that host code made
/// (<see cref="EnterLua"/>), with no host function on top of it. Host code pushes values with Lua's API,
/// and a memory error there would unwind across managed frames, which the runtime does not survive: while
/// host code runs (outside any call into Lua, or in a host function Lua called, <see cref="EnterHost"/>)
/// the allocator lets the heap go past the limit, and the next allocation of the script itself is refused.</para>
/// <para>On x86-64 Linux the allocator is a few machine instructions (below) put in an executable page, so
/// an allocation never leaves native code; elsewhere, or where no executable page can be had, it is a
/// managed function, which costs a transition into the runtime on every allocation.</para>
/// </summary>
public static unsafe class LuaMemory
{
    /// <summary>The cap a VM gets unless its options say otherwise: 1 GiB.</summary>
    public const long DefaultLimit = 1L << 30;

    [StructLayout(LayoutKind.Sequential)]
    internal struct Budget
    {
        public long Limit;       // +0
        public long Used;        // +8
        public IntPtr Inner;     // +16: Lua's own allocator
        public void* InnerUd;    // +24
        public long Refusable;   // +32: nonzero while Lua code runs with no host frame above the protected call
    }

    // The allocator for the System V x86-64 calling convention (ud, ptr, osize, nsize), assembled from:
    //   push rbx; push r12; push r13; push r14; sub rsp, 8
    //   mov rbx, rdi; mov r14, rcx                      ; budget, nsize
    //   xor r12d, r12d; test rsi, rsi; cmovnz r12, rdx  ; old = ptr ? osize : 0
    //   mov r13, rcx; sub r13, r12                      ; grow = nsize - old
    //   test rcx, rcx; jz call                          ; freeing is never refused
    //   test r13, r13; jle call                         ; nor is shrinking
    //   mov rax, [rbx+8]; add rax, r13; cmp rax, [rbx]; jle call
    //   cmp qword [rbx+32], 0; je call                  ; host code may pass the limit
    //   xor eax, eax; jmp out                           ; refused: NULL
    // call: mov rdi, [rbx+24]; call [rbx+16]            ; Lua's allocator (rsi, rdx, rcx as given)
    //   test rax, rax; jnz count; test r14, r14; jnz out
    // count: add [rbx+8], r13
    // out: add rsp, 8; pop r14; pop r13; pop r12; pop rbx; ret
    private static ReadOnlySpan<byte> X64Code =>
    [
        0x53, 0x41, 0x54, 0x41, 0x55, 0x41, 0x56, 0x48, 0x83, 0xec, 0x08, 0x48,
        0x89, 0xfb, 0x49, 0x89, 0xce, 0x45, 0x31, 0xe4, 0x48, 0x85, 0xf6, 0x4c,
        0x0f, 0x45, 0xe2, 0x49, 0x89, 0xcd, 0x4d, 0x29, 0xe5, 0x48, 0x85, 0xc9,
        0x74, 0x1c, 0x4d, 0x85, 0xed, 0x7e, 0x17, 0x48, 0x8b, 0x43, 0x08, 0x4c,
        0x01, 0xe8, 0x48, 0x3b, 0x03, 0x7e, 0x0b, 0x48, 0x83, 0x7b, 0x20, 0x00,
        0x74, 0x04, 0x31, 0xc0, 0xeb, 0x15, 0x48, 0x8b, 0x7b, 0x18, 0xff, 0x53,
        0x10, 0x48, 0x85, 0xc0, 0x75, 0x05, 0x4d, 0x85, 0xf6, 0x75, 0x04, 0x4c,
        0x01, 0x6b, 0x08, 0x48, 0x83, 0xc4, 0x08, 0x41, 0x5e, 0x41, 0x5d, 0x41,
        0x5c, 0x5b, 0xc3,
    ];

    private static readonly IntPtr NativeAllocator = MakeNativeAllocator();

    private static readonly IntPtr ManagedAllocator = (IntPtr)(delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*>)&Allocate;

    /// <summary>Whether allocations stay in native code (the machine-code allocator could be set up).</summary>
    public static bool IsNative => NativeAllocator != IntPtr.Zero;

    private const int ProtRead = 1, ProtWrite = 2, ProtExec = 4, MapPrivate = 2, MapAnonymous = 0x20;

    [DllImport("libc", SetLastError = false)]
    private static extern IntPtr mmap(IntPtr addr, nuint length, int prot, int flags, int fd, nint offset);

    [DllImport("libc", SetLastError = false)]
    private static extern int mprotect(IntPtr addr, nuint length, int prot);

    private static IntPtr MakeNativeAllocator()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
            return IntPtr.Zero;
        try
        {
            const nuint page = 4096;
            IntPtr p = mmap(IntPtr.Zero, page, ProtRead | ProtWrite, MapPrivate | MapAnonymous, -1, 0);
            if (p == IntPtr.Zero || p == new IntPtr(-1))
                return IntPtr.Zero;
            X64Code.CopyTo(new Span<byte>((void*)p, X64Code.Length));
            return mprotect(p, page, ProtRead | ProtExec) == 0 ? p : IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return IntPtr.Zero;
        }
    }

    /// <summary>
    /// Marks host code that Lua called on <paramref name="L"/> (and that may push values) until the returned
    /// scope ends: allocations may pass the cap meanwhile. A state without a budget is left alone.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ModeScope EnterHost(IntPtr L) => Enter(L, 0);

    /// <summary>
    /// Marks a protected call into Lua code made by host code, until the returned scope ends: the script's
    /// allocations past the cap are refused meanwhile (the memory error stops at that protected call).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ModeScope EnterLua(IntPtr L) => Enter(L, 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ModeScope Enter(IntPtr L, long refusable)
    {
        void* ud;
        IntPtr f = LuaApi.lua_getallocf(L, &ud);
        if (f != NativeAllocator && f != ManagedAllocator)
            return default;
        var budget = (Budget*)ud;
        var scope = new ModeScope(budget, budget->Refusable);
        budget->Refusable = refusable;
        return scope;
    }

    /// <summary>Puts back the mode that was in force before <see cref="EnterHost"/> or <see cref="EnterLua"/>.</summary>
    public readonly struct ModeScope : IDisposable
    {
        private readonly Budget* _budget;
        private readonly long _previous;

        internal ModeScope(Budget* budget, long previous)
        {
            _budget = budget;
            _previous = previous;
        }

        /// <summary>Restores the previous mode; a scope of a VM without a budget does nothing.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Dispose()
        {
            if (_budget != null)
                _budget->Refusable = _previous;
        }
    }

    /// <summary>Puts the budget allocator in front of the state's allocator; <paramref name="used"/> is what the heap holds now.</summary>
    internal static Budget* Install(IntPtr L, long limit, long used)
    {
        var budget = (Budget*)NativeMemory.AllocZeroed((nuint)sizeof(Budget));
        void* innerUd;
        budget->Inner = LuaApi.lua_getallocf(L, &innerUd);
        budget->InnerUd = innerUd;
        budget->Limit = limit;
        budget->Used = used;
        var allocator = NativeAllocator != IntPtr.Zero ? NativeAllocator : ManagedAllocator;
        LuaApi.lua_setallocf(L, (delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*>)allocator, budget);
        return budget;
    }

    /// <summary>Frees a budget once its state is closed (the state frees through it until then).</summary>
    internal static void Release(Budget* budget) => NativeMemory.Free(budget);

    // The same allocator in managed code. Lua's contract: nsize 0 frees; otherwise allocate or resize, NULL
    // on refusal (for a block, osize is its size; for a new one, the kind of object). Shrinking never fails.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void* Allocate(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        var budget = (Budget*)ud;
        long old = ptr == null ? 0 : (long)osize;
        long grow = (long)nsize - old;
        if (nsize != 0 && grow > 0 && budget->Used + grow > budget->Limit && budget->Refusable != 0)
            return null;
        var inner = (delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, void*, nuint, nuint, void*>)budget->Inner;
        void* block = inner(budget->InnerUd, ptr, osize, nsize);
        if (block != null || nsize == 0)
            budget->Used += grow;
        return block;
    }
}
