namespace Emberkit.Scripting.Binding;

/// <summary>A host C function as the generated code hands it over.</summary>
public readonly unsafe struct HostFunction(delegate* unmanaged[Cdecl]<IntPtr, int> pointer, int nargs, int nresults)
{
    /// <summary>The unmanaged entry point; zero for none.</summary>
    public readonly IntPtr Pointer = (IntPtr)pointer;
    /// <summary>Fixed argument count, or -1 for any.</summary>
    public readonly int Args = nargs;
    /// <summary>0, 1, or -1 for any number of results.</summary>
    public readonly int Results = nresults;
    /// <summary>True when no function is given (a property without a setter, a class without a constructor).</summary>
    public bool IsEmpty => Pointer == IntPtr.Zero;
}
