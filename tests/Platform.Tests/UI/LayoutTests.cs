/*
 * Checks how UI rectangles are worked out in screen pixels from anchors, pivots, margins, object
 * scale and the canvas scale, and in which order graphics are drawn. Most expected values are
 * hand-computed pixel rectangles, compared through AssertRect. Layout units count upwards from the
 * bottom of the parent, while screen rectangles count downwards from the top, so expected y values
 * are turned over. Several tests change the screen or a rectangle after a first check and read
 * again without running a frame.
 */
using System.Numerics;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Platform.Tests.UI;

public class LayoutTests
{
    // Reference 1080x1920, match 0.5: a 540x960 screen scales by 0.5 (canvas 1080x1920 units),
    // a 1080x1080 screen by sqrt(1 * 0.5625) = 0.75 (canvas 1440x1440 units).
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Rect> Rects => new()
    {
        { "centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100),
            new(220, 455, 100, 50), new(465, 502.5f, 150, 75) },
        { "lower left", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50),
            new(5, 925, 50, 25), new(7.5f, 1027.5f, 75, 37.5f) },
        { "upper right", Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(100, 100),
            new(485, 5, 50, 50), new(997.5f, 7.5f, 75, 75) },
        { "bottom strip", Vector2.Zero, new(1, 0), new(0.5f, 0), Vector2.Zero, new(-40, 200),
            new(10, 860, 520, 100), new(15, 930, 1050, 150) },
        { "pivot off centre", new(0.5f, 0.5f), new(0.5f, 0.5f), new(1, 0), new(100, 0), new(200, 100),
            new(220, 430, 100, 50), new(465, 465, 150, 75) },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void Rect_follows_anchors_pivot_and_screen_size(string name, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 pivot, Vector2 position, Vector2 sizeDelta, Rect portrait, Rect square)
    {
        using var h = new UiHarness(540, 960);
        var canvas = h.Canvas(refW: 1080, refH: 1920);
        var o = h.Game.CreateObject(name, canvas.Transform);
        var rect = o.AddComponent<UIRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = sizeDelta;

        AssertRect(portrait, rect.ScreenRect);
        // No frame runs after the resize, so the rectangle must follow the new screen size on the
        // next read.
        h.Game.Screen.Resize(1080, 1080);
        AssertRect(square, rect.ScreenRect);
    }

    [Fact]
    public void Stretch_margins_and_offsets_agree()
    {
        using var h = new UiHarness(540, 960);
        var canvas = h.Canvas(refW: 1080, refH: 1920);
        // The margins go left, bottom, right, top: at scale 0.5 they leave 50, 0, 50 and 100
        // pixels.
        var rect = h.Game.CreateObject("Panel", canvas.Transform).AddComponent<UIRect>().Stretch(100, 0, 100, 200);

        AssertRect(new Rect(50, 100, 440, 860), rect.ScreenRect);
        Assert.Equal(new Vector2(100, 0), rect.OffsetMin);
        // Right and top margins come out negative, since offsets are measured from the anchor
        // towards the right and up.
        Assert.Equal(new Vector2(-100, -200), rect.OffsetMax);
        // Moves the left and bottom edges alone. The top stays at 100 and the right edge at 490,
        // so the height is 960 - 100 - 20 = 840.
        rect.OffsetMin = new Vector2(0, 40);
        AssertRect(new Rect(0, 100, 490, 840), rect.ScreenRect);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0.5625f)]
    [InlineData(0.5f, 0.75f)]
    public void Match_blends_width_and_height(float match, float expectedScale)
    {
        using var h = new UiHarness(1080, 1080);
        var canvas = h.Canvas(refW: 1080, refH: 1920);
        canvas.Match = match;
        // The blend is geometric: the width ratio is 1 and the height ratio 0.5625, so a match of
        // 0.5 gives sqrt(0.5625) = 0.75, where a plain average would give 0.78.
        Assert.Equal(expectedScale, canvas.ScaleFactor, 4);
    }

    [Theory]
    [InlineData(540, 960, "own")]       // 0.5 px a unit, portrait
    [InlineData(960, 540, "landscape")]
    [InlineData(768, 480, "landscape")] // 0.4: not compact yet
    [InlineData(640, 480, "compact")]   // 0.33
    [InlineData(480, 640, "compact")]   // compact either way round
    [InlineData(480, 480, "compact")]   // 0.25, square
    public void A_compact_window_takes_the_compact_layout_before_the_landscape_one(int width, int height, string expected)
    {
        using var h = new UiHarness(width, height);
        var canvas = h.Canvas(refW: 1080, refH: 1920);
        canvas.ScaleMode = CanvasScaleMode.Fit;
        // The limit lies between the 0.4 and 0.33 cases. Those scales fit the smaller of the two
        // ratios with the reference turned for a wide window: 768x480 gives min(768 / 1920, 480 /
        // 1080) = 0.4.
        canvas.CompactScale = 0.36f;
        var rect = h.Game.CreateObject("Panel", canvas.Transform).AddComponent<UIRect>().Place(new(0.5f, 0.5f), new(100, 100), Vector2.Zero);
        rect.PlaceLandscape(new(0.5f, 0.5f), new(200, 100), Vector2.Zero);
        rect.Compact = UIPlacement.Stretched(10, 10, 10, 10);

        var size = canvas.Size;
        // The three placements have different sizes, so the size tells which one is in force.
        // Compact has margins of 10 on each side and is therefore the canvas size less 20;
        // anything else shows the odd size in the failure.
        var chosen = rect.Size == new Vector2(100, 100) ? "own"
            : rect.Size == new Vector2(200, 100) ? "landscape"
            : rect.Size == size - new Vector2(20, 20) ? "compact" : $"none ({rect.Size})";
        Assert.Equal((expected, expected == "compact"), (chosen, canvas.IsCompact));
    }

    [Fact]
    public void Grid_cells_are_equal_with_the_gaps_between_them_and_follow_the_parent()
    {
        using var h = new UiHarness(1000, 1000);
        var canvas = h.Canvas(refW: 1000, refH: 1000);
        var list = h.Game.CreateObject("List", canvas.Transform).AddComponent<UIRect>().Place(new(0.5f, 0.5f), new(420, 300), Vector2.Zero);
        // The arguments are index, cell count, columns and gap; five cells in two columns need
        // three rows.
        var cells = Enumerable.Range(0, 5).Select(i =>
            h.Game.CreateObject("Cell " + i, list.Owner.Transform).AddComponent<UIRect>().Set(UIPlacement.Cell(i, 5, 2, 20))).ToList();

        // Three rows of two columns, filled column by column: (420 - 20) / 2 wide, (300 - 40) / 3 high.
        AssertRect(new Rect(290, 350, 200, 86.667f), cells[0].ScreenRect);
        AssertRect(new Rect(290, 563.333f, 200, 86.667f), cells[2].ScreenRect);
        // Cell 4 is in column 4 / 3 = 1 and row 4 % 3 = 1, so x = 290 + 200 + 20 = 510 and y = 350
        // + 86.667 + 20 = 456.667.
        AssertRect(new Rect(510, 456.667f, 200, 86.667f), cells[4].ScreenRect);
        // The list grows about its centre, so its top moves from 350 to 200, and cells become (600
        // - 40) / 3 high without being placed again.
        list.SizeDelta = new Vector2(420, 600);
        AssertRect(new Rect(290, 200, 200, 186.667f), cells[0].ScreenRect);
        AssertRect(new Rect(510, 406.667f, 200, 186.667f), cells[4].ScreenRect);
    }

    [Fact]
    public void Object_scale_and_plain_children_carry_through_the_chain()
    {
        using var h = new UiHarness(540, 960);
        var canvas = h.Canvas(refW: 1080, refH: 1920);
        var panel = h.Game.CreateObject("Panel", canvas.Transform);
        panel.AddComponent<UIRect>().SizeDelta = new Vector2(400, 400);
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var corner = h.Game.CreateObject("Corner", panel.Transform);
        corner.AddComponent<UIRect>().Place(new Vector2(0, 1), new Vector2(100, 100), Vector2.Zero, new Vector2(0, 1));
        var group = h.Game.CreateObject("Group", panel.Transform); // no rect of its own
        var fill = h.Game.CreateObject("Fill", group.Transform).AddComponent<Image>();

        // 400 units times the object scale 0.5 and the canvas scale 0.5 give 100 pixels, centred
        // on (270, 480).
        AssertRect(new Rect(220, 430, 100, 100), panel.GetComponent<UIRect>()!.ScreenRect);
        AssertRect(new Rect(220, 430, 25, 25), corner.GetComponent<UIRect>()!.ScreenRect);
        // The group has no rectangle, so the image inside it fills the panel's.
        AssertRect(new Rect(220, 430, 100, 100), fill.ScreenRect);
        Assert.Equal(new Vector2(0.25f, 0.25f), fill.PixelScale);

        group.Transform.LocalScale = Vector3.Zero; // a tween growing from nothing starts here
        Assert.Equal(0, fill.ScreenRect.Width);
        // A scale of zero must leave an empty rectangle, not cut the graphic off from its canvas.
        Assert.Same(canvas, fill.Canvas);
    }

    [Fact]
    public void Outside_a_canvas_there_is_no_rect()
    {
        using var h = new UiHarness();
        var image = h.Game.CreateObject("Loose").AddComponent<Image>();
        Assert.Equal(default, image.ScreenRect);
        Assert.Null(image.Canvas);
    }

    [Fact]
    public void Graphics_are_listed_in_drawing_order()
    {
        using var h = new UiHarness();
        // Created before Main but sorted after it, so creation order alone would give the wrong
        // list.
        var top = h.Canvas("Top", sortOrder: 1);
        var main = h.Canvas("Main");
        var panel = h.Box("Panel", main.Owner, 0, 0, 10, 10);
        panel.AddComponent<Image>();
        h.Game.CreateObject("Title", panel.Transform).AddComponent<Label>();
        h.Game.CreateObject("Off", panel.Transform).AddComponent<Image>().Enabled = false;
        h.Game.CreateObject("Hidden", panel.Transform).AddComponent<Image>().Owner.SetActive(false);
        h.Game.CreateObject("Footer", main.Transform).AddComponent<Image>();
        h.Game.CreateObject("Popup", top.Transform).AddComponent<Image>();
        // A nested canvas sorts by its own order: its label comes last, after Popup, although it
        // sits inside Panel.
        var nested = h.Game.CreateObject("Nested", panel.Transform).AddComponent<Canvas>(c => c.SortOrder = 2);
        h.Game.CreateObject("Tooltip", nested.Transform).AddComponent<Label>();

        var graphics = new List<Graphic>();
        h.Game.UI.CollectGraphics(graphics);

        // Within a canvas a parent comes before its children and those before the next sibling.
        // Off has a disabled component and Hidden an inactive object, so both are left out.
        Assert.Equal(["Panel", "Title", "Footer", "Popup", "Tooltip"], graphics.ConvertAll(g => g.Name));
    }

    /// <summary>
    /// Compares to three decimals, which lets thirds such as 86.667 be written by hand.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }
}
