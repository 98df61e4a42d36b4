using System.Numerics;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Ui;

/// <summary>The game's dark-neon look and small builders for its widgets. Positions are in canvas units, y up.</summary>
internal static class UiKit
{
    public static readonly Color Backdrop = Color.FromHex("#05051AF0");
    public static readonly Color PanelFill = Color.FromHex("#11112EFF");
    public static readonly Color Cyan = Color.FromHex("#2EF3FF");
    public static readonly Color Magenta = Color.FromHex("#FF3FD8");
    public static readonly Color Text = Color.FromHex("#E9E9FF");
    public static readonly Color Muted = Color.FromHex("#A0A0D0");
    public static readonly Color ButtonFill = Color.FromHex("#1B1B48");
    public static readonly Color Gold = Color.FromHex("#FFD45A");
    public static readonly Color GemGreen = Color.FromHex("#3DFF9A");

    /// <summary>
    /// Reference size of the game's canvases. They fit this box, turned with the window, whole into the window
    /// (<see cref="CanvasScaleMode.Fit"/>): a screen laid out inside 1080 by 1920 units (portrait) or 1920 by 1080
    /// (landscape and square) is whole at every size and shape; what is anchored at an edge moves out with it.
    /// </summary>
    public const float ReferenceWidth = 1080;
    public const float ReferenceHeight = 1920;

    /// <summary>
    /// Under this many pixels per unit (windows up to about 690 by 480, either way round, where 12 px text takes 36
    /// units and more) the canvases are compact, and the panels that need it take their compact layouts.
    /// </summary>
    public const float CompactScale = 0.36f;

    private static readonly Lazy<Sprite> RoundedSprite = new(() => new Sprite("rounded", 64, 64, (p, w, h) => Rounded(p, w, h, 24, filled: true), new SpriteBorder(26, 26, 26, 26)));
    private static readonly Lazy<Sprite> OutlineSprite = new(() => new Sprite("rounded-outline", 64, 64, (p, w, h) => Rounded(p, w, h, 24, filled: false), new SpriteBorder(26, 26, 26, 26)));

    public static Sprite Rounded9 => RoundedSprite.Value;
    public static Sprite Outline9 => OutlineSprite.Value;

    public static string Title => "<color=#2EF3FF>CINDER</color> <color=#FF3FD8>MARROW</color>";

    public static SceneObject Canvas(Engine game, string name, int sortOrder, bool template = false)
    {
        var o = template ? game.CreateTemplate(name) : game.CreateObject(name);
        o.AddComponent<Canvas>(c =>
        {
            c.ReferenceWidth = ReferenceWidth;
            c.ReferenceHeight = ReferenceHeight;
            c.ScaleMode = CanvasScaleMode.Fit;
            c.MinTextPixels = LayoutCheck.MinTextPixels;
            c.CompactScale = CompactScale;
            c.SortOrder = sortOrder;
        });
        return o;
    }

    /// <summary>Gives the component's rectangle its place in a compact window: pinned at its parent's centre, or at <paramref name="anchor"/>.</summary>
    public static T CompactAt<T>(this T component, Vector2 size, Vector2 position, Vector2? anchor = null, Vector2? pivot = null) where T : Component
    {
        component.Owner.GetComponent<UIRect>()!.PlaceCompact(anchor ?? new Vector2(0.5f, 0.5f), size, position, pivot);
        return component;
    }

    /// <inheritdoc cref="CompactAt{T}"/>
    public static SceneObject CompactAt(this SceneObject o, Vector2 size, Vector2 position, Vector2? anchor = null, Vector2? pivot = null)
    {
        o.GetComponent<UIRect>()!.PlaceCompact(anchor ?? new Vector2(0.5f, 0.5f), size, position, pivot);
        return o;
    }

    /// <summary>A full-screen backdrop.</summary>
    public static SceneObject Fill(Engine game, string name, SceneObject parent, Color color)
    {
        var o = game.CreateObject(name, parent.Transform);
        o.AddComponent<UIRect>().Stretch();
        o.AddComponent<Image>(i => i.Color = color);
        return o;
    }

    /// <summary>A rounded panel with a neon edge, placed at an anchor of its parent.</summary>
    public static SceneObject Panel(Engine game, string name, SceneObject parent, Vector2 size, Vector2 position, Color edge, Vector2? anchor = null)
    {
        var o = Box(game, name, parent, size, position, anchor);
        o.AddComponent<Image>(i =>
        {
            i.Sprite = Rounded9;
            i.Type = ImageType.Sliced;
            i.Color = PanelFill;
        });
        var rim = game.CreateObject("Edge", o.Transform);
        rim.AddComponent<UIRect>().Stretch();
        rim.AddComponent<Image>(i =>
        {
            i.Sprite = Outline9;
            i.Type = ImageType.Sliced;
            i.Color = edge;
            i.RaycastTarget = false;
        });
        return o;
    }

    public static SceneObject Box(Engine game, string name, SceneObject parent, Vector2 size, Vector2 position, Vector2? anchor = null)
    {
        var o = game.CreateObject(name, parent.Transform);
        o.AddComponent<UIRect>().Place(anchor ?? new Vector2(0.5f, 0.5f), size, position);
        return o;
    }

    /// <summary>A tinted picture that lets clicks through to what lies under it.</summary>
    public static SceneObject Icon(Engine game, string name, SceneObject parent, Sprite sprite, Color color, Vector2 size, Vector2 position,
        Vector2? anchor = null)
    {
        var o = Box(game, name, parent, size, position, anchor);
        o.AddComponent<Image>(i =>
        {
            i.Sprite = sprite;
            i.Color = color;
            i.RaycastTarget = false;
        });
        return o;
    }

    public static Label Label(Engine game, string name, SceneObject parent, string text, float fontSize, Vector2 size, Vector2 position,
        Color? color = null, TextAlignment alignment = TextAlignment.MiddleCenter, bool bold = false, Vector2? anchor = null)
    {
        var o = Box(game, name, parent, size, position, anchor);
        return o.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Color = color ?? Text;
            l.Alignment = alignment;
            l.Bold = bold;
            l.RaycastTarget = false;
        });
    }

    /// <summary>A label that fills its parent.</summary>
    public static Label FillLabel(Engine game, string name, SceneObject parent, string text, float fontSize, Color? color = null, bool bold = false)
    {
        var o = game.CreateObject(name, parent.Transform);
        o.AddComponent<UIRect>().Stretch(12, 8, 12, 8);
        return o.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Color = color ?? Text;
            l.Alignment = TextAlignment.MiddleCenter;
            l.Bold = bold;
            l.RaycastTarget = false;
        });
    }

    /// <summary>
    /// A one-line text input: a rounded plate, a rim that lights with focus, a hint shown while it is empty, and
    /// the typed text (plain, one line) in a child named <paramref name="textName"/>.
    /// </summary>
    public static TextField TextField(Engine game, string name, SceneObject parent, Vector2 size, Vector2 position,
        string hint, int limit, Color fill, Color rim, float fontSize, string textName = "Text")
    {
        var o = Box(game, name, parent, size, position);
        o.AddComponent<Image>(i =>
        {
            i.Sprite = Rounded9;
            i.Type = ImageType.Sliced;
            i.Color = fill;
        });
        var edge = game.CreateObject("Edge", o.Transform);
        edge.AddComponent<UIRect>().Stretch();
        var edgeImage = edge.AddComponent<Image>(i =>
        {
            i.Sprite = Outline9;
            i.Type = ImageType.Sliced;
            i.Color = rim;
            i.RaycastTarget = false;
        });
        var placeholder = FieldLabel(game, "Placeholder", o, fontSize, Muted.WithAlpha(0.7f));
        placeholder.Text = hint;
        var text = FieldLabel(game, textName, o, fontSize, Text);
        return o.AddComponent<TextField>(f =>
        {
            f.TargetGraphic = edgeImage;
            f.CharacterLimit = limit;
            f.TextComponent = text;
            f.Placeholder = placeholder;
        });
    }

    private static Label FieldLabel(Engine game, string name, SceneObject field, float fontSize, Color color)
    {
        var o = game.CreateObject(name, field.Transform);
        o.AddComponent<UIRect>().Stretch(28, 6, 28, 6);
        return o.AddComponent<Label>(l =>
        {
            l.RichText = false;
            l.WordWrap = false;
            l.FontSize = fontSize;
            l.Color = color;
            l.Alignment = TextAlignment.MiddleLeft;
            l.RaycastTarget = false;
        });
    }

    /// <summary>A rounded button whose first child carries its label.</summary>
    public static Button Button(Engine game, string name, SceneObject parent, string text, Vector2 size, Vector2 position,
        Color edge, Action? onClick = null, Vector2? anchor = null)
    {
        var o = Box(game, name, parent, size, position, anchor);
        FillLabel(game, "Text", o, text, 44, Text, bold: true);
        var rim = game.CreateObject("Edge", o.Transform);
        rim.AddComponent<UIRect>().Stretch();
        var rimImage = rim.AddComponent<Image>(i =>
        {
            i.Sprite = Outline9;
            i.Type = ImageType.Sliced;
            i.Color = edge;
            i.RaycastTarget = false;
        });
        o.AddComponent<Image>(i =>
        {
            i.Sprite = Rounded9;
            i.Type = ImageType.Sliced;
            i.Color = ButtonFill;
        });
        var button = o.AddComponent<Button>(b =>
        {
            // The neon rim shows the state: dim while the button cannot be used, brighter under the pointer.
            b.TargetGraphic = rimImage;
            b.Colors = new ColorBlock(Color.White, new Color(1.25f, 1.25f, 1.4f), new Color(0.7f, 0.7f, 0.8f), new Color(0.3f, 0.3f, 0.35f, 0.45f));
        });
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A check box with its text to the right.</summary>
    public static Toggle Toggle(Engine game, string name, SceneObject parent, string text, Vector2 size, Vector2 position)
    {
        var o = Box(game, name, parent, size, position);
        o.AddComponent<Image>(i => i.Color = Color.Clear); // the whole row takes the pointer
        var box = Box(game, "Box", o, new Vector2(72, 72), new Vector2(36, 0), new Vector2(0, 0.5f));
        var boxImage = box.AddComponent<Image>(i =>
        {
            i.Sprite = Outline9;
            i.Type = ImageType.Sliced;
            i.Color = Cyan;
        });
        var check = Box(game, "Checkmark", box, new Vector2(40, 40), Vector2.Zero);
        var checkImage = check.AddComponent<Image>(i =>
        {
            i.Sprite = Rounded9;
            i.Type = ImageType.Sliced;
            i.Color = Magenta;
            i.RaycastTarget = false;
        });
        var label = game.CreateObject("Label", o.Transform);
        label.AddComponent<UIRect>().Stretch(104, 0, 0, 0);
        label.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = 36;
            l.Color = Text;
            l.Alignment = TextAlignment.MiddleLeft;
            l.RaycastTarget = false;
        });
        return o.AddComponent<Toggle>(t =>
        {
            t.TargetGraphic = boxImage;
            t.Checkmark = checkImage;
        });
    }

    /// <summary>White rounded rectangle (filled, or a 4-pixel ring) with soft edges, for 9-slicing.</summary>
    private static void Rounded(Span<byte> pixels, int width, int height, float radius, bool filled)
    {
        const float ring = 4f;
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            // Signed distance to the rounded rectangle's edge (negative inside).
            var px = x + 0.5f - width / 2f;
            var py = y + 0.5f - height / 2f;
            var d = Assets.Sprites.Shapes.RoundedBox(px, py, width / 2f, height / 2f, radius);
            var alpha = filled
                ? Math.Clamp(0.5f - d, 0f, 1f)
                : Math.Clamp(0.5f - d, 0f, 1f) * Math.Clamp(d + ring + 0.5f, 0f, 1f);
            var i = (y * width + x) * 4;
            pixels[i] = 255;
            pixels[i + 1] = 255;
            pixels[i + 2] = 255;
            pixels[i + 3] = (byte)(alpha * 255);
        }
    }
}
