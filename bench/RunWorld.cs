/*
 * Builds a running game at a chosen height for benchmarks to step. Climbed is the way in: it
 * creates the engine, clicks through consent and menu, waits for the run scene, turns the player
 * into a ghost, climbs and then lets it settle. StepUntil drives each wait in fixed frames of
 * simulated time. The caller owns the world and must dispose it, which ends the game and removes
 * its data folder.
 */
using System.Numerics;
using CinderMarrow.Game;
using CinderMarrow.Game.Gameplay;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Physics;
using CinderMarrow.Platform.Services;

namespace CinderMarrow.Bench;

/// <summary>
/// The real game, offline, booted through "Start" and its menu into a run, with a climber that has reached a
/// given height: a ghost of the sphere that holds the pointer, cannot crash (its solid colliders are off, its
/// trigger volume still takes the spawn triggers) and never runs out of time. It then hovers there.
/// </summary>
internal sealed class RunWorld : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly string _dir;

    private RunWorld(Engine game, string dir)
    {
        Game = game;
        _dir = dir;
    }

    public Engine Game { get; }

    /// <summary>
    /// Looked up afresh on each use; it throws while no player sphere is loaded.
    /// </summary>
    public Player Player => Game.Find("Player Sphere")!.GetComponent<Player>()!;

    public static RunWorld Climbed(float height)
    {
        var dir = Path.Combine(Path.GetTempPath(), "cm-bench-run-" + Guid.NewGuid().ToString("N")[..8]);
        // Seed and clock are fixed, so they do not vary between worlds.
        var game = new Engine(new GameOptions
        {
            DataDirectory = dir,
            Seed = 1,
            ClockUtc = new DateTime(2026, 12, 23, 8, 0, 0, DateTimeKind.Utc),
            LogToConsole = false,
            LogToFile = false,
        });
        var world = new RunWorld(game, dir);
        var first = GameSetup.Install(game, new GameSettings(), PlatformServicesFactory.Create(game, null, TimeSpan.FromSeconds(1)));
        game.Scenes.LoadNow(first);

        world.StepUntil(() => game.Find("GDPR") != null, "the consent window");
        game.UI.Click("Toggle");
        game.UI.Click("Toggle (1)");
        world.Steps(1);
        game.UI.Click("No");
        world.StepUntil(() => game.Find("Start Button") != null, "the menu");
        world.Steps(2);
        game.UI.Click("Start Button");
        world.StepUntil(() => game.Scenes.IsLoaded("Game"), "the run");
        world.Steps(2);

        var player = world.Player;
        foreach (var c in player.Owner.Components)
            if (c is Collider { IsTrigger: false } solid) solid.Enabled = false;
        game.Input.SetPointer(true);
        // The condition also refills the timer before every frame, so the time cannot run out on
        // the way up. The limit grows with the height: 2000 allows 430 simulated seconds, or
        // 25,800 frames.
        world.StepUntil(() =>
        {
            player.timer!.Text = "100000000";
            return player.Transform.Position.Y >= height;
        }, $"height {height}", seconds: height / 5 + 30);
        game.Input.SetPointer(false);
        // With the pointer released, waits until the vertical speed is exactly zero, then runs two
        // more simulated seconds before handing the world over.
        world.StepUntil(() => player.rigidBody!.Velocity.Y == 0, "the hover");
        world.Steps(120);
        return world;
    }

    public void Steps(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Game.MainThread.WaitForAnswers(TimeSpan.FromSeconds(1));
            Game.Step(Frame);
        }
    }

    /// <summary>
    /// Tests before each frame, so a condition already met costs no step, and once more after the
    /// last. The default of 30 seconds is 1,800 frames, however long they really take.
    /// </summary>
    private void StepUntil(Func<bool> done, string what, float seconds = 30)
    {
        for (var i = 0; i < seconds * 60; i++)
        {
            if (done()) return;
            Steps(1);
        }
        if (!done()) throw new InvalidOperationException($"The run did not reach {what}.");
    }

    /// <summary>Objects of every open scene.</summary>
    public int LiveObjects
    {
        get
        {
            var n = 0;
            Game.ForEachObject(_ => n++);
            return n;
        }
    }

    public float Height => Player.Transform.Position.Y;

    public void Dispose()
    {
        // The game is disposed first, so that it is finished with the folder before the delete; an
        // IOException there only leaves the folder behind.
        Game.Dispose();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
