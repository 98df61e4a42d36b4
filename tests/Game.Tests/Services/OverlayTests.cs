/*
 * Drives the leaderboard and achievements screens with clicks, typing and keys, then reads back
 * the row labels, plate colours, status line and page label. Two kinds of set-up are used:
 * OnlineInstall plays against the fixture's real server, while Boot has a fixed board or
 * achievement list put in, so that exact ranks and states can be asserted. The server is shared by
 * the tests of this class, so scores reported by one test are still there for the next. Answers
 * arrive over frames, so list contents are read only after the game has been stepped or awaited.
 */
using CinderMarrow.Contracts;
using CinderMarrow.Game.Online;
using CinderMarrow.Game.Persistence;
using CinderMarrow.Game.Scenes;
using CinderMarrow.Game.Tests.Boot;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Services;
using CinderMarrow.Platform.UI;
using CinderMarrow.TestKit;

namespace CinderMarrow.Game.Tests.Services;

/// <summary>The leaderboard and achievements screens over the running game.</summary>
public sealed class OverlayTests(ServicesServerFixture server) : IClassFixture<ServicesServerFixture>
{
    private static Color PlateOf(TestGame game, string row) => game.Find(row).GetComponent<Image>()!.Color;

    /// <summary>
    /// The number is the slot on the page being shown, counted from 1, and not the rank: on the
    /// page around the player slot 1 can hold rank 16.
    /// </summary>
    private static string Row(int i) => $"{ServicesOverlays.RowName} {i}";

    /// <summary>The label of a row's part ("Rank", "Name", "Score", "State"...).</summary>
    private static string Cell(TestGame game, string row, string part) =>
        game.Find(row).FindChild(part)!.GetComponent<Label>()!.Text;

    [Fact]
    public void The_leaderboard_lists_real_players_lights_the_own_row_renames_and_closes_with_the_button_and_Escape()
    {
        using var install = new OnlineInstall(server.BaseAddress);
        var game = install.StartToMenu(Saves.Make("100", 111));
        using var rival = new OnlineInstall(server.BaseAddress);
        rival.StartToMenu(Saves.Make("100", 111));
        // The rival's score is far above the 777 below, which fixes the order of the two players
        // whatever else the shared board holds.
        rival.GooglePlay.AddScoreToLeaderboard("highscore", 1_000_000_000_000, TimeSpan.FromDays(365 * 1000));
        rival.Game.AwaitLogged("Saved score: 1000000000000 to highscore");
        install.GooglePlay.AddScoreToLeaderboard("highscore", 777, TimeSpan.FromMinutes(2));
        // Both scores must be logged as saved before the screen opens, or the list it fetches
        // could lack one of them.
        game.AwaitLogged("Saved score: 777 to highscore");

        install.GooglePlay.ShowLeaderboard();
        // The status begins with "Top " once the list is in, so the rows are not read before that.
        game.Await(() => game.Label(ServicesOverlays.StatusName).StartsWith("Top ", StringComparison.Ordinal), 5, "the list");

        // Slots without an entry have no object, so a board shorter than a page gives fewer rows
        // here.
        var rows = Enumerable.Range(1, ServicesOverlays.LeaderboardRows).Select(Row).Where(r => game.FindOrNull(r) != null).ToList();
        // Single throws when a name is absent or appears twice, so both players have to be on the
        // first page exactly once.
        var mine = rows.Single(r => Cell(game, r, "Name") == install.Services.UserName);
        var theirs = rows.Single(r => Cell(game, r, "Name") == rival.Services.UserName);
        Assert.Equal("777", Cell(game, mine, "Score"));
        Assert.Equal("1,000,000,000,000", Cell(game, theirs, "Score"));
        // Ranks are compared with each other rather than with fixed numbers, because the server is
        // shared with the other tests.
        Assert.True(int.Parse(Cell(game, theirs, "Rank")) < int.Parse(Cell(game, mine, "Rank")));
        Assert.Equal(ServicesOverlays.OwnRowFill, PlateOf(game, mine));
        Assert.All(rows.Where(r => r != mine), r => Assert.NotEqual(ServicesOverlays.OwnRowFill, PlateOf(game, r)));
        // The separate own row must repeat the rank, name and score of the player's row in the
        // list.
        Assert.Equal((Cell(game, mine, "Rank"), install.Services.UserName, "777"),
            (Cell(game, ServicesOverlays.OwnRowName, "Rank"), Cell(game, ServicesOverlays.OwnRowName, "Name"), Cell(game, ServicesOverlays.OwnRowName, "Score")));

        // The name is edited in place; a refused one leaves it as it was.
        game.Type(ServicesOverlays.NameFieldName, "ab");
        // Await checks its condition before it steps, so this wait relies on the status already
        // reading "Changing" when Type returns.
        game.Await(() => !game.Label(ServicesOverlays.StatusName).StartsWith("Changing", StringComparison.Ordinal), 5, "the refusal");
        var kept = install.Services.UserName;
        // The field must have dropped the refused "ab" and show the name the services still hold.
        Assert.Equal(kept, game.Get<TextField>(ServicesOverlays.NameFieldName).Text);
        game.Type(ServicesOverlays.NameFieldName, "Neon Owl");
        // Waiting on the own row rather than on UserName shows that the open list is redrawn
        // without being closed first.
        game.Await(() => Cell(game, ServicesOverlays.OwnRowName, "Name") == "Neon Owl", 5, "the new name in the own row");
        Assert.Equal("Neon Owl", install.Services.UserName);
        Assert.Equal("Your name is now Neon Owl", game.Label(ServicesOverlays.StatusName));

        game.Click(ServicesOverlays.CloseName).Step(1);
        Assert.Null(game.FindOrNull(ServicesOverlays.LeaderboardName));
        install.GooglePlay.ShowLeaderboard();
        // No frame is stepped after the call: the screen has to exist as soon as ShowLeaderboard
        // returns, before its list matters.
        Assert.NotNull(game.FindOrNull(ServicesOverlays.LeaderboardName));
        game.Key(Key.Escape).Step(1);
        Assert.Null(game.FindOrNull(ServicesOverlays.LeaderboardName));
    }

    [Fact]
    public void The_own_row_outside_the_top_100_is_pinned_and_lit_below_pages_of_ten()
    {
        var boot = Boot.Boot.WithServer(server.BaseAddress);
        boot.SignIn = true;
        boot.LocalSave = Saves.Make("100", 111);
        using var game = boot.Start().UntilMenu();
        // Ranks 1 to 100 with scores falling from 9,999 to 9,900, none of them the player's.
        var top = Enumerable.Range(1, 100).Select(i => new LeaderboardEntry(i, $"p{i}", $"Player {i}", 10_000 - i)).ToArray();
        // The player's entry is passed beside the top list, not in it, so rank 143 can reach the
        // screen only through the own row.
        boot.Services.Board = span => new LeaderboardPage("highscore", span, top, new LeaderboardEntry(143, "tester", "Tester", 12), []);

        game.MenuUsable().Click("Leaderboard Button").Frames(2);

        Assert.Equal(("143", "Tester", "12"),
            (Cell(game, ServicesOverlays.OwnRowName, "Rank"), Cell(game, ServicesOverlays.OwnRowName, "Name"), Cell(game, ServicesOverlays.OwnRowName, "Score")));
        Assert.Equal(ServicesOverlays.OwnRowFill, PlateOf(game, ServicesOverlays.OwnRowName));
        // A hundred entries at ten a page make ten pages; the pinned own row adds none.
        Assert.Equal("1 / 10", game.Label(ServicesOverlays.PageName));
        Assert.Equal(UIClickResult.NotInteractable, game.TryClick(ServicesOverlays.PreviousName));
        // Nine clicks lead from page 1 to page 10, with a frame after each so that the next click
        // meets the updated page.
        for (var i = 0; i < 9; i++) game.Click(ServicesOverlays.NextName).Frames(1);
        Assert.Equal("10 / 10", game.Label(ServicesOverlays.PageName));
        // Slot 10 of page 10 is rank 9 * 10 + 10 = 100, the last of the top list.
        Assert.Equal(("100", "Player 100"), (Cell(game, Row(10), "Rank"), Cell(game, Row(10), "Name")));
        Assert.Equal(UIClickResult.NotInteractable, game.TryClick(ServicesOverlays.NextName));
        // With the player outside the list no listed row may be lit, only the pinned one.
        Assert.All(Enumerable.Range(1, 10), i => Assert.NotEqual(ServicesOverlays.OwnRowFill, PlateOf(game, Row(i))));
    }

    [Fact]
    public void Around_me_pages_through_the_ten_above_and_the_ten_below_the_own_row_and_back_to_the_top()
    {
        // Thirty other players, 1000 to 1290 in steps of ten; the player's 1145 comes 16th.
        const string board = ServicesServerFixture.NeighboursBoard;
        // One short-lived game per score, disposed at the end of its pass, so that the thirty
        // scores come from thirty players and not from one player improving.
        foreach (var score in Enumerable.Range(0, 30).Select(i => 1000L + 10 * i))
        {
            // Filled in by the install callback while Create runs, so it is set by the time
            // Authenticate is called.
            HttpGameServices other = null!;
            using var device = TestGame.Create(install: g => other = new HttpGameServices(g, server.BaseAddress, OnlineInstall.RequestTimeout));
            Assert.True(device.Ask<bool>(other.Authenticate));
            Assert.True(device.Ask<bool>(done => other.ReportScore(score, TimeSpan.FromMinutes(10), board, done)));
        }
        using var install = new OnlineInstall(server.BaseAddress);
        // Has to be set before the start, since the settings are handed to the game when it is
        // installed.
        install.Settings.LeaderboardId = board;
        var game = install.StartToMenu(Saves.Make("100", 111));
        install.GooglePlay.AddScoreToLeaderboard(board, 1145, TimeSpan.FromMinutes(10));
        game.AwaitLogged($"Saved score: 1145 to {board}");
        install.GooglePlay.ShowLeaderboard();
        // Thirty others plus the player; another count would mean that something else had written
        // to this board.
        game.Await(() => game.Label(ServicesOverlays.StatusName) == "Top 31", 5, "the top");
        // Joins the ranks of the slots that exist, so a comparison checks the number of rows as
        // well as their order.
        string Ranks() => string.Join(" ", Enumerable.Range(1, ServicesOverlays.LeaderboardRows).Select(Row)
            .Where(r => game.FindOrNull(r) != null).Select(r => Cell(game, r, "Rank")));
        // 31 entries at ten a page need four pages, the last with a single row.
        Assert.Equal(("1 2 3 4 5 6 7 8 9 10", "1 / 4"), (Ranks(), game.Label(ServicesOverlays.PageName)));

        // The page with the own row first, lit; the ten above it on the page before, the last one below after.
        game.Click(ServicesOverlays.AroundMeName).Step(1);
        // Rank 16 less ten is 6 and plus ten is 26: 21 entries, split into pages of 6 to 15, 16 to
        // 25, and 26 alone.
        Assert.Equal("Around you: places 6 to 26", game.Label(ServicesOverlays.StatusName));
        Assert.Equal(("16 17 18 19 20 21 22 23 24 25", "2 / 3"), (Ranks(), game.Label(ServicesOverlays.PageName)));
        Assert.Equal((install.Services.UserName, "1,145"), (Cell(game, Row(1), "Name"), Cell(game, Row(1), "Score")));
        Assert.Equal(ServicesOverlays.OwnRowFill, PlateOf(game, Row(1)));
        Assert.Equal("1,140", Cell(game, Row(2), "Score"));
        game.Click(ServicesOverlays.PreviousName).Step(1);
        // Five players stand above rank 6, so its score is 1290 - 5 * 10 = 1,240.
        Assert.Equal(("6 7 8 9 10 11 12 13 14 15", "1,240"), (Ranks(), Cell(game, Row(1), "Score")));
        game.Click(ServicesOverlays.NextName).Step(1).Click(ServicesOverlays.NextName).Step(1);
        Assert.Equal(("26", "3 / 3"), (Ranks(), game.Label(ServicesOverlays.PageName)));

        // Another span keeps the view around the player; the daily climb's boards have none, and pressed again it is the top.
        game.Click(ServicesOverlays.WeeklyTabName);
        game.Await(() => game.Label(ServicesOverlays.StatusName).StartsWith("Around you", StringComparison.Ordinal), 5, "the week around me");
        // The view was left on page 3, so page 2 here means that a new span opens at the player's
        // own page again.
        Assert.Equal(("16 17 18 19 20 21 22 23 24 25", "2 / 3"), (Ranks(), game.Label(ServicesOverlays.PageName)));
        game.Click(ServicesOverlays.DailyTabName);
        game.Await(() => game.Label(ServicesOverlays.StatusName).StartsWith("Daily climb", StringComparison.Ordinal), 5, "the daily climb's board");
        Assert.Equal(UIClickResult.NotInteractable, game.TryClick(ServicesOverlays.AroundMeName));
        game.Click(ServicesOverlays.AllTimeTabName);
        // The choice of the view around the player outlasts the visit to the daily board, where
        // its button could not be pressed.
        game.Await(() => game.Label(ServicesOverlays.StatusName).StartsWith("Around you", StringComparison.Ordinal), 5, "all time around me");
        game.Click(ServicesOverlays.AroundMeName).Step(1);
        Assert.Equal(("Top 31", "1 2 3 4 5 6 7 8 9 10", "1 / 4"), (game.Label(ServicesOverlays.StatusName), Ranks(), game.Label(ServicesOverlays.PageName)));
    }

    [Fact]
    public void The_achievements_show_locked_unlocked_and_the_progress_of_incremental_ones()
    {
        var boot = Boot.Boot.WithServer(server.BaseAddress);
        boot.SignIn = true;
        boot.LocalSave = Saves.Make("100", 111);
        using var game = boot.Start().UntilMenu();
        // Plain and incremental achievements, one locked and one unlocked of each; the incremental
        // ones stand at 3 of 10 and 5 of 5.
        boot.Services.AchievementList =
        [
            new AchievementState("first-start", "First start", "Start the game", false, 0, 0, true),
            new AchievementState("climber", "Climber", "Reach 100", false, 0, 0, false),
            new AchievementState("runs", "Regular", "Play 10 runs", true, 10, 3, false),
            new AchievementState("done", "Veteran", "Play 5 runs", true, 5, 5, true),
        ];

        game.MenuUsable().Click("Achievements Button").Frames(2);

        Assert.Equal("2 of 4 unlocked", game.Label(ServicesOverlays.StatusName));
        // The progress bar belongs to incremental achievements still locked: "Veteran" is
        // incremental too, but once unlocked it hides the bar and shows "Unlocked" instead of "5 /
        // 5".
        var shown = Enumerable.Range(1, 4).Select(i => (Cell(game, Row(i), "Name"), Cell(game, Row(i), "State"),
            game.Find(Row(i)).FindChild("Progress")!.ActiveSelf)).ToArray();
        Assert.Equal(
        [
            ("First start", "Unlocked", false), ("Climber", "Locked", false), ("Regular", "3 / 10", true), ("Veteran", "Unlocked", false),
        ], shown);
        // 3 of 10 steps fill 0.3 of the bar, compared to three decimals.
        Assert.Equal(0.3f, game.Find(Row(3)).FindChild("Progress/Fill")!.GetComponent<Image>()!.FillAmount, 3);
        game.Key(Key.Escape).Frames(1);
        Assert.Null(game.FindOrNull(ServicesOverlays.AchievementsName));
    }

    [Fact]
    public void The_achievements_screen_shows_the_players_state_on_the_real_platform()
    {
        using var install = new OnlineInstall(server.BaseAddress);
        var game = install.StartToMenu(Saves.Make("100", 111));
        install.GooglePlay.UnlockArchievment("first-start");
        install.GooglePlay.IncrementArchievment("regular", 3);
        // Lets both reports be answered before the screen asks for the list.
        game.Step(5);

        install.GooglePlay.ShowAchievementsUI();
        game.Await(() => game.Label(ServicesOverlays.StatusName) != ServicesOverlays.LoadingLine, 5, "the list");

        // The server's built-in set, and the fixture's incremental one after it on the last page.
        var count = new Server.GameServices.GameServicesSettings().Achievements.Count + 1;
        // Only "first-start" counts as unlocked, as "regular" has 3 of its 10 steps.
        Assert.Equal($"1 of {count} unlocked", game.Label(ServicesOverlays.StatusName));
        Assert.Equal([("First start", "Unlocked"), ("First climb", "Locked")],
            new[] { Row(1), Row(2) }.Select(r => (Cell(game, r, "Name"), Cell(game, r, "State"))));
        var perPage = ServicesOverlays.AchievementRows;
        // The bound is the page count rounded up: 23 achievements at 10 a page would give (23 + 9)
        // / 10 = 3 pages, so two clicks.
        for (var page = 1; page < (count + perPage - 1) / perPage; page++) game.Click(ServicesOverlays.NextName).Step(1);
        // Taking 1 off before the remainder and adding it after keeps a full last page right: 20
        // at 10 a page gives slot 10, not 0.
        var last = (count - 1) % perPage + 1;
        Assert.Equal(("Regular", "3 / 10"), (Cell(game, Row(last), "Name"), Cell(game, Row(last), "State")));
        Assert.Null(game.FindOrNull(Row(last + 1)));
        game.Click(ServicesOverlays.CloseName).Step(1);
        Assert.Null(game.FindOrNull(ServicesOverlays.AchievementsName));
    }

    [Theory]
    [InlineData(false, true, ServicesOverlays.OfflineLine)]
    [InlineData(false, false, ServicesOverlays.OfflineLine)]
    [InlineData(true, true, ServicesOverlays.SignedOutLine)]
    [InlineData(true, false, ServicesOverlays.SignedOutLine)]
    public void Offline_or_signed_out_a_screen_says_so_in_one_line_and_closes(bool online, bool leaderboard, string line)
    {
        var settings = new GameSettings();
        // A null server address makes the offline cases; the online ones have an address, but the
        // screen is asked for without waiting for a sign-in.
        using var game = TestGame.Create(install: g => GameSetup.Install(g, settings,
            PlatformServicesFactory.Create(g, online ? server.BaseAddress : null, TimeSpan.FromSeconds(5))));
        game.Load("Start");
        var services = game.Get<M_GooglePlay>("Manager");

        if (leaderboard) services.ShowLeaderboard();
        else services.ShowAchievementsUI();

        // Either request ends in the same one-line screen, and the screen asked for must not be
        // created behind it.
        Assert.NotNull(game.FindOrNull(ServicesOverlays.UnavailableName));
        Assert.Null(game.FindOrNull(leaderboard ? ServicesOverlays.LeaderboardName : ServicesOverlays.AchievementsName));
        Assert.Equal(line, game.Label(ServicesOverlays.StatusName));
        game.Click(ServicesOverlays.CloseName).Frames(1);
        Assert.Null(game.FindOrNull(ServicesOverlays.UnavailableName));
    }
}
