using System.Runtime;
using CinderMarrow.Game.Tests.Boot;
using CinderMarrow.Game.Assets.Audio;
using CinderMarrow.Game.Gameplay;
using CinderMarrow.Platform.Core;
using CinderMarrow.TestKit;
using Xunit.Abstractions;

namespace CinderMarrow.Game.Tests.Run;

/// <summary>
/// Managed allocation of whole frames, read from the main thread's allocation counter around every frame: the
/// menu (its panels popping in), played runs (sections chained from their pools, pickups taken, the countdown,
/// deaths and restarts) and daily climbs (the path recorded, the own best ghost drawn). Every frame allocates
/// nothing but a frame that saves the game or that asks for or carries out a scene load or unload; each of those
/// is counted and held to a bound, and a frame that logs, spawns a section or starts a scene's components is held
/// to 0 B like any other. It runs beside the other tests: their collections are blocking in this project (a
/// background collection makes the counter read a buffer's unused rest as allocated; see the project file).
/// </summary>
public sealed class AllocationTests(ITestOutputHelper output)
{
    [Fact]
    public void Every_frame_of_the_menu_and_of_played_runs_allocates_nothing()
    {
        Assert.True(GCSettings.LatencyMode == GCLatencyMode.Batch,
            "background collections are on, and they make the allocation counter read what no code allocated");
        using var game = RunKit.ToMenu();
        var probe = new FrameProbe(game.Game);

        // Everything runs once before it is measured: the menu, runs with their countdown and restarts, the way back.
        game.Seconds(2).StartRun();
        Play(game, probe, runs: 2);
        BackToMenu(game, probe);

        // The music is synthesised on worker threads at start-up; a frame that mixes a loop still being made waits
        // for it on the main thread, and the wait itself allocates. On a busy machine that can take seconds.
        Assert.True(SpinWait.SpinUntil(() => MusicSynth.Loops.All(l => l.IsReady), TimeSpan.FromSeconds(60)), "the music was not made");
        probe.Measuring = true;
        probe.Part = Menu;
        for (var i = 0; i < 300; i++) probe.Step(game);
        var menuFrames = probe.Measured;
        probe.Part = Runs;
        game.StartRun();
        Play(game, probe, runs: 6);
        var runFrames = probe.Measured - menuFrames;
        probe.Part = ToMenu;
        BackToMenu(game, probe);

        // Daily climbs: the path recorded, and from the second attempt on the own best ghost drawn with its trail and tag.
        probe.Part = Daily;
        for (var i = 0; i < 600 && game.TryClick("Daily Climb Button") != Platform.UI.UIClickResult.Clicked; i++) probe.Step(game);
        for (var i = 0; i < 600 && !game.Game.Scenes.IsLoaded(RunKit.GameScene); i++) probe.Step(game);
        var beforeDaily = probe.Measured;
        Play(game, probe, runs: 3);
        var dailyFrames = probe.Measured - beforeDaily;
        Assert.NotNull(game.FindOrNull(CinderMarrow.Game.Daily.GhostRace.OwnGhostName));
        probe.Part = ToMenu;
        BackToMenu(game, probe);

        foreach (var line in probe.Counted) output.WriteLine(line);
        Assert.True(probe.Offenders.Count == 0, "Frames that allocated: " + string.Join("; ", probe.Offenders));
        // Every frame was counted, saves and scene changes are the few they should be, and the runs went far
        // enough to chain sections from their pools.
        Assert.Equal(300, menuFrames);
        Assert.True(runFrames > 1000, $"{runFrames} run frames measured");
        Assert.True(dailyFrames > 300, $"{dailyFrames} daily-climb frames measured");
        Assert.True(probe.Saves <= 2 * 9 + 2, $"{probe.Saves} frames saved the game in 9 runs");
        Assert.True(probe.SceneFrames <= 4 * 9 + 8, $"{probe.SceneFrames} frames changed scenes in 9 runs");
        Assert.True(probe.SectionsChained >= 2, $"{probe.SectionsChained} sections chained");

        // The save frames and scene changes of each part, held to what is left in them. The saves themselves (their
        // routines, the connection check, the save string, the prefs file) allocate nothing, and a later run's load
        // takes every object of the run again from the first run's (a run's load made 2.45 MB, then 194 KB).
        foreach (var (part, (save, load)) in Limits)
        {
            var (largestSave, largestLoad) = probe.Largest(part);
            Assert.True(largestSave <= save, $"{part}: a save frame allocated {largestSave} B");
            Assert.True(largestLoad <= load, $"{part}: a scene change allocated {largestLoad} B");
        }
    }

    private const string Menu = "the menu", Runs = "runs", ToMenu = "back to the menu", Daily = "daily climbs";

    /// <summary>Bytes a save frame and a scene change of each part may allocate, and what they are.</summary>
    private static readonly Dictionary<string, (int Save, int SceneChange)> Limits = new()
    {
        [Menu] = (0, 0),
        // A run's end: the game-over panel's two texts made of two numbers (80 B), and every fifth an interstitial
        // (288 B). A load: the new scene's own record and list of roots (232 B).
        [Runs] = (512, 512),
        // The menu's set-up in its first frame (2.8 KB); the menu built anew.
        [ToMenu] = (4 * 1024, 384 * 1024),
        // A new best ghost: its path read back for the next attempt and its file written (10.5 KB). The first daily
        // climb on the kept sphere makes its path buffer (36 KB), the first that races a ghost its pool (14 KB).
        [Daily] = (12 * 1024, 48 * 1024),
    };

    /// <summary>Plays runs in bursts of climbing until <paramref name="runs"/> have ended, restarting after each.</summary>
    private static void Play(TestGame game, FrameProbe probe, int runs)
    {
        var ended = 0;
        for (var i = 0; ended < runs; i++)
        {
            Assert.True(i < 60 * 600, "the runs did not end");
            var player = game.Player();
            if (player.playerDead)
            {
                if (!game.GameOverPanel().ActiveInHierarchy) { probe.Step(game); continue; }
                if (++ended == runs) break;
                game.Click("Restart");
                // The sphere is kept from run to run: the next run's is alive again.
                while (game.Game.FindIncludingInactive("Player Sphere")?.GetComponent<Player>() is not { playerDead: false, IsDestroyed: false })
                    probe.Step(game);
                continue;
            }
            if (i % 70 < 32) game.Press(); else game.Release();
            probe.Step(game);
        }
        game.Release();
    }

    private static void BackToMenu(TestGame game, FrameProbe probe)
    {
        game.Click("Menu");
        for (var i = 0; i < 600 && !game.MenuLoaded(); i++) probe.Step(game);
        Assert.True(game.MenuLoaded(), "the menu did not load");
        probe.Step(game); // the menu's first frame: its set-up, and a save
    }

    private sealed class FrameProbe
    {
        /// <summary>The line each save begins with.</summary>
        private const string SaveLine = "Start saving";

        private readonly Engine _game;
        private bool _sceneChanged;
        private Scene? _loaded, _unloaded;
        private int _lastSections = -1;

        public FrameProbe(Engine game)
        {
            _game = game;
            // Only references are kept in the frame: the handlers allocate nothing there.
            game.Scenes.SceneLoaded += s => { _sceneChanged = true; _loaded = s; };
            game.Scenes.SceneUnloaded += s => { _sceneChanged = true; _unloaded = s; };
        }

        /// <summary>Every save and scene-change frame measured, with its bytes.</summary>
        public List<string> Counted { get; } = new();

        public bool Measuring { get; set; }
        public int Measured { get; private set; }
        public int Saves { get; private set; }
        public int SceneFrames { get; private set; }
        public int SectionsChained { get; private set; }
        public string Part { get; set; } = Menu;
        private readonly Dictionary<string, (long Save, long SceneChange)> _largest = new();

        public (long Save, long SceneChange) Largest(string part) => _largest.GetValueOrDefault(part);
        public List<string> Offenders { get; } = new();

        public void Step(TestGame game)
        {
            _sceneChanged = false;
            _loaded = _unloaded = null;
            var lines = _game.Log.Count;
            var pending = _game.Scenes.PendingOperations;
            var before = GC.GetAllocatedBytesForCurrentThread();
            _game.Step(TestGame.FrameTime);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!Measuring) return;
            var frame = $"frame {_game.Time.FrameCount} in {_game.Scenes.Active.Name}";

            Measured++;
            var sections = _game.Find("Obstacles")?.Transform.ChildCount ?? -1;
            if (sections >= 0 && _lastSections >= 0 && sections > _lastSections) SectionsChained += sections - _lastSections;
            _lastSections = sections;
            if (_sceneChanged || _game.Scenes.PendingOperations > pending)
            {
                SceneFrames++;
                var (save, scene) = _largest.GetValueOrDefault(Part);
                _largest[Part] = (save, Math.Max(scene, allocated));
                Counted.Add($"{frame}, scene change{(_loaded != null ? " loaded " + _loaded.Name : "")}{(_unloaded != null ? " unloaded " + _unloaded.Name : "")}: {allocated} B");
                return;
            }
            if (lines != _game.Log.Count && _game.Log.Lines.Skip(lines).Contains(SaveLine))
            {
                Saves++;
                var (save, scene) = _largest.GetValueOrDefault(Part);
                _largest[Part] = (Math.Max(save, allocated), scene);
                Counted.Add($"{frame}, save: {allocated} B");
                return;
            }
            if (allocated != 0)
                Offenders.Add($"{frame}: {allocated} B");
        }
    }
}
