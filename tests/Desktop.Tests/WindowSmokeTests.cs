/*
 * Runs the game as a child process through GameExecutable.Run and judges it by its screenshots,
 * exit code and error output. The showcase test also steps the same scene in an engine inside the
 * test process, to learn where the sphere should appear in the picture. The menu tests write a
 * timed input script, let the game play it and compare the frames it kept, pixel by pixel. The
 * "Display" collection and TempDir defined here also serve the other window tests.
 */
using System.Numerics;
using CinderMarrow.Game.Scenes;
using CinderMarrow.Platform.Core;
using Xunit.Abstractions;

namespace CinderMarrow.Desktop.Tests;

/// <summary>Tests that open real windows run one at a time: they share the machine's virtual displays.</summary>
[CollectionDefinition("Display", DisableParallelization = true)]
public sealed class DisplayCollection;

[Collection("Display")]
public class WindowSmokeTests(ITestOutputHelper output)
{
    /// <summary>
    /// Shared by Shoot and SphereOnScreen: both must advance the scene equally far, or the expected
    /// sphere position would not match the screenshot.
    /// </summary>
    private const int Frames = 120;

    [SkippableTheory]
    [InlineData(false, 540, 960)]
    [InlineData(true, 960, 540)]
    public void Showcase_screenshot_has_the_window_size_shows_the_scene_and_bloom_spreads_light(bool landscape, int width, int height)
    {
        Skip.IfNot(GameExecutable.XvfbInstalled, GameExecutable.NoXvfb);
        using var dir = new TempDir();
        var withBloom = Shoot(dir, landscape, bloom: true);
        // The same scene, seed, clock and frame count as the shot before, so bloom is the one
        // setting that differs between the two.
        var withoutBloom = Shoot(dir, landscape, bloom: false);

        foreach (var png in new[] { withBloom, withoutBloom })
        {
            Assert.Equal(width, png.Width);
            Assert.Equal(height, png.Height);
            Assert.True(png.DistinctColours() > 500, $"the frame is nearly flat: {png.DistinctColours()} colours");
        }

        // Where the engine puts the sphere after the same frames.
        var (centre, radius) = SphereOnScreen(width, height);
        output.WriteLine($"sphere at {centre}, radius {radius:0.0} px");
        // A tiny sphere would leave too few pixels for the ring and halo measurements below to
        // mean anything.
        Assert.True(radius > 8, "the sphere should be well in view");
        // Only the inner half of the radius is sampled, which keeps the outline out of the
        // average. The plain shot is checked too, so glow alone cannot hide a misplaced sphere.
        foreach (var png in new[] { withBloom, withoutBloom })
            Assert.True(png.RingBrightness(centre.X, centre.Y, 0, radius * 0.5f) > 0.6f, "the glowing sphere is not where the engine put it");

        // Just outside its outline, where the background shows without bloom (not the trail or sparks), the glow
        // must brighten the picture.
        var (on, off, count) = Png.HaloBrightness(withBloom, withoutBloom, centre, radius * 1.1f, radius * 1.5f, darkBelow: 0.3f);
        output.WriteLine($"halo over {count} background pixels: with bloom {on:0.000}, without {off:0.000}");
        // Guards the averages: with few dark pixels in the ring, a handful of them could decide
        // the comparison.
        Assert.True(count > 200, $"too few background pixels around the sphere to judge: {count}");
        // Both an absolute and a relative gain are required. With 0.10 without bloom, the ratio
        // asks for more than 0.125 but the difference for more than 0.18, so 0.15 fails.
        Assert.True(on - off > 0.08f && on > off * 1.25f, $"bloom should light the sphere's surroundings: {on:0.000} vs {off:0.000}");
    }

    [SkippableFact]
    public void A_run_paused_and_its_options_opened_show_panels_over_the_run_frame()
    {
        Skip.IfNot(GameExecutable.XvfbInstalled, GameExecutable.NoXvfb);
        // F12 keeps the frame as the player sees it: the run, the pause panel, then the options over it.
        var shots = ShotsFromTheMenu("""
            14.5 click Start Button
            17 tap
            17.5 key F12
            18 key P
            18.5 key F12
            19 click Options
            19.5 key Down
            20 key F12
            """, "20.5");
        // One file for each F12 in the script; a missed key press would shift the meaning of the
        // shots taken apart below.
        Assert.Equal(3, shots.Length);
        var (run, pause, options) = (shots[0], shots[1], shots[2]);

        // The panels cover the middle of the screen, where the run shows its course.
        var changed = Changed(run, pause);
        output.WriteLine($"pixels changed: pause {changed:P0}, options {Changed(run, options):P0}, options from pause {Changed(pause, options):P0}");
        Assert.True(changed > 0.3f, $"the pause panel barely changed the run frame ({changed:P0})");
        // Both frames have a panel over the middle, so less is expected to change here than
        // between the bare run and the pause panel.
        Assert.True(Changed(pause, options) > 0.1f, "the options look like the pause panel");
        Assert.True(options.DistinctColours() > 50, "the options frame is nearly flat");
    }

    [SkippableFact]
    public void The_menu_at_rest_shows_each_change_of_its_text_and_nothing_else_moves()
    {
        Skip.IfNot(GameExecutable.XvfbInstalled, GameExecutable.NoXvfb);
        // The menu at rest, twice, two seconds apart: only the lives timer's text has changed between them.
        var shots = ShotsFromTheMenu("""
            14 key F12
            14.1 key F12
            16 key F12
            """, "16.5");
        Assert.Equal(3, shots.Length);
        var (first, again, later) = (shots[0], shots[1], shots[2]);
        Assert.True(first.DistinctColours() > 50, "the menu frame is nearly flat");
        // Taken 0.1 s apart and compared exactly, so any animation in the resting menu fails here
        // before the timer's text is judged.
        Assert.Equal(0, Differing(first, again));
        var moved = Differing(first, later);
        output.WriteLine($"pixels differing after two seconds: {moved}");
        Assert.True(moved > 20, "the lives timer's new text does not show");
        // One percent of the frame: 5184 pixels at 540 by 960. The lower bound above proves that
        // the text changed, this one that little else did.
        Assert.True(moved < first.Width * first.Height / 100, $"{moved} pixels differ: more than the timer's text");
    }

    /// <summary>
    /// Plays a windowed game to the plain menu (consent answered, the daily reward closed), then
    /// <paramref name="script"/>, for <paramref name="seconds"/>; the screenshots its F12 presses kept, in order.
    /// </summary>
    private Png[] ShotsFromTheMenu(string script, string seconds)
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        var input = Path.Combine(dir.Path, "play.input");
        // The fixed opening ends at 11.5 s, so the caller's script has to start later, and the
        // seconds argument must reach past its last key press.
        File.WriteAllText(input, "10 click Toggle\n10.3 click Toggle (1)\n10.6 click No\n11.5 click Close Daily\n" + script);
        var result = GameExecutable.Run(["--offline", "--seconds", seconds, "--input", input, "--data-dir", data, "--seed", "2",
            "--clock", "2026-12-23T08:00:00Z"], xvfb: true, output: output);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        // Order sorts by path, so the shots come back in capture order only while their file names
        // sort that way. ToArray loads the images now, before the temporary directory is deleted
        // on return.
        return Directory.GetFiles(Path.Combine(data, "screenshots"), "*.png").Order().Select(Png.Load).ToArray();
    }

    /// <summary>
    /// Counts pixels with any difference at all, without tolerance. The loops follow the size of
    /// the first image, so both must have the same size.
    /// </summary>
    private static int Differing(Png a, Png b)
    {
        var n = 0;
        for (var y = 0; y < a.Height; y++)
        for (var x = 0; x < a.Width; x++)
            if (a[x, y] != b[x, y]) n++;
        return n;
    }

    /// <summary>Share of pixels in the middle half of the screen that differ clearly between two frames.</summary>
    private static float Changed(Png a, Png b)
    {
        int changed = 0, total = 0;
        // Every second pixel in each direction is enough for a share and costs a quarter of the
        // reads: 135 by 240 samples for a 540 by 960 frame.
        for (var y = a.Height / 4; y < a.Height * 3 / 4; y += 2)
        for (var x = a.Width / 4; x < a.Width * 3 / 4; x += 2)
        {
            total++;
            // The threshold ignores slight brightness shifts, so only clear changes count.
            if (MathF.Abs(a.Brightness(x, y) - b.Brightness(x, y)) > 0.08f) changed++;
        }
        // The cast comes before the division; whole-number division would give 0 for any partial
        // change.
        return (float)changed / total;
    }

    [Fact]
    public void Without_a_display_the_window_says_what_to_do_and_exits_1()
    {
        var result = GameExecutable.Run(["--scene", Showcase.Name, "--frames", "5"], xvfb: false,
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, result.ExitCode);
        var lines = result.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Single fails on a second line as well as on none, so a stack trace beside the message
        // would break the test.
        var line = Assert.Single(lines);
        Assert.Contains("--headless", line);
        Assert.Contains("xvfb-run -a dotnet run --project src/Desktop", line);
    }

    private Png Shoot(TempDir dir, bool landscape, bool bloom)
    {
        // The name carries both options, so the shots with and without bloom can share one
        // directory without overwriting each other.
        var file = Path.Combine(dir.Path, $"shot-{(landscape ? "landscape" : "portrait")}-{(bloom ? "bloom" : "plain")}.png");
        var args = new List<string>
        {
            "--scene", Showcase.Name, "--frames", Frames.ToString(), "--screenshot", file, "--seed", "1",
            "--data-dir", Path.Combine(dir.Path, "data"), "--clock", "2025-01-01T12:00:00Z",
        };
        if (landscape) args.Add("--landscape");
        if (!bloom) args.Add("--no-bloom");
        var result = GameExecutable.Run(args, xvfb: true, output: output);
        output.WriteLine(result.StdOut);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        return Png.Load(file);
    }

    /// <summary>
    /// Steps the showcase without a window, using the seed and frame count of Shoot, and projects
    /// the sphere through the main camera to get its centre and radius in pixels.
    /// </summary>
    private static (Vector2 centre, float radius) SphereOnScreen(int width, int height)
    {
        using var dir = new TempDir();
        using var game = new Engine(new GameOptions
        {
            DataDirectory = dir.Path, Seed = 1, ScreenWidth = width, ScreenHeight = height, LogToConsole = false, LogToFile = false,
        });
        Showcase.Register(game.Scenes);
        game.Scenes.LoadNow(Showcase.Name);
        for (var i = 0; i < Frames; i++) game.Step(1f / 60f);
        var sphere = game.Find("Sphere")!.Transform;
        var camera = game.Render.Main!;
        var centre = camera.WorldToScreenPoint(sphere.Position);
        // A point on the outline: half the sphere's width away along the camera's right axis, so
        // the offset is seen side-on. A scale of 2 gives an offset of 1 world unit.
        var edge = camera.WorldToScreenPoint(sphere.Position + camera.Transform.Right * (sphere.LossyScale.X * 0.5f));
        // Depth is dropped from both points, so the distance is measured in screen pixels alone.
        return (new Vector2(centre.X, centre.Y), Vector2.Distance(new Vector2(centre.X, centre.Y), new Vector2(edge.X, edge.Y)));
    }
}

internal sealed class TempDir : IDisposable
{
    /// <summary>
    /// The property hides the Path class inside this type, hence the full names. The GUID keeps
    /// tests running side by side out of each other's directory.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cm-desktop-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        // Clean-up is best effort: a file still held open must not turn a passed test into a
        // failure.
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
