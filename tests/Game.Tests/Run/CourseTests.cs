/*
 * Checks that the obstacle sections are passable, that they chain at the right height, which
 * blocks end a run, and that a long climb does not pile up objects. CourseBot plays the climbs
 * that must avoid obstacles; the other tests steer the sphere directly by hovering, teleporting or
 * holding. All of them work on the children of the "Obstacles" object, where the sections of a run
 * hang.
 */
using CinderMarrow.Game.Scenes;
using CinderMarrow.Platform.Physics;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Game.Tests.Run;

/// <summary>The course: every section can be climbed, alone, by a player who only holds and lets go.</summary>
public sealed class CourseTests
{
    public static TheoryData<int> Sections()
    {
        var data = new TheoryData<int>();
        // Each number is an index into the player's obstacleObj list, so the bound has to follow
        // the number of sections there.
        for (var i = 0; i < 9; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Sections))]
    public void Every_section_can_be_climbed_without_a_collision(int section)
    {
        using var game = RunKit.ToMenu().StartRun();
        var player = game.Player();
        var template = player.obstacleObj[section];
        // With a single template in the list, a section chained during the climb can only be the
        // one under test.
        player.obstacleObj = new List<SceneObject> { template };
        var obstacles = game.Find("Obstacles");
        foreach (var child in obstacles.Transform.Children) game.Game.Destroy(child.Owner);
        var copy = game.Game.Instantiate(template, obstacles.Transform);
        copy.Transform.LocalPosition = new System.Numerics.Vector3(0, GameScene.FirstSectionBase, 0);
        game.Frames(1);

        // Sections are chained 63 apart; 4 more takes the sphere past the end of this one.
        var top = GameScene.FirstSectionBase + 63 + 4;
        new CourseBot(game).PlayUntil(() => game.Sphere().Y > top, 60);

        // The bot stops at the goal, at a death or after 60 s, so a crash and a sphere that got
        // stuck are reported apart.
        Assert.False(player.playerDead, $"{template.Name}: the run ended at height {game.Sphere().Y:0.0} with {game.Timer()} s left");
        Assert.True(game.Sphere().Y > top, $"{template.Name}: stuck at height {game.Sphere().Y:0.0}");
        Assert.DoesNotContain(game.LogLines, l => l.Contains(" failed: "));
    }

    [Fact]
    public void A_spawn_trigger_chains_one_section_63_above_the_sphere()
    {
        using var game = RunKit.ToMenu().StartRun();
        var obstacles = game.Find("Obstacles").Transform;
        // The run starts on the first section's spawn trigger: the second one stands 63 above the sphere at 0.
        Assert.Equal(2, obstacles.ChildCount);
        Assert.Equal(63f, obstacles.GetChild(1).Position.Y, 3);
        Assert.Null(obstacles.GetChild(0).Find("Spawn Trigger"));

        game.Tap().Hover().Teleport(61.5f).Frames(2).Press();
        var before = game.Sphere().Y;
        // The new section is placed 63 above where the sphere stood before the spawning frame
        // moved it, so the height is read again ahead of each frame. At 66 the loop gives up, and
        // the count below fails if nothing was chained.
        while (obstacles.ChildCount == 2 && game.Sphere().Y < 66)
        {
            before = game.Sphere().Y;
            game.Frames(1);
        }
        game.Release().Frames(1);
        Assert.Equal(3, obstacles.ChildCount);
        var spawned = obstacles.GetChild(2);
        Assert.Equal(before + 63, spawned.Position.Y, 3);
        Assert.Equal(0f, spawned.Position.X);
        Assert.Null(obstacles.GetChild(1).Find("Spawn Trigger"));
    }

    /// <summary>
    /// The rows place the same kind of block and differ only in its name, which decides whether the
    /// touch is deadly.
    /// </summary>
    [Theory]
    [InlineData("Barrier Block", false)]
    [InlineData("Player Ghost", false)]
    [InlineData("Rock", true)]
    public void Touching_anything_but_a_barrier_or_a_player_ends_the_run(string name, bool ends)
    {
        using var game = RunKit.ToMenu().StartRun().Tap().Hover();
        game.PlaceBlock(name);
        game.Seconds(0.5);
        Assert.Equal(ends, game.Dead());
        Assert.Equal(ends, game.GameOverPanel().ActiveSelf);
    }

    [Fact]
    public void Objects_colliders_and_routines_stay_flat_however_high_the_sphere_climbs()
    {
        using var game = RunKit.ToMenu().StartRun().Tap().Hover();
        var player = game.Player();
        // A ghost that cannot crash and never runs out of time: only its trigger volume, which takes the
        // spawn triggers, stays on.
        foreach (var c in player.Owner.Components)
            if (c is Collider { IsTrigger: false } solid) solid.Enabled = false;

        var samples = new List<(int Objects, int Colliders, int Routines)>();
        game.Press();
        for (var height = 0f; height <= 420; height += 20)
        {
            game.Until(() =>
            {
                // Rewritten at each check of the condition, so the countdown never gets near 0
                // during the climb.
                player.timer!.Text = "30";
                return game.Sphere().Y >= height;
            }, 30, $"height {height}");
            var objects = 0;
            game.Game.ForEachObject(_ => objects++);
            samples.Add((objects, game.Game.Physics.ColliderCount, game.Game.Routines.Count));
        }
        // Sections come and go, two or three at a time and of different sizes; nothing piles up.
        var early = samples.Take(samples.Count / 2).ToList();
        // Heights 0 to 420 in steps of 20 give 22 samples: 0 to 200 are early, 220 to 420 late.
        var late = samples.Skip(samples.Count / 2).ToList();
        Assert.True(late.Average(s => s.Objects) <= early.Average(s => s.Objects) * 1.1, "objects grow");
        Assert.True(late.Average(s => s.Colliders) <= early.Average(s => s.Colliders) * 1.1, "colliders grow");
        // A peak depends on which sections happen to stand at that moment, so it gets more slack
        // than the average.
        Assert.True(late.Max(s => s.Objects) <= early.Max(s => s.Objects) * 1.25, "objects grow");
        Assert.True(late.Max(s => s.Colliders) <= early.Max(s => s.Colliders) * 1.25, "colliders grow");
        Assert.True(late.Max(s => s.Routines) <= early.Max(s => s.Routines) + 4, "routines grow");
        Assert.True(game.Find("Obstacles").Transform.ChildCount <= 3);
    }
}
