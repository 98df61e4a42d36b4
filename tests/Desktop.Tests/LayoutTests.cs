/*
 * Sweeps the game's screens through the layout checker at many sizes, proves the checker on a
 * scene broken on purpose, and turns a real window between portrait and landscape. The sweep cases
 * share one tour server through the class fixture and one static set of font metrics. The window
 * test has two halves: the fact starts a child process through GameExecutable, and Turn does the
 * work there, so a failed assertion comes back as an exit code and text on standard error.
 */
using CinderMarrow.Desktop.Cli;
using CinderMarrow.Desktop.Rendering;
using CinderMarrow.Desktop.Window;
using CinderMarrow.Game;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Services;
using CinderMarrow.Platform.UI;
using Raylib_cs;
using Xunit.Abstractions;

namespace CinderMarrow.Desktop.Tests;

/// <summary>The game server and data root the layout sweeps share.</summary>
public sealed class LayoutServer : IDisposable
{
    /// <summary>
    /// Part of a fresh GUID in the name keeps test processes that run side by side out of each
    /// other's data.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "cm-layout-" + Guid.NewGuid().ToString("N")[..8]);

    public LayoutServer() => Tour = new LayoutTour.TourServer(offline: false, _root);

    public LayoutTour.TourServer Tour { get; }

    public void Dispose()
    {
        // The server is disposed before its data folder is deleted. An IO or access error in the
        // delete is swallowed, so a leftover or missing temp folder does not fail the tests.
        Tour.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Every screen, played to as a player would, at every shape and size: whole, nothing on top of another control.</summary>
public sealed class LayoutTests(LayoutServer server) : IClassFixture<LayoutServer>
{
    /// <summary>
    /// Static because xUnit creates a new test class instance for each case; an instance field
    /// would build the metrics again every time.
    /// </summary>
    private static readonly FontMetrics Fonts = new();

    public static TheoryData<string, string> ScreensAndShapes()
    {
        var data = new TheoryData<string, string>();
        foreach (var screen in LayoutTour.ScreenNames)
        {
            data.Add(screen, "landscape and square");
            data.Add(screen, "portrait");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ScreensAndShapes))]
    public void Every_screen_keeps_the_layout_rules_at_every_size_of_its_shape(string screen, string shape)
    {
        // A size is kept when being taller than wide agrees with the shape asked for: 540x960 goes
        // to "portrait", while 960x540 and 800x800 go to the other case. Each size thus falls in
        // exactly one of the two.
        var sizes = LayoutTour.Sizes.Where(s => (s.Height > s.Width) == (shape == "portrait")).ToList();
        // With no sizes the check would have nothing to report and the case would pass without
        // testing anything.
        Assert.NotEmpty(sizes);
        var problems = LayoutTour.Check(screen, sizes, server.Tour, Fonts);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_check_finds_a_control_out_of_the_window_an_overlap_and_text_too_big_for_its_box()
    {
        using var dir = new TempDir();
        using var game = new Engine(new GameOptions { DataDirectory = dir.Path, Seed = 1, ScreenWidth = 400, ScreenHeight = 300, LogToConsole = false });
        game.Scenes.Register("Broken", _ =>
        {
            var canvas = game.CreateObject("Canvas");
            // The reference size equals the screen size, so the positions below read as pixels
            // from the window's middle, with the edges at 200 to each side and 150 up and down.
            canvas.AddComponent<Canvas>(c => { c.ReferenceWidth = 400; c.ReferenceHeight = 300; });
            // Centred at -190 and 80 wide, it spans -230 to -150 and so crosses the left edge at
            // -200.
            Button(game, canvas, "Outside", new(-190, 0), new(80, 40));
            // Left spans 60 to 140 and Right 100 to 180: they share 40 pixels, yet both stay
            // inside the window, so the pair breaks only the overlap rule.
            Button(game, canvas, "Left", new(100, 100), new(80, 40));
            Button(game, canvas, "Right", new(140, 100), new(80, 40));
            var label = game.CreateObject("Crammed", canvas.Transform);
            label.AddComponent<UIRect>().Place(new(0.5f, 0.5f), new(60, 20), new(0, -80));
            label.AddComponent<Label>(l => { l.Text = "far too much text for this box"; l.FontSize = 16; l.RaycastTarget = false; });
        });
        game.Scenes.LoadNow("Broken");
        game.Step(1 / 60f);

        var problems = LayoutCheck.Run(game, Fonts).Select(p => p.ToString()).ToList();
        Assert.Contains(problems, p => p.StartsWith("Outside: leaves the window"));
        Assert.Contains(problems, p => p.StartsWith("Left: overlaps Right"));
        Assert.Contains(problems, p => p.StartsWith("Crammed: text leaves its box"));
        // The exact count shows that the checker raises no false alarm and reports the overlapping
        // pair once, not from both sides.
        Assert.Equal(3, problems.Count);
    }

    /// <summary>
    /// Takes the position before the size, the other way round from UIRect.Place.
    /// </summary>
    private static void Button(Engine game, SceneObject canvas, string name, System.Numerics.Vector2 at, System.Numerics.Vector2 size)
    {
        var o = game.CreateObject(name, canvas.Transform);
        o.AddComponent<UIRect>().Place(new(0.5f, 0.5f), size, at);
        o.AddComponent<Platform.UI.Image>();
        o.AddComponent<Button>();
    }
}

/// <summary>The window turned between frames: the menu follows with the other scene, laid out for the new shape.</summary>
[Collection("Display")]
public sealed class MenuResizeTests(ITestOutputHelper output)
{
    public const string Case = "menu-resize";

    [SkippableFact]
    public void The_menu_follows_the_window_across_orientations_between_frames_and_keeps_its_state()
    {
        Skip.IfNot(GameExecutable.XvfbInstalled, GameExecutable.NoXvfb);
        GameExecutable.RunWindowCase(Case, output);
    }

    /// <summary>Runs in a child process on its own display (see <see cref="WindowCases"/>).</summary>
    internal static void Turn(TextWriter output)
    {
        // Disposal runs in reverse order of declaration: the window closes first, then the engine,
        // and the data folder goes last.
        using var dir = new TempDir();
        using var game = new Engine(new GameOptions
        {
            DataDirectory = dir.Path, Seed = 1, ClockUtc = new DateTime(2026, 12, 23, 8, 0, 0, DateTimeKind.Utc),
            ScreenWidth = 540, ScreenHeight = 960, LogToConsole = false,
        });
        var start = GameSetup.Install(game, new GameSettings(), PlatformServicesFactory.Create(game, null, TimeSpan.FromSeconds(5)));
        game.Scenes.LoadNow(start!);
        using var window = WindowSession.Open(game, new WindowHostOptions { Width = 540, Height = 960, FixedSteps = true });

        // Draws frames until the condition holds, testing it before each frame and once more after
        // the last. A condition that is never true makes it draw exactly the given number of
        // frames.
        bool FramesUntil(Func<bool> done, int limit)
        {
            for (var i = 0; i < limit; i++)
            {
                if (done()) return true;
                game.MainThread.WaitForAnswers(TimeSpan.FromSeconds(5));
                window.Frame();
            }
            return done();
        }
        // The click is made inside the condition, so it is tried again each frame until it lands,
        // then 30 more frames let it take effect. The single | binds tighter than &&, so the
        // settling part still runs but counts as true, and the result says only whether the click
        // landed.
        bool Click(string name) => FramesUntil(() => game.UI.Click(name) == UIClickResult.Clicked, 600) && FramesUntil(() => false, 30) | true;

        Assert.True(FramesUntil(() => game.Find("GDPR") != null, 3600), "the consent window");
        Assert.True(Click("Toggle") && Click("Toggle (1)") && Click("No"));
        Assert.True(FramesUntil(() => game.Scenes.IsLoaded(SceneNames.MenuVertical) && game.Find("DailyReward") != null, 3600), "the menu");
        Assert.True(Click("Close Daily"));
        // Read once before the first turn and compared after each one, to show that the value
        // survives the change of scene.
        var smaragds = game.Find("Smaragds3")!.Transform.GetChild(1).Owner.GetComponent<Label>()!.Text;

        // The window starts in portrait at 540x960, so each of these three sizes crosses to the
        // other orientation.
        foreach (var (w, h, scene) in new[] { (1280, 720, SceneNames.MenuHorizontal), (600, 900, SceneNames.MenuVertical), (1024, 768, SceneNames.MenuHorizontal) })
        {
            // Only the last turn begins with the options open; the first two check that the panel
            // does not appear unasked.
            var withOptions = w == 1024;
            if (withOptions) Assert.True(Click("Options Button")); // an open panel opens again in the other scene
            Raylib.SetWindowSize(w, h);
            // Counting the menu scenes keeps the wait going while the old menu is still loaded
            // beside the new one.
            Assert.True(FramesUntil(() => game.Screen.Width == w && game.Screen.Height == h && game.Scenes.IsLoaded(scene)
                                          && game.Scenes.Loaded.Count(s => SceneNames.IsMenu(s.Name)) == 1, 300),
                $"the menu at {w}x{h}: screen {game.Screen.Width}x{game.Screen.Height}, scenes {string.Join(", ", game.Scenes.Loaded.Select(s => s.Name))}");
            FramesUntil(() => false, 90); // the menu's intro grows in
            var problems = LayoutCheck.Run(game, new FontMetrics());
            output.WriteLine($"{w}x{h}: {scene}, {problems.Count} problems");
            Assert.True(problems.Count == 0, string.Join("\n", problems));
            Assert.Equal(smaragds, game.Find("Smaragds3")!.Transform.GetChild(1).Owner.GetComponent<Label>()!.Text);
            Assert.Equal(withOptions, game.Find("Option Panel") != null);
        }
    }
}
