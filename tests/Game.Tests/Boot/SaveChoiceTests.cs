/*
 * Starts the game with chosen local and cloud saves and checks which one ends up in the record,
 * mostly by its smaragds in field 50. Field 0 holds the save's time and decides which is newer; a
 * tie goes to the local save. A newer cloud save can still lose if too much of it is broken or its
 * date lies too far ahead. The other tests cover a start with no save, an offline start, a cloud
 * that does not answer, and the next save, which brings all stored copies into line.
 */
using CinderMarrow.Platform.Services;

namespace CinderMarrow.Game.Tests.Boot;

/// <summary>Which save start-up loads, against the real web server on loopback (online) or with none (offline).</summary>
public sealed class SaveChoiceTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Local saves are built with 111 smaragds and cloud saves with 222, so the number tells which
    /// was loaded. A time that is no whole number, such as "1.5", loses to a readable one; if
    /// neither can be read, the local save wins.
    /// </summary>
    public static TheoryData<string, string?, string?, string, int> Choices => new()
    {
        // case, local field 0, cloud field 0 (null: no save), expected log line, smaragds of the loaded save
        { "only local", "100", null, "Google save empty. Load local one.", 111 },
        { "only cloud", null, "100", "Local save empty. Load google save.", 222 },
        { "cloud newer", "100", "200", "Load google save (200) because its newer than local (100).", 222 },
        { "local newer", "300", "200", "Load local save (300) because its newer than google (200).", 111 },
        { "equal", "200", "200", "Load local save (200) because its newer than google (200).", 111 },
        { "cloud unreadable", "100", "x9", "Google save time \"x9\" is not a number; it counts as older. Load local save (100).", 111 },
        { "local unreadable", "", "100", "Local save time \"\" is not a number; it counts as older. Load google save (100).", 222 },
        { "both unreadable", "1.5", "abc", "Neither save time is a number (local \"1.5\", google \"abc\"). Load local save.", 111 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Online_start_loads_the_newer_save(string name, string? local, string? cloud, string logged, int smaragds)
    {
        // The name only labels the row in the test output; discarding it marks the parameter as
        // used.
        _ = name;
        var boot = Boot.WithServer(server.BaseAddress);
        boot.SignIn = true;
        // Null stands for no save at all, which is different from the row with an empty time: that
        // save exists and has its other fields.
        boot.LocalSave = local == null ? null : Saves.Make(local, 111);
        boot.CloudSave = cloud == null ? null : Saves.Make(cloud, 222);
        using var game = boot.Start().UntilMenu();

        Assert.Contains("Connection available.", game.LogLines);
        Assert.Contains("Log in as user Tester", game.LogLines);
        Assert.Contains(logged, game.LogLines);
        Assert.Equal(smaragds.ToString(), game.Record()[50]);
        Assert.Equal(250, game.Record().Count);
        // The first-start achievement belongs to creating a save, so loading one must not report
        // it.
        Assert.Empty(boot.Services.Achievements);
        Assert.DoesNotContain("Create initial save.", game.LogLines);
    }

    /// <summary>The server time of the default clock, when the save choice is made.</summary>
    private const int Now = 1798012800;

    /// <summary>
    /// Builds a sound cloud save of 10 smaragds and then damages it as the shape says. The dated
    /// shapes fall through to the last arm and differ only in field 0.
    /// </summary>
    private static string Cloud(string shape)
    {
        var f = Saves.Fields(Saves.Make(CloudTime(shape), 10));
        // Three fields out of 250 leave 247 to mend. The second shape spoils all but field 0, so
        // the time still reads as newer and only the damage can turn the save down. Two broken
        // fields are few enough to be mended.
        return shape switch
        {
            "3 fields" => Saves.Join(f.Take(3)),
            "fields 1 to 249 unreadable" => Saves.Join(f.Select((v, i) => i == 0 ? v : "x")),
            "2 fields unreadable" => Saves.Join(f.Select((v, i) => i is 9 or 49 ? "x" : v)),
            _ => Saves.Join(f),
        };
    }

    /// <summary>
    /// The limit is a day past the server time: 2147483647 lies far beyond it, an hour ahead lies
    /// within. The other shapes are dated a minute before Now, which is newer than the local 100
    /// and not ahead at all.
    /// </summary>
    private static string CloudTime(string shape) => shape switch
    {
        "dated 2038" => "2147483647",
        "an hour ahead" => (Now + 3600).ToString(),
        _ => (Now - 60).ToString(),
    };

    /// <summary>
    /// The lines are matched by their start, so a row can stop before a part it does not fix, such
    /// as the server time at the moment of the choice.
    /// </summary>
    public static TheoryData<string, int, string> HostileClouds => new()
    {
        // a newer cloud save, the smaragds of the save loaded, the start of the line that says why
        { "3 fields", 1234, $"Google save ({Now - 60}) is newer but 247 of its fields would have to be mended; load local save (100)." },
        { "fields 1 to 249 unreadable", 1234, $"Google save ({Now - 60}) is newer but " },
        { "dated 2038", 1234, "Google save (2147483647) is newer but lies more than a day after the server time (" },
        { "2 fields unreadable", 10, $"Load google save ({Now - 60}) because its newer than local (100)." },
        { "an hour ahead", 10, $"Load google save ({Now + 3600}) because its newer than local (100)." },
    };

    [Theory]
    [MemberData(nameof(HostileClouds))]
    public void A_newer_cloud_save_that_is_mostly_broken_or_dated_far_ahead_does_not_replace_a_sound_local_one(
        string shape, int smaragds, string logged)
    {
        var boot = Boot.WithServer(server.BaseAddress);
        boot.SignIn = true;
        var local = Saves.Fields(Saves.Make("100", 1234));
        // A second mark beside the smaragds: a loaded local save shows 777 here, a loaded cloud
        // save 0, which for the two-broken-fields shape is the mended value.
        local[9] = "777";
        boot.LocalSave = Saves.Join(local);
        boot.CloudSave = Cloud(shape);
        using var game = boot.Start().UntilMenu();

        Assert.Single(game.LogLines, l => l.StartsWith(logged, StringComparison.Ordinal));
        Assert.Equal(smaragds.ToString(), game.Record()[50]);
        Assert.Equal(smaragds == 1234 ? "777" : "0", game.Record()[9]);
        // The cloud text stays as it was read, whether it lost the choice or was loaded with
        // fields mended.
        Assert.Equal(boot.CloudSave, game.Global().v_Savegame.googleSave); // both kept as they were read
    }

    [Fact]
    public void Online_start_without_any_save_creates_one_and_reports_the_first_start_achievement()
    {
        var boot = Boot.WithServer(server.BaseAddress);
        boot.SignIn = true;
        using var game = boot.Start().UntilLogged("Create initial save.");

        Assert.Contains("Found google save: ", game.LogLines);
        Assert.Contains("Local and google save empty. Create first savegame.", game.LogLines);
        Assert.Equal(["first-start"], boot.Services.Achievements);
        // A first start stops for consent before the menu; a start with a loaded save goes
        // straight through in the tests above.
        game.Consent(personalised: false).UntilMenu();
        // A new save gets the default 10 smaragds. Its time is in whole seconds: 1798012804 is 4
        // past Now.
        Assert.Equal("10", game.Record()[50]);
        // Created after the online waits of steps 3, 4 and 7: 4.5 s after the start.
        Assert.Equal("1798012804", game.Record()[0]);
    }

    [Fact]
    public void Offline_start_loads_the_local_save_and_never_reads_the_cloud()
    {
        var boot = Boot.Offline();
        // Sign-in would work and the cloud save is the newer one, so being offline is the only
        // thing that keeps it from being loaded.
        boot.SignIn = true;
        boot.LocalSave = Saves.Make("100", 111);
        boot.CloudSave = Saves.Make("900", 222);
        using var game = boot.Start().UntilMenu();

        Assert.Contains("No internet connection. Load local save.", game.LogLines);
        Assert.Equal("111", game.Record()[50]);
        Assert.DoesNotContain("Open save file in loading state.", game.LogLines);
    }

    [Theory]
    // Sign-in fails: no open is asked, nothing will answer.
    [InlineData(false, true, SavedGameRequestStatus.Success, 0.0)]
    // Signed in, but the saved game cannot be opened: the open answers with an error and no read follows.
    [InlineData(true, true, SavedGameRequestStatus.InternalError, 0.0)]
    // Signed in, and the open never answers: only the time-out ends the wait.
    [InlineData(true, false, SavedGameRequestStatus.Success, 10.0)]
    public void Cloud_wait_ends_once_nothing_will_answer_or_after_the_time_out_and_the_local_save_is_used(
        bool signIn, bool openAnswers, SavedGameRequestStatus openStatus, double expectedWait)
    {
        var boot = Boot.WithServer(server.BaseAddress);
        boot.SignIn = signIn;
        boot.CloudOpenAnswers = openAnswers;
        boot.CloudOpenStatus = openStatus;
        boot.LocalSave = Saves.Make("100", 111);
        using var game = boot.Start();
        var started = game.Game.Time.UnscaledTimeAsDouble;
        // The wait is timed from the moment this text appears, so the earlier start-up steps do
        // not count towards it.
        game.Until(() => game.Manager().loadingUIText.Text == "Load online savegame.", 5);
        var waitStarted = game.Game.Time.UnscaledTimeAsDouble;
        // The same line is logged when the wait ends early, so the measured time, not the text,
        // tells the rows apart. The limit of 15 s leaves room for the full 10 s time-out.
        game.UntilLogged("Online savegame not loaded within 10 s; counting it as empty.", 15);
        var waited = game.Game.Time.UnscaledTimeAsDouble - waitStarted;
        game.UntilMenu();
        // For the row that times out this must come to between 16.0 and 16.5 s, for the others
        // between 6.0 and 6.5 s.
        var toMenu = game.Game.Time.UnscaledTimeAsDouble - started;

        // A frame or two for the platform's answer.
        Assert.InRange(waited, expectedWait - 0.1, expectedWait + 0.1);
        // 6 s of timed waits when nothing is waited for in vain.
        Assert.InRange(toMenu, 6.0 + expectedWait, 6.5 + expectedWait);
        Assert.Contains("Google save empty. Load local one.", game.LogLines);
        Assert.Equal("111", game.Record()[50]);
        // Giving up is reported once, even where the failed open and the wait could both end it.
        Assert.Single(game.LogLines, l => l.StartsWith("Online savegame not loaded"));
    }

    [Fact]
    public void Cloud_save_newer_than_local_is_written_back_locally_at_the_next_save()
    {
        var boot = Boot.WithServer(server.BaseAddress);
        boot.SignIn = true;
        boot.LocalSave = Saves.Make("100", 111);
        boot.CloudSave = Saves.Make("200", 222);
        using var game = boot.Start().UntilMenu();

        game.Get<Persistence.M_Savegame>("Manager").SaveGame();
        // The cloud copy is answered some frames after SaveGame returns, so the stored texts are
        // compared only once success is logged.
        game.UntilLogged("Save on google successfull", 5);

        Assert.Contains("Save game local and online.", game.LogLines);
        Assert.Contains("Writing savegame", game.LogLines);
        var stored = game.Pref("localSave");
        // The older local save with 111 is gone: the loaded cloud save has taken its place, and
        // the local, google and used copies and the last commit all hold the same text.
        Assert.Equal("222", Saves.Fields(stored)[50]);
        Assert.Equal(stored, game.Pref("googleSave"));
        Assert.Equal(stored, game.Pref("usedSave"));
        Assert.Equal(stored, boot.Services.Commits.Last());
    }
}
