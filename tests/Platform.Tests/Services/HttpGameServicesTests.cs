/*
 * Opens a game-services client on addresses that are dead, silent, unencrypted, or that answer at
 * and just over the size limit. The outcome is read from the callbacks, the host's log lines and
 * the main thread's count of work in flight. Each test builds its own install, then steps frames
 * or waits so that answers can arrive. Every failed request tested here must still reach its
 * callback.
 */
using CinderMarrow.Contracts;
using CinderMarrow.Platform.Services;
using CinderMarrow.TestKit;

namespace CinderMarrow.Platform.Tests.Services;

/// <summary>The game-services client where no server answers as it should: signed out, silent, plain http, too much.</summary>
public sealed class HttpGameServicesTests
{
    [Fact]
    public void Signed_out_every_request_fails_on_the_next_frame_and_never_reaches_the_server()
    {
        // Nothing calls Authenticate here, so the client stays signed out; the failures below name
        // that cause and not a dead connection.
        using var install = new ServicesInstall(DeadEnds.NothingListening());
        var s = install.Services;
        var game = new SavedGameMetadata("slot", "", DateTime.UnixEpoch, TimeSpan.Zero);
        var answers = new List<string>();
        s.OpenSavedGame("slot", (st, m) => answers.Add($"open {st} {m is null}"));
        s.ReadSavedGame(game, (st, b) => answers.Add($"read {st} {b.Length}"));
        s.CommitSavedGame(game, "d", [65], (st, m) => answers.Add($"commit {st} {m is null}"));
        s.ReportScore(5, TimeSpan.FromMinutes(1), "highscore", ok => answers.Add($"score {ok}"));
        s.ReportProgress("first-start", 100, ok => answers.Add($"unlock {ok}"));
        s.IncrementAchievement("first-start", 1, ok => answers.Add($"increment {ok}"));
        s.LoadLeaderboard("highscore", LeaderboardSpan.AllTime, a => answers.Add($"board {a.Failure}"));
        s.CreateJoinCode(a => answers.Add($"code {a.Failure}"));
        // Zero in flight shows that no background request was started, so the dead address was not
        // tried.
        Assert.Equal(0, install.Host.Game.MainThread.InFlight);
        Assert.Empty(answers);

        install.Host.Frames(1);
        Assert.Equal(
        [
            "open AuthenticationError True", "read AuthenticationError 0", "commit AuthenticationError True",
            "score False", "unlock False", "increment False", "board Not signed in.", "code Not signed in.",
        ], answers);
    }

    /// <summary>
    /// Only the last row warns: it is plain http and its host is not this machine. The expected
    /// text is a literal, so another warned address would need its own.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080/", false)]
    [InlineData("http://localhost:5080/", false)]
    [InlineData("https://games.example.org/", false)]
    [InlineData("http://games.example.org/", true)]
    public void A_plain_http_server_beyond_this_machine_is_named_in_the_log_as_unencrypted(string address, bool warned)
    {
        using var install = new ServicesInstall(new Uri(address));
        Assert.Equal(warned ? ["Game services: http://games.example.org is not https; the account token travels unencrypted."] : [],
            install.Host.LogLines.Where(l => l.StartsWith("Game services:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_server_that_never_answers_fails_sign_in_after_the_time_out_and_the_frame_loop_can_wait_for_it()
    {
        using var silent = DeadEnds.Silent(out var address);
        // These 300 ms are the "0.3 s" expected in the log line below, so the two must change
        // together.
        using var install = new ServicesInstall(address, TimeSpan.FromMilliseconds(300));
        var answers = new List<bool>();
        install.Services.Authenticate(answers.Add);
        // A second call while the first is under way shares its answer.
        install.Services.Authenticate(answers.Add);
        Assert.Equal(1, install.Host.Game.MainThread.InFlight);

        // The wait allows five seconds, far more than the time-out, so true means the sign-in
        // ended and the wait did not run out. The frame after it lets both callbacks run before
        // they are compared.
        Assert.True(install.Host.Game.MainThread.WaitForAnswers(TimeSpan.FromSeconds(5)));
        install.Host.Frames(1);

        Assert.Equal([false, false], answers);
        Assert.Contains(install.Host.LogLines, l => l.StartsWith("Game services: sign-in failed: ", StringComparison.Ordinal)
            && l.Contains("did not answer within 0.3 s", StringComparison.Ordinal));
        Assert.False(File.Exists(install.File));
    }

    [Theory]
    [InlineData(0, true, true)]
    [InlineData(1, true, false)]
    [InlineData(1, false, false)]
    public void An_answer_over_one_megabyte_is_refused_like_an_unreachable_server(int over, bool sendLength, bool signedIn)
    {
        const int max = 1024 * 1024;
        // The body is exactly 1,048,576 bytes plus over: the limit itself must sign in and one
        // byte more must not, whether sendLength is true or false.
        var account = Sized.Json(max + over, "\"playerId\":\"p1\",\"name\":\"Big Answer\",\"token\":\"t1\"");
        using var loopback = new Net.LoopbackServer(path => path.EndsWith("/accounts", StringComparison.Ordinal)
            ? new Net.Reply(201, account, sendLength)
            : new Net.Reply(200, account, sendLength));
        using var install = new ServicesInstall(new Uri(loopback.Url("/")));

        Assert.Equal(signedIn, install.Ask<bool>(install.Services.Authenticate));
        Assert.Equal(signedIn ? 0 : 1, install.Host.LogLines.Count(l =>
            l.StartsWith("Game services: sign-in failed: ", StringComparison.Ordinal) && l.EndsWith("answered more than 1 MB; refused", StringComparison.Ordinal)));
    }
}
