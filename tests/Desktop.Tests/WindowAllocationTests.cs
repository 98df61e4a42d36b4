using System.Runtime;
using CinderMarrow.Desktop.Window;
using CinderMarrow.Game;
using CinderMarrow.Game.Scenes;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Services;
using CinderMarrow.Platform.UI;
using Xunit.Abstractions;

namespace CinderMarrow.Desktop.Tests;

/// <summary>
/// Whole window frames (input, the game's step, the renderer, the present) of the menu and of a played run
/// allocate nothing on the window's thread, read from its allocation counter around every frame. Only a frame that
/// changes scene or saves may allocate; those are counted apart. Offline, where every advert load fails and is
/// tried again after a doubling wait: the frames that begin those loads and take their failures are held to 0 B
/// like any other. With the window's own audio device and fixed 1/60 s steps.
/// </summary>
[Collection("Display")]
public sealed class WindowAllocationTests(ITestOutputHelper output)
{
    public const string Case = "window-allocation";

    [SkippableFact]
    public void Window_frames_of_the_menu_and_of_a_run_allocate_nothing()
    {
        Skip.IfNot(GameExecutable.XvfbInstalled, GameExecutable.NoXvfb);
        GameExecutable.RunWindowCase(Case, output);
    }

    /// <summary>Runs in a child process on its own display (see <see cref="WindowCases"/>).</summary>
    internal static void Measure(TextWriter output)
    {
        // Background collections make the counter read a retired buffer's unused rest as allocated (see the project file).
        Assert.True(GCSettings.LatencyMode == GCLatencyMode.Batch, "background collections are on in this process");
        using var dir = new TempDir();
        using var game = new Engine(new GameOptions
        {
            DataDirectory = dir.Path, Seed = 3, ClockUtc = new DateTime(2026, 12, 23, 8, 0, 0, DateTimeKind.Utc),
            ScreenWidth = 540, ScreenHeight = 960, LogToConsole = false, LogToFile = false,
        });
        var services = PlatformServicesFactory.Create(game, null, TimeSpan.FromSeconds(5));
        var start = GameSetup.Install(game, new GameSettings(), services);
        game.Scenes.LoadNow(start!);
        using var window = WindowSession.Open(game, new WindowHostOptions { Width = 540, Height = 960, FixedSteps = true });
        var probe = new Probe(game, window, (services.Advertising as StandInAdvertising)!);

        Assert.True(probe.Until(() => game.Find("GDPR") != null, 3600), "the consent window");
        Assert.True(probe.Click("Toggle") && probe.Click("Toggle (1)") && probe.Click("No"), "the consent answers");
        Assert.True(probe.Until(() => game.Scenes.IsLoaded(SceneNames.MenuVertical) && game.Find("DailyReward") != null, 3600), "the menu");
        Assert.True(probe.Click("Close Daily"), "the daily reward window");
        probe.Frames(120);

        probe.Measuring = true;
        probe.Frames(300);
        var menu = probe.Clean;
        Assert.True(probe.Click("Start Button"), "the start button");
        Assert.True(probe.Until(() => game.Scenes.IsLoaded(SceneNames.Game) && game.Find(ObjectNames.PlayerSphere) != null, 600), "the run");
        // Climbing in bursts, as a player taps and holds.
        for (var i = 0; i < 360; i++)
        {
            game.Input.SetPointer(i % 70 < 32);
            probe.Frames(1);
        }
        game.Input.SetPointer(false);

        output.WriteLine($"menu frames: {menu}; run frames: {probe.Clean - menu}; " +
            $"scene changes {probe.SceneFrames}, saves {probe.Saves}; of the measured, with outside work {probe.WorkFrames}");
        Assert.True(probe.Offenders.Count == 0, "Frames that allocated: " + string.Join("; ", probe.Offenders));
        Assert.True(menu >= 250, $"{menu} menu frames measured");
        Assert.True(probe.Clean - menu >= 300, $"{probe.Clean - menu} run frames measured");
        Assert.True(probe.WorkFrames >= 4, $"{probe.WorkFrames} measured frames began advert loads or took their answers");
    }

    private sealed class Probe
    {
        private const string SaveLine = "Start saving";
        private readonly Engine _game;
        private readonly WindowSession _window;
        private readonly StandInAdvertising _ads;
        private bool _sceneChanged;

        public Probe(Engine game, WindowSession window, StandInAdvertising ads)
        {
            _game = game;
            _window = window;
            _ads = ads;
            game.Scenes.SceneLoaded += _ => _sceneChanged = true;
            game.Scenes.SceneUnloaded += _ => _sceneChanged = true;
        }

        public bool Measuring { get; set; }
        public int Clean { get; private set; }
        public int SceneFrames { get; private set; }
        public int Saves { get; private set; }
        public int WorkFrames { get; private set; }
        public List<string> Offenders { get; } = new();

        public bool Until(Func<bool> done, int limit)
        {
            for (var i = 0; i < limit; i++)
            {
                if (done()) return true;
                Frames(1);
            }
            return done();
        }

        public bool Click(string name) =>
            Until(() => _game.UI.Click(name) == UIClickResult.Clicked, 600) && Until(() => false, 30) | true;

        public void Frames(int count)
        {
            for (var i = 0; i < count; i++) Frame();
        }

        private void Frame()
        {
            // Answers of outside work arrive between frames; wait for them, as the window's fixed-step host does.
            _game.MainThread.WaitForAnswers(TimeSpan.FromSeconds(5));
            _sceneChanged = false;
            var lines = _game.Log.Count;
            var pending = _game.Scenes.PendingOperations;
            var answers = _game.MainThread.Pending;
            var requests = _ads.Requests.Count;
            var before = GC.GetAllocatedBytesForCurrentThread();
            _window.Frame();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!Measuring) return;

            if (_sceneChanged || _game.Scenes.PendingOperations > pending) SceneFrames++;
            else if (lines != _game.Log.Count && _game.Log.Lines.Skip(lines).Contains(SaveLine)) Saves++;
            else
            {
                if (answers > 0 || _ads.Requests.Count != requests) WorkFrames++;
                Clean++;
                if (allocated != 0) Offenders.Add($"frame {_game.Time.FrameCount} in {_game.Scenes.Active.Name}: {allocated} B");
            }
        }
    }
}
