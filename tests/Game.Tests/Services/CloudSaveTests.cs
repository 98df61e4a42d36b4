/*
 * Runs the real game against a services server on loopback and checks signing in, reading and
 * writing the cloud save, and reporting scores. Each test makes its own install, starts it to the
 * menu and drives the savegame and services components directly. Results are read from the game's
 * log lines, then confirmed by asking the server through the same install's services. Answers
 * arrive in later frames, so the tests wait for a log line before they look at what the answer
 * changed.
 */
using System.Globalization;
using System.Text;
using CinderMarrow.Game.Online;
using CinderMarrow.Game.Persistence;
using CinderMarrow.Game.Scenes;
using CinderMarrow.Game.Tests.Boot;
using CinderMarrow.Platform.Services;
using CinderMarrow.TestKit;

namespace CinderMarrow.Game.Tests.Services;

/// <summary>Sign-in, the cloud save and scores of the real game, against the real game services on loopback.</summary>
public sealed class CloudSaveTests(ServicesServerFixture server) : IClassFixture<ServicesServerFixture>
{
    private const string CloudName = "QuillornCinderMarrow";

    /// <summary>
    /// Reads the cloud save as the server holds it, in two requests: the open yields the metadata
    /// that the read needs. The bytes are decoded as ASCII, so the text can be compared with the
    /// local save.
    /// </summary>
    private static string CloudText(TestGame game, HttpGameServices services)
    {
        var (status, metadata) = game.Ask<(SavedGameRequestStatus, SavedGameMetadata?)>(cb => services.OpenSavedGame(CloudName, (s, m) => cb((s, m))));
        Assert.Equal(SavedGameRequestStatus.Success, status);
        return game.Ask<string>(cb => services.ReadSavedGame(metadata!, (_, bytes) => cb(Encoding.ASCII.GetString(bytes))));
    }

    [Fact]
    public void An_online_start_signs_in_reads_the_cloud_save_and_reaches_the_menu_after_the_timed_waits()
    {
        using var install = new OnlineInstall(server.BaseAddress);
        var game = install.StartToMenu(Saves.Make("100", 111));

        var name = install.Services.UserName;
        Assert.NotEmpty(name);
        Assert.Contains("Log in as user " + name, game.LogLines);
        Assert.Contains("Found google save: ", game.LogLines);
        Assert.Contains("Google save empty. Load local one.", game.LogLines);
        Assert.DoesNotContain(game.LogLines, l => l.StartsWith("Online savegame not loaded", StringComparison.Ordinal));
        // The timed waits of an online start are 6 s; the answers add a few frames, a time-out would add 10 s.
        Assert.InRange(game.Game.Time.UnscaledTimeAsDouble, 6.0, 6.5);

        // A saved game that exists but holds nothing reads as empty text too.
        var (_, metadata) = game.Ask<(SavedGameRequestStatus, SavedGameMetadata?)>(cb => install.Services.OpenSavedGame(CloudName, (s, m) => cb((s, m))));
        Assert.Equal(SavedGameRequestStatus.Success,
            game.Ask<SavedGameRequestStatus>(cb => install.Services.CommitSavedGame(metadata!, "Saved at: never", [], (s, _) => cb(s))));
        // No save is handed in this time, so the 111 checked below comes from what the first start
        // left in the install.
        game = install.StartToMenu();

        Assert.Contains("Log in as user " + name, game.LogLines);
        Assert.Contains("Found google save: ", game.LogLines);
        Assert.Contains("Google save empty. Load local one.", game.LogLines);
        Assert.Equal("111", game.Record()[50]);
        // Splitting {"playerId":"x","token":"y"} at the quotes gives playerId at index 1, x at 3,
        // token at 5 and y at 7. This relies on the account file keeping these two fields in that
        // order.
        var token = File.ReadAllText(install.AccountFile).Split('"')[7];
        Assert.DoesNotContain(game.LogLines, l => l.Contains(token, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Saves_and_scores_reach_the_cloud_only_while_signed_in_and_the_score_line_follows_the_answer(bool signedIn)
    {
        using var install = new OnlineInstall(server.BaseAddress);
        if (!signedIn)
        {
            // The account must be on disk before the first start, so that the game tries to sign
            // in with a token the server does not know.
            Directory.CreateDirectory(install.DataDirectory);
            File.WriteAllText(install.AccountFile, """{"playerId":"nobody","token":"not-a-token"}""");
        }
        var game = install.StartToMenu(Saves.Make("100", 111));
        Assert.Equal(signedIn, install.GooglePlay.loggedIn);
        // With an offset of 5.5 hours, a save description written on a different time basis from
        // Clock.Now would miss the range checked below by hours.
        game.Game.Clock.LocalOffset = TimeSpan.FromHours(5.5);
        // Log lines up to here belong to the start; skipping them keeps its messages out of the
        // checks.
        var before = game.LogLines.Count;

        game.Get<M_Savegame>("Manager").SaveGame();
        var savedFrom = game.Game.Clock.Now;
        install.GooglePlay.AddScoreToLeaderboard("highscore", 48);
        install.GooglePlay.AddScoreToLeaderboard("no-such-board", 49);
        // No frame has run since the two reports, so no answer can have been handled and nothing
        // may be logged as saved yet.
        Assert.DoesNotContain(game.LogLines.Skip(before), l => l.StartsWith("Saved score", StringComparison.Ordinal));
        game.AwaitLogged("Save game local and online.").Step(30);
        var savedBy = game.Game.Clock.Now;

        var lines = game.LogLines.Skip(before).ToList();
        Assert.Single(lines, l => l == "Open save file in save state.");
        Assert.Equal(signedIn, lines.Contains("Writing savegame"));
        Assert.Equal(signedIn, lines.Contains("Save on google successfull"));
        // Reported only while signed in; logged once answered, the refused report too.
        Assert.Equal(signedIn, lines.Contains("Saved score: 48 to highscore"));
        Assert.Equal(signedIn, lines.Contains("Saved score: 49 to no-such-board"));
        if (!signedIn) return;

        Assert.Equal(game.Pref("localSave"), CloudText(game, install.Services));
        var (_, metadata) = game.Ask<(SavedGameRequestStatus, SavedGameMetadata?)>(cb => install.Services.OpenSavedGame(CloudName, (s, m) => cb((s, m))));
        Assert.StartsWith("Saved at: ", metadata!.Description);
        var written = DateTime.Parse(metadata.Description["Saved at: ".Length..], CultureInfo.CurrentCulture);
        // The lower bound is a second early so that a time written without fractions still passes:
        // a save at 10:00:05.7 described as 10:00:05 is inside the range.
        Assert.InRange(written, savedFrom.AddSeconds(-1), savedBy);
        var board = game.Ask<ServiceAnswer<LeaderboardPage>>(cb => install.Services.LoadLeaderboard("highscore", cb)).Value!;
        // The 49 went to a board that does not exist, so the player's score here must be the 48.
        Assert.Equal(48, board.Me!.Score);
    }

    /// <summary>
    /// Covers both orders of a save (true) and a load (false) opened back to back.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Each_open_answer_is_handled_with_the_purpose_of_its_own_open(bool first, bool second)
    {
        using var install = new OnlineInstall(server.BaseAddress);
        var game = install.StartToMenu(Saves.Make("100", 111));
        // A first save puts text into the cloud, so that the load below has something to find,
        // whichever order the two opens take.
        game.Get<M_Savegame>("Manager").SaveGame();
        game.AwaitLogged("Save on google successfull");
        var before = game.LogLines.Count;

        // The second open is sent without waiting for the first answer. A purpose kept in one
        // shared field would be overwritten here, and both answers would be handled alike.
        install.GooglePlay.OpenSave(first);
        install.GooglePlay.OpenSave(second);
        // The load is finished once the found save is logged and the save once its success is;
        // exactly one success is expected, since only one of the two opens was for saving.
        game.Await(() => game.LogLines.Skip(before).Any(l => l.StartsWith("Found google save: ", StringComparison.Ordinal))
            && game.LogLines.Skip(before).Count(l => l == "Save on google successfull") == 1, 5, "both answers");

        string Purpose(bool saving) => saving ? "Writing savegame" : "Start loading process";
        Assert.Equal([Purpose(first), Purpose(second)],
            game.LogLines.Skip(before).Where(l => l is "Writing savegame" or "Start loading process"));
        Assert.Contains("Found google save: " + game.Pref("localSave"), game.LogLines.Skip(before));
    }
}
