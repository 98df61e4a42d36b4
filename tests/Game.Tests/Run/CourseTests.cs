using CinderMarrow.Game.Scenes;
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
}
