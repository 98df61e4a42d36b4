/*
 * Checks the game services the factory builds when its second argument is null: no request is
 * answered while it is being made, and one frame later each callback has received its failure, in
 * the order of the calls. The callbacks share one list, so a single comparison covers values,
 * count and order.
 */
using CinderMarrow.Platform.Services;
using CinderMarrow.TestKit;

namespace CinderMarrow.Platform.Tests.Services;

public sealed class GameServicesTests
{
    [Fact]
    public void An_unreachable_platform_answers_every_request_with_a_failure_on_the_next_frame()
    {
        using var host = TestGame.Create();
        var services = PlatformServicesFactory.Create(host.Game, null, TimeSpan.FromSeconds(1)).GameServices;
        var answers = new List<string>();
        var metadata = new SavedGameMetadata("save", "", DateTime.UnixEpoch, TimeSpan.Zero);

        services.Initialize();
        services.Authenticate(ok => answers.Add($"auth {ok}"));
        services.OpenSavedGame("save", (status, meta) => answers.Add($"open {status} {meta is null}"));
        services.ReadSavedGame(metadata, (status, bytes) => answers.Add($"read {status} {bytes.Length}"));
        services.CommitSavedGame(metadata, "Saved", [1, 2], (status, meta) => answers.Add($"commit {status} {meta is null}"));
        services.ReportScore(42, TimeSpan.FromMinutes(1), "board", ok => answers.Add($"score {ok}"));
        services.ReportProgress("achievement", 100, ok => answers.Add($"progress {ok}"));
        services.IncrementAchievement("achievement", 1, ok => answers.Add($"increment {ok}"));
        // These two take no callback, so they add no entry to the list; they must only return
        // without throwing.
        services.ShowAchievementsUI();
        services.ShowLeaderboardUI();
        // Still empty because no frame has run; an answer given inside the call itself would fail
        // here.
        Assert.Empty(answers);
        Assert.Equal((false, ""), (services.IsAuthenticated, services.UserName));

        host.Frames(1);
        Assert.Equal(
        [
            "auth False", "open TimeoutError True", "read TimeoutError 0", "commit TimeoutError True",
            "score False", "progress False", "increment False",
        ], answers);
    }
}
