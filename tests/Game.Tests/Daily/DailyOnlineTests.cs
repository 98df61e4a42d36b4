using System.Numerics;
using CinderMarrow.Contracts;
using CinderMarrow.Game.Daily;
using CinderMarrow.Game.Tests.Boot;
using CinderMarrow.Game.Tests.Run;
using CinderMarrow.Game.Tests.Services;
using CinderMarrow.Platform.Services;
using CinderMarrow.TestKit;

namespace CinderMarrow.Game.Tests.Daily;

/// <summary>Two installs on one real server play the same day's course, share its board and race each other's ghosts.</summary>
public sealed class DailyOnlineTests(ServicesServerFixture server) : IClassFixture<ServicesServerFixture>
{
    private static TestGame Await(TestGame game, Func<bool> condition, string what) => game.Await(condition, 15, what);

    [Fact]
    public void Two_installs_share_the_days_board_and_each_races_the_others_ghost()
    {
        var now = DateTime.UtcNow;
        using var first = new OnlineInstall(server.BaseAddress) { Clock = now };
        using var second = new OnlineInstall(server.BaseAddress) { Clock = now };
        var a = first.StartToMenu(Saves.Make("100", 111));
        var b = second.StartToMenu(Saves.Make("100", 111));

        // A climbs a short while: the day's first result.
        a.StartDailyClimb();
        var (aPath, aBest) = a.ClimbWithBot(6);
        Await(a, () => a.Daily().rankLine == "Daily rank 1 of 1", "A's rank");
        Assert.Equal("Daily rank 1 of 1", a.Manager().gameOverUI.FindChild(GameOverLabels.DailyRank)!.GetComponent<Platform.UI.Label>()!.Text);

        // B races A's ghost along A's path and climbs longer: the new leader.
        b.StartDailyClimb();
        Await(b, () => b.FindOrNull(GhostRace.LeaderGhostName) != null, "A's ghost in B's run");
        Assert.Equal(first.Services.UserName, b.Daily().leaderName);
        var seen = new List<Vector3>();
        var (bPath, bBest) = b.ClimbWithBot(10, GhostRace.LeaderGhostName, seen);
        Assert.True(int.Parse(bBest) > int.Parse(aBest), $"B {bBest} against A {aBest}");
        // B's bot began a few frames into B's run (waiting for the ghost): the ghost is that far along A's path.
        bool Follows(int k)
        {
            if (aPath.Count - k < 60) return false;
            for (var i = 0; i + k < aPath.Count && i < seen.Count; i++)
                if (Vector2.Distance(new Vector2(aPath[i + k].X, aPath[i + k].Y), new Vector2(seen[i].X, seen[i].Y)) > 0.01f) return false;
            return true;
        }
        Assert.Contains(Enumerable.Range(0, aPath.Count), Follows);
        Await(b, () => b.Daily().rankLine == "Daily rank 1 of 2", "B's rank");

        // Both climbed the same course; A now races B, and both see one board of two.
        Assert.Equal(aPath.Take(60), bPath.Take(60));
        a.RestartRun();
        Await(a, () => a.FindOrNull(GhostRace.LeaderGhostName) != null, "B's ghost in A's run");
        Assert.NotNull(a.FindOrNull(GhostRace.OwnGhostName));
        Assert.Equal(second.Services.UserName, a.Daily().leaderName);
        foreach (var (game, install) in new[] { (a, first), (b, second) })
        {
            var board = game.Ask<ServiceAnswer<DailyBoardReply>>(cb => install.Services.LoadDailyBoard(game.Daily().day, cb));
            Assert.True(board.Succeeded, board.Failure);
            Assert.Equal(2, board.Value!.Players);
            Assert.Equal([second.Services.UserName, first.Services.UserName], board.Value.Entries.Select(e => e.Name));
        }

        // What the runs earned, as the server counts it.
        var achievements = b.Ask<ServiceAnswer<IReadOnlyList<AchievementState>>>(second.Services.LoadAchievements).Value!
            .ToDictionary(x => x.Id);
        Assert.True(achievements[AchievementIds.FirstRun].Unlocked);
        Assert.True(achievements[AchievementIds.BeatTheLeader].Unlocked);
        Assert.Equal(1, achievements[AchievementIds.Climbs50].CurrentSteps);
        Assert.Equal(1, achievements[AchievementIds.DailyClimbs20].CurrentSteps);
        Assert.False(achievements[AchievementIds.DailyStreak3].Unlocked);
    }
}
