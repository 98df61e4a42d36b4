using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Tests.Boot;
using CinderMarrow.Platform.Core;
using CinderMarrow.TestKit;

namespace CinderMarrow.Game.Tests.Run;

/// <summary>
/// Managed allocation of whole frames, read from the main thread's allocation counter around each step. A
/// steady frame allocates nothing: one in which no scene loads or unloads, no component is made or removed (a
/// section chained, a pickup taken) or starts, no routine starts (a wall segment lights up) and nothing is
/// written to the log (a save, a run end).
/// </summary>
[Collection(Alone)]
public sealed class AllocationTests
{
    /// <summary>
    /// Runs after the other tests, by itself: with other tests running beside it, one steady frame in a few runs
    /// counted some kilobytes that never show when it runs alone (2 runs in 8 against 0 in 8).
    /// </summary>
    public const string Alone = "Allocation, alone";

    [Fact]
    public void Steady_frames_of_the_menu_and_of_played_runs_allocate_nothing()
    {
        using var game = RunKit.ToMenu();
        var probe = new FrameProbe(game.Game);

        // Everything runs once before it is measured: the menu, a run with its countdown, a restart.
        game.Seconds(2).StartRun();
        Play(game, probe, seconds: 20, measure: false);

        Play(game, probe, seconds: 50, measure: true);
        var runFrames = probe.Steady;
        var runEvents = probe.Events;

        game.Until(() => game.Player().playerDead, 30);
        game.Until(() => game.GameOverPanel().ActiveInHierarchy, 5).Click("Menu");
        game.Until(game.MenuLoaded, 10, "the menu").Seconds(1);
        probe.Reset();
        for (var i = 0; i < 300; i++) probe.Step(game);
        var menuFrames = probe.Steady;

        Assert.True(probe.Offenders.Count == 0, "Steady frames that allocated: " + string.Join("; ", probe.Offenders));
        // The exceptions must stay exceptions: nearly every frame of play is measured.
        Assert.True(runFrames > 9 * runEvents, $"{runFrames} steady run frames, {runEvents} event frames");
        Assert.Equal(300, menuFrames);
    }

    /// <summary>Plays in bursts of climbing, with restarts after each run end; counts frames only when asked.</summary>
    private static void Play(TestGame game, FrameProbe probe, double seconds, bool measure)
    {
        var frames = (int)(seconds * 60);
        for (var i = 0; i < frames; i++)
        {
            var player = game.Player();
            if (player.playerDead)
            {
                if (game.GameOverPanel().ActiveInHierarchy && game.Record()[SaveFields.Lives] != "0") game.RestartRun();
                else game.Frames(1);
                continue;
            }
            if (i % 70 < 32) game.Press(); else game.Release();
            if (measure && player.timerRunning) probe.Step(game);
            else game.Frames(1);
        }
        game.Release();
    }

    private sealed class FrameProbe
    {
        private readonly Engine _game;
        private bool _sceneChanged;
        private bool _madeLastFrame;

        public FrameProbe(Engine game)
        {
            _game = game;
            game.Scenes.SceneLoaded += _ => _sceneChanged = true;
            game.Scenes.SceneUnloaded += _ => _sceneChanged = true;
        }

        public int Steady { get; private set; }
        public int Events { get; private set; }
        public List<string> Offenders { get; } = new();

        public void Reset() => Steady = Events = 0;

        public void Step(TestGame game)
        {
            _sceneChanged = false;
            var components = _game.ComponentCount;
            var lines = _game.Log.Lines.Count;
            var routines = _game.Routines.Count;
            var before = GC.GetAllocatedBytesForCurrentThread();
            _game.Step(TestGame.FrameTime);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            var made = components != _game.ComponentCount;
            // Components made in a frame start in the next one.
            var startedNew = _madeLastFrame;
            _madeLastFrame = made;
            if (_sceneChanged || made || startedNew || lines != _game.Log.Lines.Count || _game.Routines.Count > routines)
            {
                Events++;
                return;
            }
            Steady++;
            if (allocated != 0)
                Offenders.Add($"frame {_game.Time.FrameCount} in {_game.Scenes.Active.Name}: {allocated} B");
        }
    }
}

[CollectionDefinition(AllocationTests.Alone, DisableParallelization = true)]
public sealed class AllocationAlone;
