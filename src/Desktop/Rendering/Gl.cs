using System.Runtime.InteropServices;

namespace CinderMarrow.Desktop.Rendering;

/// <summary>The few OpenGL calls raylib does not expose, on the context raylib made current.</summary>
internal static partial class Gl
{
    private const uint DepthBufferBit = 0x00000100;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);

    public static void ClearDepth()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        GlClear(DepthBufferBit);
    }
}
