using CinderMarrow.Platform.Core;
using System.Numerics;
using Raylib_cs;

namespace CinderMarrow.Desktop.Rendering;

/// <summary>One frame, start to finish: the 3D scene with its post passes, then the UI, then onto the window.</summary>
internal sealed class FrameRenderer : IDisposable
{
    private readonly SceneRenderer _scene;
    private readonly VideoRenderer _video = new();
    private readonly UIRenderer _ui;
    private RenderTargets _targets;

    /// <param name="supersample">2 draws the 3D scene at twice the size and resolves it (smooth edges, four times
    /// the fill cost); 1 smooths edges with FXAA instead, which under software rendering costs far less.</param>
    public FrameRenderer(int width, int height, bool bloom, int supersample = 1)
    {
        Bloom = bloom;
        Supersample = Math.Clamp(supersample, 1, 2);
        _scene = new SceneRenderer(supersampled: Supersample > 1);
        _targets = new RenderTargets(width, height, Supersample);
        Text = new TextRenderer(RegularFont, BoldFont);
        _ui = new UIRenderer(Text);
        _copy = SceneRenderer.Load(null, Shaders.Copy, "copy");
    }

    private readonly Shader _copy;

    // Whether the final target holds the UI as last kept by the UI renderer: a covered frame whose UI is unchanged
    // is that target copied to the window.
    private bool _uiCached;

    internal static string RegularFont => Path.Combine(AppContext.BaseDirectory, "Assets", "DejaVuSans.ttf");
    internal static string BoldFont => Path.Combine(AppContext.BaseDirectory, "Assets", "DejaVuSans-Bold.ttf");

    /// <summary>Starts the font work that needs no window; call before opening it.</summary>
    public static void PrepareFonts() => TextRenderer.Prepare(RegularFont, BoldFont);

    public bool Bloom { get; set; }
    public int Supersample { get; }
    public TextRenderer Text { get; }
    public int Width => _targets.Width;
    public int Height => _targets.Height;
    public int DrawCalls { get; private set; }


    public void Resize(int width, int height)
    {
        if (width == _targets.Width && height == _targets.Height) return;
        _targets.Dispose();
        _targets = new RenderTargets(width, height, Supersample);
        _uiCached = false;
    }

    /// <summary>Draws the 3D scene and its post passes off screen; call between BeginDrawing and <see cref="Present"/>.</summary>
    public void Draw(Engine game)
    {
        Text.Batches = 0;
        _video.Gather(game);
        // Under an opaque full-window UI panel no 3D shows: the scene and its passes are skipped.
        _covered = _ui.Collect(game, _targets.Width, _targets.Height);
        if (!_covered) _scene.Draw(game, _targets, Bloom, _video);
    }

    private bool _covered;

    /// <summary>
    /// Finishes the frame onto the window (its size in window points): edge smoothing, near-plane video, the UI.
    /// When the window's points are its pixels this goes straight to the window; otherwise through the final
    /// texture, scaled.
    /// </summary>
    public void Present(Engine game, int screenWidth, int screenHeight)
    {
        var direct = screenWidth == _targets.Width && screenHeight == _targets.Height;
        if (_covered && !_video.Any(Platform.Video.VideoRenderMode.CameraNearPlane))
        {
            PresentCovered(game, screenWidth, screenHeight, direct);
            return;
        }
        _uiCached = false;
        if (!direct) Raylib.BeginTextureMode(_targets.Final);
        // The finished scene, or else the UI's opaque full-window image, covers every pixel: nothing is cleared.
        if (!_covered) _scene.Finish(_targets);
        _video.Draw(Platform.Video.VideoRenderMode.CameraNearPlane, _targets.Width, _targets.Height);
        _ui.Draw(game);
        if (!direct)
        {
            Raylib.EndTextureMode();
            ShowFinal(screenWidth, screenHeight);
        }
        DrawCalls = (_covered ? 0 : _scene.DrawCalls) + _video.DrawCalls + _ui.DrawCalls + Text.Batches + (direct ? 0 : 1);
    }

    /// <summary>
    /// A frame under the UI's opaque full-window image, which shows nothing but the UI: the UI is drawn into the
    /// final target only when it differs from the one drawn there last, and the window gets one copy of it. A menu
    /// at rest thus costs a copy instead of its every panel and text.
    /// </summary>
    private void PresentCovered(Engine game, int screenWidth, int screenHeight, bool direct)
    {
        var unchanged = _ui.Unchanged(game) && _uiCached;
        if (!unchanged)
        {
            Raylib.BeginTextureMode(_targets.Final);
            _ui.Draw(game);
            Raylib.EndTextureMode();
            _ui.Keep();
            _uiCached = true;
        }
        if (direct)
        {
            // One copy, texel for texel, with blending off: it covers the window.
            var t = _targets.Final.Texture;
            Raylib.BeginShaderMode(_copy);
            Gl.BeginOpaque();
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, screenWidth, screenHeight),
                Vector2.Zero, 0, new Color(255, 255, 255, 255));
            Gl.EndOpaque();
            Raylib.EndShaderMode();
        }
        else ShowFinal(screenWidth, screenHeight);
        DrawCalls = 1 + (unchanged ? 0 : _ui.DrawCalls + Text.Batches);
    }

    /// <summary>The final target filtered onto the window, whose size in points differs from it.</summary>
    private void ShowFinal(int screenWidth, int screenHeight)
    {
        var t = _targets.Final.Texture;
        Raylib.ClearBackground(new Color(0, 0, 0, 255));
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, screenWidth, screenHeight),
            Vector2.Zero, 0, new Color(255, 255, 255, 255));
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_copy);
        _ui.Dispose();
        _video.Dispose();
        Text.Dispose();
        _targets.Dispose();
        _scene.Dispose();
    }
}
