using System.Runtime.InteropServices;
using Raylib_cs;

namespace Emberkit.Engine.Desktop.Rendering;

/// <summary>
/// rlgl's per-vertex calls, bound directly to the native library without the managed-to-native
/// transition. These three run tens of thousands of times a frame and only write to rlgl's vertex
/// arrays (a full batch is flushed to GL, which never calls back into managed code), so skipping the
/// transition is safe and saves most of their cost.
/// </summary>
internal static unsafe class RlglVertexCalls
{
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void> Color4ub;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> TexCoord2f;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> Vertex2f;

    static RlglVertexCalls()
    {
        nint library = NativeLibrary.Load(Rlgl.NativeLibName, typeof(Rlgl).Assembly, null);
        Color4ub = (delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void>)NativeLibrary.GetExport(library, "rlColor4ub");
        TexCoord2f = (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)NativeLibrary.GetExport(library, "rlTexCoord2f");
        Vertex2f = (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)NativeLibrary.GetExport(library, "rlVertex2f");
    }
}
