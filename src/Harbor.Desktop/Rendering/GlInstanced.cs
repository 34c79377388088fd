using System.Runtime.InteropServices;
using Raylib_cs;

namespace Harbor.Desktop.Rendering;

/// <summary>Instanced indexed drawing with 32-bit indices, which rlgl does not offer; loaded like <see cref="Gl"/>'s calls.</summary>
internal static unsafe class GlInstanced
{
    private static delegate* unmanaged<uint, int, uint, nint, int, void> s_drawElementsInstanced;
    private static bool s_tried;

    /// <summary>True when the call was found (GL 3.1 and later); call with the window's GL context current.</summary>
    public static bool Load()
    {
        if (s_tried) return s_drawElementsInstanced != null;
        s_tried = true;
        // Raylib exports "glad_<name>": a variable holding the entry point it loaded for its context.
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_glDrawElementsInstanced", out var slot))
            s_drawElementsInstanced = (delegate* unmanaged<uint, int, uint, nint, int, void>)*(nint*)slot;
        return s_drawElementsInstanced != null;
    }

    /// <summary>Draws <paramref name="instances"/> copies of the bound element buffer's first <paramref name="count"/> 32-bit indices.</summary>
    public static void DrawTriangles(int count, int instances) => s_drawElementsInstanced(Gl.Triangles, count, Gl.UnsignedInt, 0, instances);
}
