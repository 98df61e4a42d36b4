/*
 * Plays two installs, "Phone" and "Desk", against one server to check how they come to share a
 * player. The first install shows a link code, the second joins with it and must choose whose
 * progress to keep; later steps restore the other version or remove a device. Each start goes
 * through Start, which moves a clock shared by both installs, and hands back a new game, so a game
 * variable must be fetched again after its install restarts. The checks go through the overlay's
 * labels, the record and the cloud text.
 */
using System.Text;
using CinderMarrow.Game.Persistence;
using CinderMarrow.Game.Online;
using CinderMarrow.Game.Tests.Boot;
using CinderMarrow.Platform.Services;
using CinderMarrow.Platform.UI;
using CinderMarrow.TestKit;

namespace CinderMarrow.Game.Tests.Services;

/// <summary>Two installs of the real game and one real server: linking, the choice of progress, restoring and devices.</summary>
public sealed class LinkTests(ServicesServerFixture server) : IClassFixture<ServicesServerFixture>
{
    private const string CloudName = "QuillornCinderMarrow";

    /// <summary>One clock for both devices: every start is a minute after the one before, as in the world.</summary>
    private DateTime _now = TestGame.DefaultClock;

    /// <summary>
    /// Restarts an install a minute later than the last start of either one, so saves made in
    /// different starts have a clear order in time. Without a local save the install continues with
    /// what it already holds.
    /// </summary>
    private TestGame Start(OnlineInstall install, string? localSave = null)
    {
        _now = _now.AddMinutes(1);
        install.ClockUtc = _now;
        return install.StartToMenu(localSave);
    }

    private static string Cell(TestGame game, string row, string part) => game.Find(row).FindChild(part)!.GetComponent<Label>()!.Text;

    private static string Row(int i) => $"{ServicesOverlays.RowName} {i}";

    private static string CloudText(TestGame game, HttpGameServices services)
    {
        var (status, metadata) = game.Ask<(SavedGameRequestStatus, SavedGameMetadata?)>(cb => services.OpenSavedGame(CloudName, (s, m) => cb((s, m))));
        Assert.Equal(SavedGameRequestStatus.Success, status);
        return game.Ask<string>(cb => services.ReadSavedGame(metadata!, (_, bytes) => cb(Encoding.ASCII.GetString(bytes))));
    }

    /// <summary>A month of play: best 900, 500 smaragds, a special trail, created at <paramref name="createdAt"/>.</summary>
    private static string Veteran(string createdAt)
    {
        // Starts from a plain save with 500 smaragds and changes single fields. Field 9 is the
        // best score and field 50 the smaragds, the same indexes the test reads from the record.
        var fields = Saves.Fields(Saves.Make(createdAt, 500));
        fields[9] = "900";
        fields[30] = "1";
        fields[40] = "1";
        return Saves.Join(fields);
    }

    /// <summary>The link code the first install shows on its leaderboard screen.</summary>
    private static string ShowCode(OnlineInstall install)
    {
        // The code button is clicked only after the leaderboard has left its loading line, and the
        // code is read only once its label has text, because both are filled by answers from the
        // server.
        var game = install.Game;
        install.GooglePlay.ShowLeaderboard();
        game.Await(() => game.Label(ServicesOverlays.StatusName) != ServicesOverlays.LoadingLine, 5, "the leaderboard");
        game.Click(ServicesOverlays.ShowCodeName);
        game.Await(() => game.Label(ServicesOverlays.CodeName).Length > 0, 5, "a link code");
        return game.Label(ServicesOverlays.CodeName);
    }

    /// <summary>Clicks, then waits for the notice and for the cloud to have taken the save the click started.</summary>
    private static void ClickToNotice(TestGame game, string button)
    {
        // Earlier saves have left the same line in the log, so the wait compares counts: one
        // success before the click means a second must appear.
        int Saved() => game.LogLines.Count(l => l == "Save on google successfull");
        var before = Saved();
        game.Click(button);
        game.Await(() => game.FindOrNull(ServicesOverlays.NoticeName) != null && Saved() > before, 10, "the notice and the cloud save");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Linking_asks_whose_progress_to_keep_applies_it_at_once_and_a_restore_undoes_it_on_both_devices_across_restarts(bool keepThis)
    {
        using var first = new OnlineInstall(server.BaseAddress) { DeviceName = "Phone" };
        using var second = new OnlineInstall(server.BaseAddress) { DeviceName = "Desk" };
        var a = Start(first, Veteran("5000"));
        a.Get<M_Savegame>("Manager").SaveGame();
        a.AwaitLogged("Save on google successfull");
        // Kept as the reference for showing that the second device writes nothing to the shared
        // cloud save before the choice.
        var veteran = CloudText(a, first.Services);
        var code = ShowCode(first);

        // A fresh install, created later than the veteran's save, links with the code.
        var b = Start(second, Saves.Make("6000", 111));
        second.GooglePlay.ShowLeaderboard();
        b.Type(ServicesOverlays.CodeFieldName, code).Click(ServicesOverlays.JoinName);
        b.Await(() => b.FindOrNull(ServicesOverlays.LinkChoiceName) != null
            && b.Label(ServicesOverlays.StatusName).StartsWith("You play as", StringComparison.Ordinal), 10, "the choice");
        // Joining takes effect before the choice: the second install already has the first one's
        // player, and only the progress is still open.
        Assert.Equal(first.Services.PlayerId, second.Services.PlayerId);
        // This device's column comes first: a best score of 0 against 900 and 111 smaragds against
        // 500.
        Assert.Equal([("0", "900"), ("111", "500"), ("10 of 10", "10 of 10"), ("0", "2")],
            Enumerable.Range(1, 4).Select(i => (Cell(b, Row(i), ServicesOverlays.ThisColumnName), Cell(b, Row(i), ServicesOverlays.OtherColumnName))));

        // Until the choice nothing is written, not even by a save or after a restart.
        b.Get<M_Savegame>("Manager").SaveGame();
        // The failure is the expected outcome here: while the choice is open, the upload is
        // refused.
        b.AwaitLogged("Save on google failed");
        b = Start(second);
        Assert.Contains("Linked to another device's player and the progress to keep is not chosen yet. Load local save.", b.LogLines);
        // After the restart the choice comes back without the test opening the leaderboard. The
        // button can exist before it can be used, so the wait also asks for it to be interactable.
        b.Await(() => b.FindOrNull(ServicesOverlays.UseOtherName) is { } o && o.GetComponent<Button>()!.Interactable, 10, "the choice again");
        Assert.Equal(veteran, CloudText(b, second.Services));

        ClickToNotice(b, keepThis ? ServicesOverlays.KeepThisName : ServicesOverlays.UseOtherName);
        // The pair is smaragds, then best score: the fresh install's 111 and 0, or the veteran's
        // 500 and 900.
        var chosen = keepThis ? ("111", "0") : ("500", "900");
        // Applied at once, in the record and in the menu loaded again.
        Assert.Equal(chosen, (b.Record()[50], b.Record()[9]));
        b.Await(() => b.Game.Scenes.IsLoaded("MainMenu Vertical"), 5, "the menu");

        // The second device starts first, then the other one, then the second again, so the choice
        // must survive a restart, reach the first device and not be undone by that device's start.
        foreach (var install in new[] { second, first, second })
        {
            var game = Start(install);
            Assert.Equal(chosen, (game.Record()[50], game.Record()[9]));
        }

        // The progress not kept is a saved version; restoring it applies it at once and on every device.
        b = second.Game;
        second.GooglePlay.ShowLeaderboard();
        b.Await(() => b.Label(ServicesOverlays.StatusName) != ServicesOverlays.LoadingLine, 5, "the leaderboard");
        b.Click(ServicesOverlays.ShowVersionsName);
        b.Await(() => b.Label(ServicesOverlays.StatusName).StartsWith("The newest first", StringComparison.Ordinal), 5, "the versions");
        var other = keepThis ? "500 smaragds" : "111 smaragds";
        // Up to five version rows are looked for and missing ones dropped; the first one left is
        // the version in use.
        var rows = Enumerable.Range(1, 5).Select(Row).Where(r => b.FindOrNull(r) != null).ToList();
        Assert.StartsWith("In use: ", Cell(b, rows[0], "What"));
        var row = rows.First(r => Cell(b, r, "What").Contains(other, StringComparison.Ordinal));
        // A version names the device its progress came from, so the one not kept is the Phone's
        // when the Desk kept its own, and the other way round.
        Assert.EndsWith(keepThis ? "Phone" : "Desk", Cell(b, row, "When"));
        if (!keepThis) Assert.StartsWith("Kept aside: ", Cell(b, row, "What"));
        // The row's number picks its button: cutting the row name and the space after it from a
        // name ending in " 3" leaves "3", and the action with that number restores the version.
        ClickToNotice(b, $"{ServicesOverlays.ActionName} {row[(ServicesOverlays.RowName.Length + 1)..]}");
        var restored = keepThis ? ("500", "900") : ("111", "0");
        Assert.Equal(restored, (b.Record()[50], b.Record()[9]));
        // This time the first device starts first, as the restore was made on the second and must
        // reach it through the cloud.
        foreach (var install in new[] { first, second, first })
        {
            var game = Start(install);
            Assert.Equal(restored, (game.Record()[50], game.Record()[9]));
        }
    }

    [Fact]
    public void The_device_list_names_both_devices_and_a_removed_one_is_signed_out_at_once()
    {
        using var first = new OnlineInstall(server.BaseAddress) { DeviceName = "Phone" };
        using var second = new OnlineInstall(server.BaseAddress) { DeviceName = "Desk" };
        // The first install is started only to sign in and show a code; its game keeps running and
        // is used again below for the device list.
        Start(first, Saves.Make("5000", 500));
        var code = ShowCode(first);
        var b = Start(second, Saves.Make("6000", 111));
        second.GooglePlay.ShowLeaderboard();
        b.Type(ServicesOverlays.CodeFieldName, code).Click(ServicesOverlays.JoinName);
        b.Await(() => b.FindOrNull(ServicesOverlays.LinkChoiceName) != null
            && b.Label(ServicesOverlays.StatusName).StartsWith("You play as", StringComparison.Ordinal), 10, "the choice");
        ClickToNotice(b, ServicesOverlays.KeepThisName);

        var a = first.Game;
        first.GooglePlay.ShowLeaderboard();
        a.Await(() => a.Label(ServicesOverlays.StatusName) != ServicesOverlays.LoadingLine, 5, "the leaderboard");
        a.Click(ServicesOverlays.ShowDevicesName);
        a.Await(() => a.Label(ServicesOverlays.StatusName) == "2 devices play as you.", 5, "the devices: " + a.Label(ServicesOverlays.StatusName));
        // Each row pairs a device name with whether its "Own" mark is shown, so only the Phone,
        // where the list is open, may be marked.
        Assert.Equal([("Phone", true), ("Desk", false)],
            new[] { Row(1), Row(2) }.Select(r => (Cell(a, r, "Name"), a.Find(r).FindChild("Own")!.ActiveSelf)));
        Assert.StartsWith("Last seen ", Cell(a, Row(2), "Seen"));
        // The device in use cannot remove itself: a click on its own row's action must not go
        // through.
        Assert.NotEqual(UIClickResult.Clicked, a.TryClick($"{ServicesOverlays.ActionName} 1"));

        a.Click($"{ServicesOverlays.ActionName} 2");
        a.Await(() => a.Label(ServicesOverlays.StatusName) == "Removed Desk: it is signed out for good.", 5, "the removal");
        Assert.Null(a.FindOrNull(Row(2)));

        // The removed device's token is refused at once, and its first account was merged away: nothing signs in.
        var board = b.Ask<ServiceAnswer<LeaderboardPage>>(cb => second.Services.LoadLeaderboard("highscore", cb));
        Assert.Equal("Not signed in.", board.Failure);
        b = Start(second);
        Assert.False(second.GooglePlay.loggedIn);
        Assert.Contains(b.LogLines, l => l.Contains("(401)", StringComparison.Ordinal));
        // The token is the eighth piece of the account file when split at the quotes; the refused
        // sign-in may be logged, but never with the token in it.
        var token = File.ReadAllText(second.AccountFile).Split('"')[7];
        Assert.DoesNotContain(b.LogLines, l => l.Contains(token, StringComparison.Ordinal));
    }
}
