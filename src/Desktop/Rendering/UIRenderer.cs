using CinderMarrow.Platform.Core;
using System.Numerics;
using CinderMarrow.Platform.UI;
using Raylib_cs;
using PColor = CinderMarrow.Platform.Color;
using RColor = Raylib_cs.Color;
using URect = CinderMarrow.Platform.UI.Rect;
using Image = CinderMarrow.Platform.UI.Image;

namespace CinderMarrow.Desktop.Rendering;

/// <summary>
/// Draws the canvases over the scene in the UI system's order: images with their sprites (stretched, 9-sliced or
/// filled), labels with rich text, wrapped and aligned, and the caret of the focused text field. Sprite textures
/// are made on first use and kept.
/// </summary>
internal sealed class UIRenderer : IDisposable
{
    private readonly TextRenderer _text;
    private readonly List<Graphic> _graphics = new();
    private readonly Dictionary<Sprite, Texture2D> _sprites = new(ReferenceEqualityComparer.Instance);

    public UIRenderer(TextRenderer text) => _text = text;

    public int DrawCalls { get; private set; }

    /// <summary>
    /// Takes this frame's graphics (call before <see cref="Draw"/>); true when one of them is a plain, fully opaque
    /// image over the whole <paramref name="width"/> by <paramref name="height"/> target, so nothing under the UI
    /// shows.
    /// </summary>
    public bool Collect(Engine game, int width, int height)
    {
        game.UI.CollectGraphics(_graphics);
        _collected = true;
        _cover = null;
        foreach (var g in _graphics)
        {
            if (g is not Image { Sprite: null } image || ToRaylib(image.DrawColor).A != 255) continue;
            var r = image.FilledRect;
            if (r.X <= 0 && r.Y <= 0 && r.X + r.Width >= width && r.Y + r.Height >= height)
            {
                _cover = image;
                return true;
            }
        }
        return false;
    }

    private bool _collected;

    // The opaque image that covers the whole target this frame, if any: drawn with blending off.
    private Image? _cover;

    // What this frame's UI would draw, and what the last drawing of it that was kept drew (see Unchanged).
    private DrawRecord _now = new(), _kept = new();
    private bool _recording;

    /// <summary>
    /// Whether this frame's UI (collected by <see cref="Collect"/>) would draw exactly what it drew when
    /// <see cref="Keep"/> was last called: every draw call's parameters, texts, colours and textures are compared,
    /// so any change at all (an animation step, a blinking caret, a new text) counts.
    /// </summary>
    public bool Unchanged(Engine game)
    {
        _now.Clear();
        _recording = true;
        try { Emit(game); }
        finally { _recording = false; }
        return _now.SameAs(_kept);
    }

    /// <summary>Marks the UI as last recorded by <see cref="Unchanged"/> as the one kept (drawn into a cache).</summary>
    public void Keep() => (_kept, _now) = (_now, _kept);

    /// <summary>Forgets the kept drawing, so that the next <see cref="Unchanged"/> is false.</summary>
    public void Forget() => _kept.Clear();

    public void Draw(Engine game)
    {
        DrawCalls = 0;
        if (!_collected)
        {
            game.UI.CollectGraphics(_graphics);
            _cover = null;
        }
        Emit(game);
        _collected = false;
    }

    private void Emit(Engine game)
    {
        var focused = game.UI.Focused;
        var caretOn = ((long)(game.Time.UnscaledTime * 2)) % 2 == 0;
        for (var i = 0; i < _graphics.Count; i++)
        {
            switch (_graphics[i])
            {
                case Image image when ReferenceEquals(image, _cover):
                    if (_recording) _now.Add(-1);
                    else Gl.BeginOpaque();
                    DrawImage(image);
                    if (!_recording) Gl.EndOpaque();
                    break;
                case Image image:
                    DrawImage(image);
                    break;
                case Label label:
                    var caret = focused != null && caretOn && ReferenceEquals(focused.TextComponent, label);
                    DrawLabel(label, caret);
                    break;
            }
        }
        if (game.UI is { ShowSelection: true, Selected: { } selected }) DrawFocusRing(selected.ScreenRect);
    }

    /// <summary>
    /// The keyboard and pad focus: a neon ring just outside the focused control, in the game's cyan with a white
    /// core and a soft glow around it, so it reads as clearly as the course's glowing edges.
    /// </summary>
    private void DrawFocusRing(URect r)
    {
        var pad = MathF.Max(5, r.Height * 0.07f);
        var thick = MathF.Max(3, r.Height * 0.045f);
        Rectangle Around(float grow) =>
            new(r.X - pad - grow, r.Y - pad - grow, r.Width + 2 * (pad + grow), r.Height + 2 * (pad + grow));
        if (_recording)
        {
            _now.Add(-2);
            _now.Add(r);
            return;
        }
        for (var i = 3; i >= 1; i--)
            Raylib.DrawRectangleRoundedLinesEx(Around(thick * i), 0.3f, 8, thick * 1.6f, new RColor(46, 243, 255, 34 + 10 * (3 - i)));
        Raylib.DrawRectangleRoundedLinesEx(Around(0), 0.3f, 8, thick, new RColor(46, 243, 255, 255));
        Raylib.DrawRectangleRoundedLinesEx(Around(-thick * 0.35f), 0.3f, 8, MathF.Max(1, thick * 0.35f), new RColor(255, 255, 255, 235));
        DrawCalls += 5;
    }

    // ---- images -----------------------------------------------------------------------------

    private void DrawImage(Image image)
    {
        var colour = ToRaylib(image.DrawColor);
        if (colour.A == 0) return;
        var rect = image.FilledRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var dest = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        if (_recording)
        {
            _now.Add(-3);
            _now.Add(dest);
            _now.Add(colour);
            if (image.Sprite is { } s)
            {
                // A sprite's texture is made once from it and kept: the sprite itself names the picture.
                _now.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(s));
                _now.Add(image.Type);
                _now.Add(image.FillMethod);
                _now.Add(image.ScreenRect);
            }
            return;
        }
        DrawCalls++;
        if (image.Sprite is not { } sprite)
        {
            Raylib.DrawRectangleRec(dest, colour);
            return;
        }
        var texture = TextureOf(sprite);
        switch (image.Type)
        {
            case ImageType.Sliced when !sprite.Border.IsEmpty:
                var b = sprite.Border;
                var patch = new NPatchInfo
                {
                    Source = new Rectangle(0, 0, sprite.Width, sprite.Height),
                    Left = b.Left, Top = b.Top, Right = b.Right, Bottom = b.Bottom,
                    Layout = NPatchLayout.NinePatch,
                };
                Raylib.DrawTextureNPatch(texture, patch, dest, Vector2.Zero, 0, colour);
                break;
            case ImageType.Filled:
                var full = image.ScreenRect;
                var fx = full.Width > 0 ? rect.Width / full.Width : 1;
                var fy = full.Height > 0 ? rect.Height / full.Height : 1;
                // Horizontal fills grow from the left, vertical ones from the bottom.
                var src = image.FillMethod == FillMethod.Horizontal
                    ? new Rectangle(0, 0, sprite.Width * fx, sprite.Height)
                    : new Rectangle(0, sprite.Height * (1 - fy), sprite.Width, sprite.Height * fy);
                Raylib.DrawTexturePro(texture, src, dest, Vector2.Zero, 0, colour);
                break;
            default:
                Raylib.DrawTexturePro(texture, new Rectangle(0, 0, sprite.Width, sprite.Height), dest, Vector2.Zero, 0, colour);
                break;
        }
    }

    private unsafe Texture2D TextureOf(Sprite sprite)
    {
        if (_sprites.TryGetValue(sprite, out var t)) return t;
        fixed (byte* p = sprite.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = p, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            t = Raylib.LoadTextureFromImage(image); // copies the pixels to the GPU
        }
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        _sprites[sprite] = t;
        return t;
    }

    // ---- labels ------------------------------------------------------------------------------

    private readonly TextLayout _layout = new();

    private void DrawLabel(Label label, bool caret)
    {
        var runs = label.Runs;
        var rect = label.ScreenRect;
        var scale = label.PixelScale.Y;
        if (scale <= 0) return;
        var tint = label.Tint;
        _layout.Build(label, _text);
        var lines = _layout.Lines;
        var segments = _layout.Segments;

        var y = TextLayout.VerticalStart(label.Alignment, rect, _layout.Height);
        var caretX = rect.X;
        var caretY = y;
        var caretSize = TextLayout.PixelSize(label.FontSize, scale, label.Canvas);
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var x = TextLayout.HorizontalStart(label.Alignment, rect, line.Width);
            var lineHeight = TextLayout.LineHeight(line.MaxSize);
            var baseline = y + (lineHeight - line.MaxSize) * 0.5f + line.MaxSize * 0.8f;
            for (var s = line.FirstSegment; s < line.FirstSegment + line.SegmentCount; s++)
            {
                var seg = segments[s];
                var run = runs[seg.Run];
                var colour = ToRaylib(run.Color * tint);
                var text = run.Text.AsSpan(seg.Start, seg.Length);
                if (_recording)
                {
                    _now.Add(text);
                    _now.Add(new Vector4(x + seg.X, baseline - seg.Size * 0.8f, seg.Size, 0));
                    _now.Add(colour);
                    _now.Add((run.Bold ? 1 : 0) | (run.Italic ? 2 : 0));
                }
                else _text.Draw(text, x + seg.X, baseline - seg.Size * 0.8f, seg.Size, colour, run.Bold, run.Italic);
            }
            caretX = x + line.Width;
            caretY = y;
            caretSize = line.MaxSize;
            y += lineHeight;
        }
        if (lines.Count == 0)
        {
            caretX = TextLayout.HorizontalStart(label.Alignment, rect, 0);
            caretY = TextLayout.VerticalStart(label.Alignment, rect, TextLayout.LineHeight(caretSize));
        }
        if (caret)
        {
            var c = ToRaylib(label.DrawColor);
            var h = TextLayout.LineHeight(caretSize);
            var bar = new Rectangle(MathF.Round(caretX + 1), MathF.Round(caretY + h * 0.12f), MathF.Max(1, MathF.Round(caretSize / 14f)), MathF.Round(h * 0.76f));
            if (_recording)
            {
                _now.Add(bar);
                _now.Add(c);
            }
            else Raylib.DrawRectangleRec(bar, c);
        }
    }

    private static RColor ToRaylib(PColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    public void Dispose()
    {
        foreach (var t in _sprites.Values) Raylib.UnloadTexture(t);
        _sprites.Clear();
    }
}
