/*
 * Runs the game-services client against a live server: accounts, saved games, join codes, names,
 * leaderboard and achievements. Each ServicesInstall acts as one device with its own account file;
 * Ask, Open, Read and Commit return the answer of a callback-style call, and Restart followed by
 * SignedIn plays the next start of the game. The tests of this class share one server through the
 * fixture, so players made by one test may be visible to another, and assertions compare players
 * with each other instead of expecting fixed ranks.
 */
using System.Text;
using System.Text.Json;
using CinderMarrow.Contracts;
using CinderMarrow.Platform.Services;
using CinderMarrow.TestKit;

namespace CinderMarrow.Integration.Tests;

/// <summary>The game-services client against the real web server on loopback.</summary>
public sealed class GameServicesClientTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Mode 0600: the account file holds the sign-in token, so no other user may read it.
    /// </summary>
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Reads the account straight from disk instead of asking the client, so the tests see what was
    /// really stored. A missing property throws and fails the test.
    /// </summary>
    private static (string PlayerId, string Token) Stored(string file)
    {
        var root = JsonDocument.Parse(File.ReadAllText(file)).RootElement;
        return (root.GetProperty("playerId").GetString()!, root.GetProperty("token").GetString()!);
    }

    // Windows keeps no Unix modes; there the file's access list is the user's own profile.
    private static UnixFileMode ModeOf(string file) => OperatingSystem.IsWindows() ? OwnerOnly : File.GetUnixFileMode(file);

    /// <summary>
    /// Sharing write access lets the read succeed while a running host still has the log open;
    /// File.ReadAllText shares reading only and would fail on Windows in that case.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    [Fact]
    public void The_first_sign_in_makes_an_account_kept_for_the_owner_only_and_the_next_start_signs_in_with_it()
    {
        using var install = new ServicesInstall(server.BaseAddress).SignedIn();
        var (playerId, name) = (install.Services.PlayerId, install.Services.UserName);
        Assert.NotEmpty(name);
        Assert.Equal(OwnerOnly, ModeOf(install.File));
        var (storedId, token) = Stored(install.File);
        Assert.Equal(playerId, storedId);
        Assert.True(token.Length >= 32, "a short token");
        // Replaced in one step: no temp file is left beside it.
        Assert.Equal([install.File], Directory.GetFiles(install.Directory, HttpGameServices.AccountFileName + "*"));
        // The token alone signs a player in, so it must not reach the log.
        Assert.DoesNotContain(token, ReadShared(Path.Combine(install.Directory, "player.log")));

        // Same id, name and token after a restart show that the stored account was used and no
        // second one was made.
        install.Restart().SignedIn();
        Assert.Equal((playerId, name), (install.Services.PlayerId, install.Services.UserName));
        Assert.Equal((playerId, token), Stored(install.File));
    }

    /// <summary>
    /// These names select the file text in the test's switch. "empty" falls to its default branch,
    /// so a name added here without a case there would silently test an empty file.
    /// </summary>
    public static TheoryData<string> Unusable => new() { "unknown token", "another player's id", "not an account", "empty" };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_stored_account_that_cannot_sign_in_fails_with_one_line_and_the_file_is_kept(string kind)
    {
        // Another real account supplies an id that the server knows. Paired with this install's
        // own valid token it must still be refused, which shows that the two are checked together.
        using var other = new ServicesInstall(server.BaseAddress).SignedIn();
        var (otherId, otherToken) = Stored(other.File);
        using var install = new ServicesInstall(server.BaseAddress).SignedIn();
        var (myId, myToken) = Stored(install.File);
        var text = kind switch
        {
            "unknown token" => $$"""{"playerId":"{{myId}}","token":"bogus-token-the-server-never-made"}""",
            "another player's id" => $$"""{"playerId":"{{otherId}}","token":"{{myToken}}"}""",
            "not an account" => """{"playerId":""",
            _ => "",
        };
        File.WriteAllText(install.File, text);

        // The file is overwritten first and the client restarted after, so that sign-in works from
        // the changed text and not from what was held in memory.
        install.Restart();
        Assert.False(install.Ask<bool>(install.Services.Authenticate));

        Assert.False(install.Services.IsAuthenticated);
        Assert.Equal("", install.Services.PlayerId);
        // The text must survive unchanged: a failed sign-in may not put a fresh account over it,
        // as that would lose the player's old one.
        Assert.Equal(text, File.ReadAllText(install.File));
        // Single fails on zero lines as well as on two, so the failure is reported exactly once.
        var line = Assert.Single(install.Host.LogLines, l => l.StartsWith("Game services:", StringComparison.Ordinal));
        Assert.StartsWith("Game services: sign-in failed: ", line);
        Assert.DoesNotContain(myToken, line);
        Assert.DoesNotContain(otherToken, line);
    }

    [Fact]
    public void A_saved_game_opens_empty_commits_and_reads_back_and_an_emptied_one_reads_as_empty()
    {
        using var install = new ServicesInstall(server.BaseAddress).SignedIn();

        // Opening a name that was never used succeeds and gives an empty description and no data,
        // so callers need no separate create step.
        var (status, fresh) = install.Open("Slot_1");
        Assert.Equal(SavedGameRequestStatus.Success, status);
        Assert.Equal(("Slot_1", ""), (fresh!.Name, fresh.Description));
        Assert.Equal((SavedGameRequestStatus.Success, ""), install.Read(fresh));

        Assert.Equal(SavedGameRequestStatus.Success, install.Commit(fresh, "Saved at: noon", Encoding.ASCII.GetBytes("12*True*0*")));
        var (_, stored) = install.Open("Slot_1");
        Assert.Equal("Saved at: noon", stored!.Description);
        Assert.Equal((SavedGameRequestStatus.Success, "12*True*0*"), install.Read(stored));

        // Zero bytes are a valid commit, and afterwards the data reads the same as that of a game
        // never written.
        Assert.Equal(SavedGameRequestStatus.Success, install.Commit(stored, "Saved at: one", []));
        Assert.Equal((SavedGameRequestStatus.Success, ""), install.Read(install.Open("Slot_1").Item2!));
    }

    [Theory]
    [InlineData("non-ASCII byte", SavedGameRequestStatus.BadInputError)]
    [InlineData("control byte", SavedGameRequestStatus.BadInputError)]
    [InlineData("over 64 KiB", SavedGameRequestStatus.BadInputError)]
    [InlineData("bad name", SavedGameRequestStatus.BadInputError)]
    public void A_refused_commit_answers_its_error_and_leaves_the_saved_game_as_it_was(string kind, SavedGameRequestStatus expected)
    {
        using var install = new ServicesInstall(server.BaseAddress).SignedIn();
        var (_, game) = install.Open("Slot_2");
        Assert.Equal(SavedGameRequestStatus.Success, install.Commit(game!, "Saved at: first", Encoding.ASCII.GetBytes("1*")));
        // The size case is 65537 bytes, one above 64 KiB. The bad name case takes the default
        // branch with valid data, so only the name can cause its refusal.
        var data = kind switch
        {
            "non-ASCII byte" => new byte[] { 0x31, 0xE9, 0x2A },
            "control byte" => new byte[] { 0x31, 0x0A, 0x2A },
            "over 64 KiB" => Enumerable.Repeat((byte)'7', 64 * 1024 + 1).ToArray(),
            _ => Encoding.ASCII.GetBytes("2*"),
        };
        // The with expression makes a copy, so game keeps its valid name.
        var target = kind == "bad name" ? game! with { Name = "../Slot_2" } : game!;

        Assert.Equal(expected, install.Commit(target, "Saved at: second", data));
        // Read through a new open, the first commit's data must still be there: a refusal writes
        // nothing.
        Assert.Equal((SavedGameRequestStatus.Success, "1*"), install.Read(install.Open("Slot_2").Item2!));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Of_two_installs_committing_at_once_the_later_commit_is_the_one_kept(bool secondCommitsFirst)
    {
        using var first = new ServicesInstall(server.BaseAddress).SignedIn();
        using var second = new ServicesInstall(server.BaseAddress).SignedIn();
        // Joining by code makes both installs the same player, so they share saved games. The link
        // choice must then be finished, because commits of the joined install are refused while it
        // is pending.
        var code = first.Ask<ServiceAnswer<JoinCode>>(first.Services.CreateJoinCode).Value!.Code;
        Assert.True(second.Ask<ServiceAnswer<string>>(cb => second.Services.JoinWithCode(code, cb)).Succeeded);
        second.Services.FinishLinkChoice();
        second.Restart().SignedIn();

        // Both open before either commits; each then commits its own string.
        var (_, a) = first.Open("Shared");
        var (_, b) = second.Open("Shared");
        // The commit order is swapped by the flag: with true, "B*" goes first and "A*" must be the
        // one kept. The later commit wins although its game was opened before the other was
        // written; no conflict is reported.
        var order = secondCommitsFirst ? new[] { (second, b!, "B*"), (first, a!, "A*") } : [(first, a!, "A*"), (second, b!, "B*")];
        foreach (var (install, game, text) in order)
            Assert.Equal(SavedGameRequestStatus.Success, install.Commit(game, "Saved at: " + text, Encoding.ASCII.GetBytes(text)));

        var latest = order[^1].Item3;
        // The first install checks the data and the second the description, so both parts must
        // come from the same commit and be visible to either device.
        Assert.Equal((SavedGameRequestStatus.Success, latest), first.Read(first.Open("Shared").Item2!));
        Assert.Equal("Saved at: " + latest, second.Open("Shared").Item2!.Description);
    }

    /// <summary>Holds the saved-game write of "1*" back for a while before it goes on, as a slow network path would.</summary>
    private sealed class SlowFirstWrite() : DelegatingHandler(new SocketsHttpHandler())
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // Only the first commit's body holds the quoted text "1*", so other requests pass at
            // once. Reading the content buffers it, so it can still be sent afterwards.
            if (request.Method == HttpMethod.Put && (await request.Content!.ReadAsStringAsync(ct)).Contains("\"1*\"", StringComparison.Ordinal))
                await Task.Delay(300, ct);
            return await base.SendAsync(request, ct);
        }
    }

    [Fact]
    public void Commits_reach_the_server_in_the_order_they_were_made_even_when_the_first_is_slow_on_its_way()
    {
        using var slow = new SlowFirstWrite();
        using var install = new ServicesInstall(server.BaseAddress, handler: slow).SignedIn();
        var (_, game) = install.Open("Ordered");
        var answers = new List<string>();

        // Both commits start without waiting for an answer. If they were sent side by side, the
        // 300 ms delay would let "2*" arrive first and "1*" overwrite it.
        install.Services.CommitSavedGame(game!, "Saved at: 1", Encoding.ASCII.GetBytes("1*"), (s, _) => answers.Add($"1 {s}"));
        install.Services.CommitSavedGame(game!, "Saved at: 2", Encoding.ASCII.GetBytes("2*"), (s, _) => answers.Add($"2 {s}"));
        install.Host.UntilAnswered(() => answers.Count == 2, what: "both commits");

        // The answers are collected as they come in, so this checks the callback order too, not
        // just the final data.
        Assert.Equal(["1 Success", "2 Success"], answers);
        Assert.Equal((SavedGameRequestStatus.Success, "2*"), install.Read(install.Open("Ordered").Item2!));
    }

    [Fact]
    public void A_join_code_makes_a_second_install_the_same_player_once_and_a_wrong_code_changes_nothing()
    {
        using var first = new ServicesInstall(server.BaseAddress).SignedIn();
        using var second = new ServicesInstall(server.BaseAddress).SignedIn();
        using var third = new ServicesInstall(server.BaseAddress).SignedIn();
        // Kept so that the end of the third install's failed attempts can be compared with its
        // untouched account.
        var thirdFile = File.ReadAllText(third.File);

        var wrong = third.Ask<ServiceAnswer<string>>(cb => third.Services.JoinWithCode("ABCD-EFGH", cb));
        Assert.False(wrong.Succeeded);
        Assert.NotEmpty(wrong.Failure!);

        var code = first.Ask<ServiceAnswer<JoinCode>>(first.Services.CreateJoinCode).Value!;
        // The code is two groups of four, and the digits 0 and 1 do not occur in it.
        Assert.Matches("^[A-Z2-9]{4}-[A-Z2-9]{4}$", code.Code);
        // Typed input is forgiving: lower case and surrounding spaces must still match the code.
        var joined = second.Ask<ServiceAnswer<string>>(cb => second.Services.JoinWithCode(" " + code.Code.ToLowerInvariant() + " ", cb));
        Assert.Equal(first.Services.UserName, joined.Value);
        Assert.Equal((first.Services.PlayerId, first.Services.UserName), (second.Services.PlayerId, second.Services.UserName));
        var (storedId, storedToken) = Stored(second.File);
        Assert.Equal(first.Services.PlayerId, storedId);
        // The joined install gets a token of its own for the shared player instead of a copy of
        // the first one's.
        Assert.NotEqual(Stored(first.File).Token, storedToken);
        Assert.Equal(OwnerOnly, ModeOf(second.File));

        // A code works once: the second install has used it, so the third is refused and keeps its
        // own account.
        var again = third.Ask<ServiceAnswer<string>>(cb => third.Services.JoinWithCode(code.Code, cb));
        Assert.False(again.Succeeded);
        Assert.Equal(thirdFile, File.ReadAllText(third.File));
        Assert.NotEqual(first.Services.PlayerId, third.Services.PlayerId);

        // Until the progress to keep is chosen the joined install reads the shared saved game but never writes it,
        // not after a restart either; the choice is kept across restarts too.
        var (_, shared) = second.Open("Joined");
        Assert.Equal((SavedGameRequestStatus.Success, ""), second.Read(shared!));
        Assert.True(second.Services.LinkChoicePending);
        // The refusal comes from the pending choice and not from a missing sign-in, since the read
        // just above succeeded.
        Assert.Equal(SavedGameRequestStatus.AuthenticationError, second.Commit(shared!, "Saved at: early", Encoding.ASCII.GetBytes("2*")));
        second.Restart().SignedIn();
        Assert.Equal(first.Services.PlayerId, second.Services.PlayerId);
        Assert.Equal(SavedGameRequestStatus.AuthenticationError, second.Commit(shared!, "Saved at: still early", Encoding.ASCII.GetBytes("2*")));
        second.Services.FinishLinkChoice();
        Assert.Equal(SavedGameRequestStatus.Success, second.Commit(shared!, "Saved at: later", Encoding.ASCII.GetBytes("2*")));
        second.Restart().SignedIn();
        Assert.False(second.Services.LinkChoicePending);
        Assert.Equal(SavedGameRequestStatus.Success, second.Commit(shared!, "Saved at: after", Encoding.ASCII.GetBytes("3*")));
    }

    /// <summary>
    /// A null kept means the name is refused. Outer spaces are trimmed before it is stored, while a
    /// two-letter name and one with a tab inside are turned down.
    /// </summary>
    [Theory]
    [InlineData("  Neon Owl  ", "Neon Owl")]
    [InlineData("ab", null)]
    [InlineData("Tab\there", null)]
    public void A_new_name_is_kept_and_shown_on_the_leaderboard_and_a_bad_one_changes_nothing(string typed, string? kept)
    {
        using var install = new ServicesInstall(server.BaseAddress).SignedIn();
        var before = install.Services.UserName;
        // A score has to exist first, otherwise the player would have no row on the board to check
        // the name in.
        Assert.True(install.Ask<bool>(cb => install.Services.ReportScore(7, TimeSpan.FromMinutes(1), "highscore", cb)));

        var answer = install.Ask<ServiceAnswer<string>>(cb => install.Services.ChangeName(typed, cb));

        Assert.Equal(kept, answer.Value);
        // Exactly one of Value and Failure is set, whichever way the change went.
        Assert.Equal(kept == null, answer.Failure != null);
        Assert.Equal(kept ?? before, install.Services.UserName);
        var board = install.Ask<ServiceAnswer<LeaderboardPage>>(cb => install.Services.LoadLeaderboard("highscore", LeaderboardSpan.AllTime, cb)).Value!;
        Assert.Equal(kept ?? before, board.Me!.Name);
    }

    [Fact]
    public void The_leaderboard_keeps_each_players_best_ranks_them_and_names_the_callers_own_row()
    {
        using var low = new ServicesInstall(server.BaseAddress).SignedIn();
        using var high = new ServicesInstall(server.BaseAddress).SignedIn();
        // The later 300 must not replace the better 500, and 9,000,000,000 exceeds the int range,
        // so it shows that scores stay long all the way. The long duration keeps these scores
        // believable to the server.
        foreach (var (install, score) in new[] { (low, 500L), (high, 9_000_000_000L), (low, 300L) })
            Assert.True(install.Ask<bool>(cb => install.Services.ReportScore(score, TimeSpan.FromDays(3650), "highscore", cb)));

        var page = low.Ask<ServiceAnswer<LeaderboardPage>>(cb => low.Services.LoadLeaderboard("highscore", LeaderboardSpan.AllTime, cb)).Value!;

        var me = page.Me!;
        Assert.Equal((low.Services.PlayerId, 500L), (me.PlayerId, me.Score));
        var top = page.Entries.Single(e => e.PlayerId == high.Services.PlayerId);
        Assert.Equal(9_000_000_000L, top.Score);
        Assert.True(top.Rank < me.Rank);
        // Sorted by rank, the scores must run from high to low; comparing values rather than
        // players keeps ties from failing this.
        Assert.Equal(page.Entries.OrderBy(e => e.Rank).Select(e => e.Score), page.Entries.Select(e => e.Score).OrderDescending());
        Assert.False(low.Ask<bool>(cb => low.Services.ReportScore(1, TimeSpan.FromMinutes(1), "no-such-board", cb)));
        // A score no run of that length reaches is refused; the rows around the caller hold the caller.
        Assert.False(low.Ask<bool>(cb => low.Services.ReportScore(long.MaxValue, TimeSpan.FromMinutes(1), "highscore", cb)));
        Assert.Equal(LeaderboardSpan.AllTime, page.Span);
        Assert.Contains(page.Around, e => e.PlayerId == me.PlayerId && e.Rank == me.Rank);
    }

    [Fact]
    public void Achievements_list_with_their_state_and_an_unlock_shows_in_the_list()
    {
        using var install = new ServicesInstall(server.BaseAddress).SignedIn();
        var before = install.Ask<ServiceAnswer<IReadOnlyList<AchievementState>>>(install.Services.LoadAchievements).Value!;
        // An achievement not yet unlocked is still listed, with a null time.
        Assert.Equal((false, null), (before.Single(a => a.Id == "first-start").Unlocked, before.Single(a => a.Id == "first-start").UnlockedAtUtc));

        // The second of slack here and at the upper bound allows for a stamp stored with less
        // precision than the local clock.
        var unlocking = DateTime.UtcNow.AddSeconds(-1);
        // Partial progress is answered with false, as is an unknown id; only 100 succeeds.
        Assert.False(install.Ask<bool>(cb => install.Services.ReportProgress("first-start", 50, cb)));
        Assert.True(install.Ask<bool>(cb => install.Services.ReportProgress("first-start", 100, cb)));
        Assert.False(install.Ask<bool>(cb => install.Services.ReportProgress("no-such-achievement", 100, cb)));

        var after = install.Ask<ServiceAnswer<IReadOnlyList<AchievementState>>>(install.Services.LoadAchievements).Value!;
        var unlocked = after.Single(a => a.Id == "first-start");
        Assert.True(unlocked.Unlocked);
        Assert.Equal(DateTimeKind.Utc, unlocked.UnlockedAtUtc!.Value.Kind);
        Assert.InRange(unlocked.UnlockedAtUtc.Value, unlocking, DateTime.UtcNow.AddSeconds(1));
    }}
