using System.Runtime.CompilerServices;
using Emberkit.Engine.Core;

namespace Emberkit.Scripting;

/// <summary>Whether a host object still exists for scripts (a destroyed engine object does not).</summary>
internal static class Liveness
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsDestroyed(object? o) => o is EngineObject { IsDestroyed: true };
}
