/*
 * Checks label drawing by counting pixels in a screenshot taken from a real window. The fact
 * passes its case name to GameExecutable.RunWindowCase; WindowCases maps that name to Render,
 * which builds a scene of four labels, runs three frames and reads the PNG back. Each label has a
 * known top offset and each pixel count covers only rows of one label, so the offsets and the row
 * ranges must change together.
 */
using System.Numerics;
using CinderMarrow.Desktop.Window;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.UI;
using Xunit.Abstractions;

namespace CinderMarrow.Desktop.Tests;

[Collection("Display")]
public class TextRenderingTests(ITestOutputHelper output)
{
    private const int Width = 540, Height = 960;
    public const string Case = "text";

    /// <summary>
    /// Skip.IfNot skips by throwing, which a plain Fact would report as a failure.
    /// </summary>
    [SkippableFact]
    public void Rich_text_a_missing_glyph_and_an_empty_label_render_without_error()
    {
        Skip.IfNot(GameExecutable.XvfbInstalled, GameExecutable.NoXvfb);
        GameExecutable.RunWindowCase(Case, output);
    }

    /// <summary>Runs in a child process on its own display (see <see cref="WindowCases"/>).</summary>
    internal static void Render(TextWriter output)
    {
        using var dir = new TempDir();
        using var game = new Engine(new GameOptions
        {
            DataDirectory = dir.Path, Seed = 1, ScreenWidth = Width, ScreenHeight = Height, LogToConsole = false,
        });
        game.Scenes.Register("Text", _ =>
        {
            var canvas = game.CreateObject("Canvas");
            canvas.AddComponent<Canvas>(c =>
            {
                // Equal to the window size, so a canvas unit is one pixel and a label placed at
                // 400 starts at row 400 of the screenshot.
                c.ReferenceWidth = Width;
                c.ReferenceHeight = Height;
            });
            AddLabel(game, canvas, "Rich", 100, "<b>Bold</b> <i>italic</i> <color=#FF0000>red</color> <size=60>big</size> and a long line that wraps", 32);
            AddLabel(game, canvas, "Missing", 400, "\u4E2D\U0001F600", 48);
            AddLabel(game, canvas, "Empty", 600, "", 32);
            AddLabel(game, canvas, "Tiny", 800, "tiny text at nine pixels", 9);
        });
        game.Scenes.LoadNow("Text");
        var shot = Path.Combine(dir.Path, "text.png");

        var exit = WindowHost.Run(game, new WindowHostOptions { Width = Width, Height = Height, Frames = 3, ScreenshotPath = shot });

        Assert.Equal(0, exit);
        Assert.DoesNotContain(game.Log.Lines, l => l.Contains("failed", StringComparison.OrdinalIgnoreCase));
        var png = Png.Load(shot);
        // Rich text: white words, a red one, and a second line from wrapping.
        Assert.True(png.CountBrighter(0, 100, Width, 50, 0.5f) > 300, "the first line of rich text is missing");
        Assert.True(png.CountBrighter(0, 150, Width, 60, 0.5f) > 100, "the wrapped line is missing");
        Assert.True(CountRed(png, 0, 100, Width, 110) > 50, "the red run is not red");
        // Each missing character is a box outline: lit edges, dark inside.
        var boxes = png.CountBrighter(0, 400, Width, 70, 0.5f);
        output.WriteLine($"box pixels {boxes}");
        // The lower bound shows that something was drawn, the upper that it is hollow: two filled
        // squares of 48 by 48 would light 4608 pixels.
        Assert.InRange(boxes, 100, 2000);
        Assert.Equal(0, png.CountBrighter(0, 600, Width, 60, 0.2f)); // the empty label draws nothing
        Assert.True(png.CountBrighter(0, 800, Width, 30, 0.3f) > 20, "small text should still draw");
    }

    private static void AddLabel(Engine game, SceneObject canvas, string name, float top, string text, float size)
    {
        var o = game.CreateObject(name, canvas.Transform);
        // Placed from the top left corner, so -top moves the label down. The width of 500 leaves
        // 20 pixels on each side and makes the long line wrap.
        o.AddComponent<UIRect>().Place(new Vector2(0, 1), new Vector2(Width - 40, 100), new Vector2(20, -top), pivot: new Vector2(0, 1));
        o.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = Color.White;
        });
    }

    private static int CountRed(Png png, int x0, int y0, int w, int h)
    {
        var n = 0;
        for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
            {
                var (r, g, b) = png[x, y];
                // White text passes the red bound but fails the other two, so it is not counted.
                if (r > 150 && g < 80 && b < 80) n++;
            }
        return n;
    }
}
