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

    /// <summary>
    /// Starts opaque drawing: flushes what is batched and turns blending off until <see cref="EndOpaque"/>, since
    /// an opaque colour replaces what is under it and blending would only read each pixel back. Call it before
    /// setting textures, as a flush unbinds them.
    /// </summary>
    public static void BeginOpaque()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.DisableColorBlend();
    }

    public static void EndOpaque()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.EnableColorBlend();
    }
}
