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
        player.obstacleObj = new List<SceneObject> { template };
        var obstacles = game.Find("Obstacles");
        foreach (var child in obstacles.Transform.Children) game.Game.Destroy(child.Owner);
        var copy = game.Game.Instantiate(template, obstacles.Transform);
        copy.Transform.LocalPosition = new System.Numerics.Vector3(0, GameScene.FirstSectionBase, 0);
        game.Frames(1);

        var top = GameScene.FirstSectionBase + 63 + 4;
        new CourseBot(game).PlayUntil(() => game.Sphere().Y > top, 60);

        Assert.False(player.playerDead, $"{template.Name}: the run ended at height {game.Sphere().Y:0.0} with {game.Timer()} s left");
        Assert.True(game.Sphere().Y > top, $"{template.Name}: stuck at height {game.Sphere().Y:0.0}");
        Assert.DoesNotContain(game.LogLines, l => l.Contains(" failed: "));
    }

    [Fact]
    public void A_spawn_trigger_chains_one_section_63_above_the_sphere()
    {
        using var game = RunKit.ToMenu().StartRun();
        var obstacles = game.Find("Obstacles").Transform;
        Assert.Equal(1, obstacles.ChildCount);
        game.Press();
        var before = game.Sphere().Y;
        while (obstacles.ChildCount == 1 && game.Sphere().Y < 20)
        {
            before = game.Sphere().Y;
            game.Frames(1);
        }
        game.Release().Frames(1);
        Assert.Equal(2, obstacles.ChildCount);
        var spawned = obstacles.GetChild(1);
        Assert.Equal(before + 63, spawned.Position.Y, 3);
        Assert.Equal(0f, spawned.Position.X);
        Assert.Equal(game.Find("ObstacleSpawner").Transform.Position.Y + 25, spawned.Position.Y, 0);
        Assert.Null(obstacles.GetChild(0).Find("Spawn Trigger")); // taken: it is gone
    }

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

        var samples = new List<(float Height, int Objects, int Colliders, int Routines)>();
        game.Press();
        foreach (var height in new[] { 130f, 260f, 400f })
        {
            game.Until(() =>
            {
                player.timer!.Text = "30";
                return game.Sphere().Y >= height;
            }, 90, $"height {height}");
            var objects = 0;
            game.Game.ForEachObject(_ => objects++);
            samples.Add((height, objects, game.Game.Physics.ColliderCount, game.Game.Routines.Count));
        }
        var first = samples[0];
        foreach (var s in samples)
        {
            Assert.InRange(s.Objects, first.Objects * 0.8, first.Objects * 1.2);
            Assert.InRange(s.Colliders, first.Colliders * 0.8, first.Colliders * 1.2);
            Assert.InRange(s.Routines, 0, first.Routines + 6);
        }
        Assert.True(game.Find("Obstacles").Transform.ChildCount <= 3);
    }
}
