namespace Emberkit.Engine.Core;

/// <summary>
/// The target of a delegate that holds something outside .NET, such as a function in the script VM. The
/// holder of such a delegate releases it when it drops it, so the outside side frees it at once instead of
/// whenever the .NET collector gets to the delegate (a VM's own memory use never makes that happen). Two
/// targets that call the same outside function are equal, so a fresh delegate of that function can remove
/// the one that was added.
/// </summary>
public interface IOwnedCallback
{
    /// <summary>Lets go of what the callback holds; calling it later does nothing. Safe to call twice.</summary>
    void Release();
}

/// <summary>Equality and release for delegates that may have an <see cref="IOwnedCallback"/> target.</summary>
public static class OwnedCallbacks
{
    /// <summary>True when both are the same delegate, or call the same method of equal owned targets.</summary>
    public static bool Same(Delegate? a, Delegate? b)
    {
        if (Equals(a, b)) return true;
        if (a is null || b is null || a.Target is not IOwnedCallback ta) return false;
        return a.Method == b.Method && ta.Equals(b.Target);
    }

    /// <summary>Releases the owned targets among a delegate's invocation list (others are left alone).</summary>
    public static void Release(Delegate? d)
    {
        if (d is null) return;
        if (d.HasSingleTarget) (d.Target as IOwnedCallback)?.Release();
        else foreach (var x in d.GetInvocationList()) (x.Target as IOwnedCallback)?.Release();
    }
}
