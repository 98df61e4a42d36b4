using Raylib_cs;

namespace CinderMarrow.Desktop.Rendering;

/// <summary>
/// Off-screen targets of one output size; made once, and again only when the window is resized. The 3D scene,
/// its glow and tone mapping are drawn at <see cref="Scale"/> of the output size (1 up to
/// <see cref="FullScalePixels"/> pixels): a frame's cost follows its pixels, so a larger window draws the 3D at
/// fewer pixels, chosen by cost (<see cref="ScaleFor"/>), and is finished at full size, with the UI and its text
/// drawn at full resolution over it.
/// </summary>
internal sealed class RenderTargets : IDisposable
{
    /// <summary>Output pixels the 3D is drawn at in full: a 540 × 960 window's.</summary>
    public const int FullScalePixels = 540 * 960;

    public RenderTargets(int width, int height, int supersample)
    {
        Width = width;
        Height = height;
        Supersample = supersample;
        Scale = ScaleFor(width, height);
        SceneWidth = Math.Max(1, (int)MathF.Round(width * Scale));
        SceneHeight = Math.Max(1, (int)MathF.Round(height * Scale));
        Scene = CreateHdr(SceneWidth * supersample, SceneHeight * supersample, withDepth: true);
        int qw = Math.Max(1, SceneWidth / 4), qh = Math.Max(1, SceneHeight / 4);
        int ew = Math.Max(1, SceneWidth / 8), eh = Math.Max(1, SceneHeight / 8);
        // The glow is kept at a fraction of its value in 8-bit targets: half-float ones cost three times as much
        // under software rendering, and the blurred glow needs no more range or precision than that.
        Bright = CreateLdr(qw, qh);
        Across = CreateLdr(qw + ew, qh);
        Glow = CreateLdr(qw, qh);
        EighthWidth = ew;
        EighthHeight = eh;
        Toned = CreateLdr(SceneWidth, SceneHeight);
        if (Scaled) Smoothed = CreateLdr(SceneWidth, SceneHeight);
        Final = CreateLdr(width, height);
    }

    /// <summary>
    /// Under software rendering a window pixel beyond the scene's (the 3D filtered up to it, the UI over it, the
    /// present) costs about this share of a scene pixel (its 3D, glow, tone mapping and edge smoothing): measured
    /// in processor time at 540x960, 1920x1080 and 2560x1440 under threaded llvmpipe.
    /// </summary>
    public const double WindowPixelCost = 0.16;

    /// <summary>A larger window's frame may cost up to this many times a 540 × 960 one's.</summary>
    public const double LargeWindowBudget = 1.5;

    /// <summary>The fewest scene pixels, as a share of <see cref="FullScalePixels"/>, however large the window.</summary>
    public const double LeastScenePixels = 0.25;

    /// <summary>
    /// The share of the output's width and height the 3D is drawn at: in full up to <see cref="FullScalePixels"/>;
    /// above, as many scene pixels as keep the frame's cost (scene pixels plus <see cref="WindowPixelCost"/> per
    /// window pixel) within <see cref="LargeWindowBudget"/> of a full-scale frame's, never more than
    /// <see cref="FullScalePixels"/> nor fewer than <see cref="LeastScenePixels"/> of them.
    /// </summary>
    public static float ScaleFor(int width, int height)
    {
        var pixels = (double)width * height;
        if (pixels <= FullScalePixels) return 1f;
        var scene = LargeWindowBudget * FullScalePixels - WindowPixelCost * pixels;
        scene = Math.Clamp(scene, LeastScenePixels * FullScalePixels, FullScalePixels);
        return (float)Math.Sqrt(scene / pixels);
    }

    /// <summary>The output size: the window's pixels.</summary>
    public int Width { get; }
    public int Height { get; }
    public float Scale { get; }
    /// <summary>The size the 3D, its glow and tone mapping are drawn at (before supersampling).</summary>
    public int SceneWidth { get; }
    public int SceneHeight { get; }
    public int Supersample { get; }
    /// <summary>The 3D scene in half-float colour, at the supersampled size.</summary>
    public RenderTexture2D Scene { get; }
    /// <summary>The scene's bright parts at a quarter of its size, at half their value.</summary>
    public RenderTexture2D Bright { get; }
    /// <summary>
    /// Both glows blurred across, side by side in one target so that one pass draws them: the near glow at a
    /// quarter of the scene's size from its left edge, the wide glow at an eighth (<see cref="EighthWidth"/> by
    /// <see cref="EighthHeight"/>) to its right, in the target's first rows (texels counted from the bottom, as
    /// OpenGL does).
    /// </summary>
    public RenderTexture2D Across { get; }
    public int EighthWidth { get; }
    public int EighthHeight { get; }
    /// <summary>The near and wide glow summed, at a quarter size and at half the value the composite adds.</summary>
    public RenderTexture2D Glow { get; }
    /// <summary>Scene plus glow, tone-mapped, before edge smoothing; at the scene's size.</summary>
    public RenderTexture2D Toned { get; }
    /// <summary>
    /// The tone-mapped scene with its edges smoothed, at the scene's size; only when the 3D is drawn below the
    /// output's size (<see cref="Scaled"/>), so that edge smoothing runs on the scene's pixels and the output's
    /// are one plain filtered copy.
    /// </summary>
    public RenderTexture2D Smoothed { get; }
    /// <summary>Whether the 3D is drawn smaller than the output.</summary>
    public bool Scaled => SceneWidth != Width || SceneHeight != Height;
    /// <summary>The finished frame with the UI, copied to the window.</summary>
    public RenderTexture2D Final { get; }

    private static RenderTexture2D CreateHdr(int w, int h, bool withDepth = true)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) throw new Window.GraphicsUnavailableException("Cannot create a framebuffer.");
        Rlgl.EnableFramebuffer(target.Id);
        unsafe
        {
            target.Texture = new Texture2D
            {
                Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR16G16B16A16, 1),
                Width = w,
                Height = h,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR16G16B16A16,
            };
        }
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (withDepth)
        {
            target.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(w, h, true), Width = w, Height = h, Mipmaps = 1 };
            Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        var complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete) throw new Window.GraphicsUnavailableException("Half-float render targets are not supported.");
        Smooth(target.Texture);
        return target;
    }

    private static RenderTexture2D CreateLdr(int w, int h)
    {
        var target = Raylib.LoadRenderTexture(w, h);
        Smooth(target.Texture);
        return target;
    }

    private static void Smooth(Texture2D t)
    {
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
    }

    public void Dispose()
    {
        foreach (var t in new[] { Scene, Bright, Across, Glow, Toned, Smoothed, Final })
            if (t.Id != 0) Raylib.UnloadRenderTexture(t);
    }
}
