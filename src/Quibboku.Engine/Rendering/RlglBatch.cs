using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quibboku.Engine.Rendering;

/// <summary>
/// The few immediate-mode calls the canvas makes per vertex, bound as raw function pointers without the GC
/// transition: they only copy a vertex into the library's batch, and at tens of thousands of vertices a frame
/// the ordinary call overhead would dominate.
/// </summary>
internal static unsafe class RlglBatch
{
    private static readonly nint Library = NativeLibrary.Load(Raylib.NativeLibName, typeof(Raylib).Assembly, null);

    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> Vertex2f =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)NativeLibrary.GetExport(Library, "rlVertex2f");

    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> TexCoord2f =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)NativeLibrary.GetExport(Library, "rlTexCoord2f");

    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void> Color4ub =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void>)NativeLibrary.GetExport(Library, "rlColor4ub");
}
