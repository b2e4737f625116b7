using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting;

/// <summary>
/// A host-held reference to a Lua value (a slot in the VM's registry). Release it when done; a reference
/// that is dropped without release is freed later on the VM's thread, never from the finaliser's thread.
/// </summary>
public abstract class ScriptReference : IDisposable
{
    private int _ref;

    private protected ScriptReference(ScriptVM vm, int reference)
    {
        VM = vm;
        _ref = reference;
        Identity = reference > 0 ? ReadIdentity(vm, reference) : IntPtr.Zero;
    }

    private static IntPtr ReadIdentity(ScriptVM vm, int reference)
    {
        lua_rawgeti(vm.Handle, RegistryIndex, reference);
        IntPtr p = lua_topointer(vm.Handle, -1);
        lua_pop(vm.Handle, 1);
        return p;
    }

    /// <summary>The VM the value lives in; the reference may only be used on that VM's thread.</summary>
    public ScriptVM VM { get; }

    /// <summary>The registry slot, or 0 once released.</summary>
    public int Reference => _ref;

    /// <summary>Which Lua value this is: equal for two references to the same function or table.</summary>
    internal IntPtr Identity { get; }

    /// <summary>True while the reference holds a value and its VM is open.</summary>
    public bool IsAlive => _ref > 0 && !VM.IsDisposed;

    /// <summary>Frees the registry slot; the reference is dead afterwards. Releasing twice is harmless.</summary>
    public void Release() => Dispose();

    /// <summary>Frees the registry slot, as <see cref="Release"/>.</summary>
    public void Dispose()
    {
        int r = Interlocked.Exchange(ref _ref, 0);
        if (r > 0) VM.Unref(r);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// A reference dropped without release queues its slot, which the VM frees on its own thread at its next use.
    /// </summary>
    ~ScriptReference()
    {
        int r = _ref;
        if (r > 0 && !VM.IsDisposed) VM.QueueRelease(r);
    }

    /// <summary>Pushes the referenced value onto the main stack; false (nothing pushed) when not alive.</summary>
    internal bool Push()
    {
        if (!IsAlive) return false;
        VM.DrainReleased();
        lua_rawgeti(VM.Handle, RegistryIndex, _ref);
        return true;
    }

    /// <summary>
    /// True for a reference of the same kind to the same Lua value in the same VM (never for released or empty ones).
    /// </summary>
    public override bool Equals(object? obj) =>
        obj is ScriptReference o && o.GetType() == GetType() && ReferenceEquals(o.VM, VM) && o.Identity == Identity && Identity != IntPtr.Zero;

    /// <summary>The hash of the Lua value's identity, consistent with <see cref="Equals"/>.</summary>
    public override int GetHashCode() => Identity.GetHashCode();

    /// <summary>Value equality as <see cref="Equals"/>; two nulls are equal.</summary>
    public static bool operator ==(ScriptReference? a, ScriptReference? b) => a is null ? b is null : a.Equals(b);
    /// <summary>The negation of ==.</summary>
    public static bool operator !=(ScriptReference? a, ScriptReference? b) => !(a == b);
}
