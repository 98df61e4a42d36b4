using System.Numerics;
using CinderMarrow.Contracts;
using CinderMarrow.Game.Daily;
using CinderMarrow.Game.Online;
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
        using var first = new OnlineInstall(server.BaseAddress) { ClockUtc = now };
        using var second = new OnlineInstall(server.BaseAddress) { ClockUtc = now };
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
        var tag = b.Get<Platform.UI.Label>(GhostRace.LeaderGhostName + " Tag");
        Assert.Equal(first.Services.UserName, tag.Text);
        Assert.False(tag.RichText); // a name is shown as it stands
        var seen = new List<(float At, Vector3 Place)>();
        var (bPath, bBest) = b.ClimbWithBot(10, GhostRace.LeaderGhostName, seen);
        Assert.True(int.Parse(bBest) > int.Parse(aBest), $"B {bBest} against A {aBest}");
        // The ghost B raced is A's run as A recorded it, drawn where that run was at B's run time.
        var recorded = a.Daily().ownBest!;
        var downloaded = b.Daily().leader!;
        Assert.Equal(Enumerable.Range(0, recorded.Count).Select(recorded.Sample), Enumerable.Range(0, downloaded.Count).Select(downloaded.Sample));
        Assert.True(seen.Count > 200);
        foreach (var (at, place) in seen)
        {
            var expected = recorded.PositionAt(at);
            Assert.Equal(expected.X, place.X, 0.0001f);
            Assert.Equal(expected.Y, place.Y, 0.0001f);
        }
        Assert.Contains(seen, s => s.Place.Y > 20);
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

        // The leaderboard screen's daily tab shows the same board; yesterday's had no climbs.
        b.ToMenuFromRun();
        second.GooglePlay.ShowLeaderboard();
        var day = DailyCourse.NameOf(b.Daily().day);
        b.Await(() => b.Label(ServicesOverlays.StatusName) != ServicesOverlays.LoadingLine, 5, "the all-time board");
        b.Click(ServicesOverlays.DailyTabName);
        b.Await(() => b.Label(ServicesOverlays.StatusName) == $"Daily climb {day}: 2 players", 5, "the daily board");
        Assert.Equal([second.Services.UserName, first.Services.UserName],
            new[] { "Row 1", "Row 2" }.Select(r => b.Find(r).FindChild("Name")!.GetComponent<Platform.UI.Label>()!.Text));
        Assert.Equal("1", b.Find(ServicesOverlays.OwnRowName).FindChild("Rank")!.GetComponent<Platform.UI.Label>()!.Text);
        b.Click(ServicesOverlays.YesterdayTabName);
        b.Await(() => b.Label(ServicesOverlays.StatusName).EndsWith(": no climbs yet.", StringComparison.Ordinal), 5, "yesterday's board");
        Assert.Null(b.FindOrNull("Row 1"));
        b.Click(ServicesOverlays.CloseName).Step(1);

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
