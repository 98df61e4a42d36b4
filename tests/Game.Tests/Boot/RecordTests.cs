/*
 * Starts the game on damaged stored texts and checks that each is replaced by a usable value,
 * reported in the log and then played on. Saves.Make builds a sound save as text, Saves.Fields
 * splits it and Saves.Join puts it back together, so a test can spoil one field before
 * Boot.Offline starts with it. The checks then follow the value through the loaded record, the
 * menu, a run and the next save. A text with no usable field at all takes another path: it is set
 * aside and start-up behaves as on a first start.
 */
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Tests.Run;
using CinderMarrow.TestKit;

namespace CinderMarrow.Game.Tests.Boot;

/// <summary>Savegame texts the game never writes itself: read as a new savegame's value, mended, and played on.</summary>
public sealed class RecordTests
{
    /// <summary>
    /// "99999999999" has digits only but exceeds the int maximum of 2147483647, and "1e308" is a
    /// number but not written as an integer; both count as unreadable, just as letters do.
    /// </summary>
    public static TheoryData<int, string, string> BadIntegers => new()
    {
        // field, stored text, what a new savegame has there (default remote settings)
        { SaveFields.Lives, "abc", "8" },
        { SaveFields.BestScore, "abc", "0" },
        { SaveFields.BestScore, "99999999999", "0" },
        { SaveFields.Smaragds, "1e308", "10" },
        { SaveFields.SelectedTrail, "x", "30" },
    };

    [Theory]
    [MemberData(nameof(BadIntegers))]
    public void A_field_that_is_not_an_integer_reads_as_new_is_saved_mended_and_a_run_still_ends(int field, string text, string created)
    {
        // The sound save holds 25 smaragds, so the 10 expected for a broken smaragds field can
        // only come from the new-save value.
        var fields = Saves.Fields(Saves.Make("100", 25));
        fields[field] = text;
        var boot = Boot.Offline();
        boot.LocalSave = Saves.Join(fields);

        var line = $"Savegame field {field} is \"{text}\", not an integer; reading it as {created}.";
        using var game = boot.Start().UntilLogged(line);
        Assert.Equal(created, game.Record()[field]); // before the menu credits lives
        game.UntilMenu().Frames(2);
        Assert.True(game.Find("Start Button").GetComponent<Platform.UI.Button>()!.Interactable);

        game.StartRun().EndRunByTime();
        Assert.True(game.GameOverPanel().ActiveSelf);
        game.UntilLogged("Save game only local.").Frames(1);
        var saved = Saves.Fields(game.Pref("localSave"));
        // Checks only that an integer was saved, since the run itself may have changed the value.
        Assert.True(int.TryParse(saved[field], out _), $"field {field} saved as \"{saved[field]}\"");
    }

    /// <summary>
    /// Both texts are valid integers, so the integer check lets them through; a separate rule
    /// refuses a maximum below 1.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    public void A_life_maximum_below_one_reads_as_new_so_lives_can_come_back(string text)
    {
        var fields = Saves.Fields(Saves.Make("100", 25));
        fields[SaveFields.MaxLives] = text;
        // With no lives left, the 10 seen later must come from the refill, which has to use the
        // mended maximum: a maximum of 0 would leave nothing to refill.
        fields[SaveFields.Lives] = "0";
        var boot = Boot.Offline();
        boot.LocalSave = Saves.Join(fields);

        using var game = boot.Start().UntilMenu().Frames(2);
        Assert.Contains($"Savegame field 7 is \"{text}\", not a life maximum; reading it as 10.", game.LogLines);
        Assert.Equal("10", game.Record()[SaveFields.MaxLives]);
        // Offline since the save was made: lives have come back, and the start button opens a run.
        Assert.Equal("10", game.Record()[SaveFields.Lives]);
        Assert.True(game.Find("Start Button").GetComponent<Platform.UI.Button>()!.Interactable);
    }

    [Fact]
    public void An_unreadable_run_end_counter_counts_from_zero_and_the_run_still_ends()
    {
        using var game = RunKit.ToMenu();
        game.Game.Prefs.SetString("death", "x");
        game.StartRun();
        game.Game.Prefs.SetString("death", "x"); // the run's own start keeps a one-character value
        game.EndRunByTime();

        Assert.Contains("Preference \"death\" is \"x\", not a count; reading it as 0.", game.LogLines);
        Assert.True(game.GameOverPanel().ActiveSelf);
        // The unreadable counter reads as 0 and this run's end adds one, which overwrites the "x".
        Assert.Equal("1", game.Pref("death"));
    }

    /// <summary>
    /// Two texts have no '*' separator and two have nothing but blanks between separators, so none
    /// of them yields a field.
    /// </summary>
    [Theory]
    [InlineData("stray")]
    [InlineData("{\"lives\":8}")]
    [InlineData("*")]
    [InlineData(" * **")]
    public void A_local_save_with_no_field_is_kept_aside_and_start_up_goes_on_as_for_a_first_start(string stored)
    {
        var boot = Boot.Offline();
        boot.LocalSave = stored;
        using var game = boot.Start().UntilActive("GDPR");

        Assert.Contains("Save \"localSave\" holds no fields; kept as \"localSave.unreadable\" and counted as empty.", game.LogLines);
        // The text is kept unchanged under a second key, because the initial save is about to take
        // its place under "localSave".
        Assert.Equal(stored, game.Pref("localSave.unreadable"));
        Assert.Contains("Create initial save.", game.LogLines);
        game.Consent(personalised: false).UntilMenu();
        Assert.Equal("8", game.Record()[SaveFields.Lives]);
    }
}
