/*
 * Follows the offline start-up from the first frame to the menu, and a little beyond it. Most
 * tests configure a Boot with a clock, screen size or stored save, start it, advance frames until
 * a log line, window or menu appears, and then compare the record, preferences, log and scene
 * objects. The live record and the stored strings are checked separately, because answering
 * consent changes the record at once while the preferences change only with a later save. Without
 * a stored consent answer the start stops at the "GDPR" window, so tests that need the menu answer
 * it or supply a save that already does.
 */
using CinderMarrow.Game.Boot;
using CinderMarrow.Platform;
using CinderMarrow.TestKit;

namespace CinderMarrow.Game.Tests.Boot;

/// <summary>Start-up of the scene "Start" without a server: first savegame, orientation, loading texts, consent.</summary>
public sealed class StartupTests
{
    // 2026-12-23 08:00:00 UTC, the test kit's clock.
    private const int ClockSeconds = 1798012800;
    /// <summary>
    /// Whole UTC days since 1970: 1798012800 / 86400 is 20810 with 28800 seconds over, which is
    /// 08:00.
    /// </summary>
    private const int ClockDay = 20810;

    [Fact]
    public void First_offline_start_creates_the_savegame_of_the_field_table_without_the_achievement()
    {
        var boot = Boot.Offline();
        using var game = boot.Start().UntilLogged("Create initial save.");

        // Fields not set below must be "0". Fields 0, 6 and 19 take the clock's seconds, while
        // field 4 takes the day before the clock's, 20809.
        var expected = Saves.Blank();
        expected[0] = "1798012800";
        expected[1] = "True";
        expected[2] = "False";
        expected[3] = "False";
        expected[4] = (ClockDay - 1).ToString();
        expected[6] = "1798012800";
        expected[7] = "10";
        expected[8] = "8";
        expected[19] = "1798012800";
        expected[29] = "30";
        expected[30] = "1";
        expected[50] = "10";
        var text = Saves.Join(expected);

        // Ties the literals above to the constant, so changing one without the other fails here
        // and not in the long string comparison.
        Assert.Equal(ClockSeconds.ToString(), expected[0]);
        Assert.Equal(text, game.Pref("localSave"));
        Assert.Equal(250, text.Count(c => c == '*'));
        Assert.Contains("Created savestring " + text, game.LogLines);
        Assert.Contains("No internet connection. Load local save.", game.LogLines);
        // Creating the savegame writes "localSave" alone; the other two keys appear with the first
        // SaveGame.
        Assert.False(game.Game.Prefs.HasKey("googleSave"));
        Assert.False(game.Game.Prefs.HasKey("usedSave"));
        Assert.Empty(boot.Services.Achievements);

        game.Consent(personalised: false).UntilMenu();
        expected[3] = "True";
        // The menu opened with lives below the maximum and took the time of its visit for them.
        var fetched = game.LogLines.Single(l => l.StartsWith("New fetched Time from website: "));
        // The clock has moved on by the time the menu opens, so the exact second is taken from the
        // log and only its lower bound is checked.
        expected[6] = fetched["New fetched Time from website: ".Length..];
        Assert.True(int.Parse(expected[6]) >= ClockSeconds);
        Assert.Equal(expected, game.Record());
    }

    /// <summary>
    /// Server time is held within 1 to 2147483647: the 1969 clock would give -86400 and is raised
    /// to 1, and the year 9999 is lowered to the upper end. The first expected text stops before
    /// the last digit of the seconds, so any second from 0 to 9 matches.
    /// </summary>
    [Theory]
    [InlineData("1969-12-31T00:00:00", "1", "Device clock 1969-12-31T00:00:0")]
    [InlineData("9999-12-31T23:59:59", "2147483647", "Device clock 9999-12-31T23:59:59Z")]
    public void A_clock_outside_the_server_time_range_still_creates_the_first_savegame_reaches_the_menu_and_saves(
        string clock, string serverTime, string logged)
    {
        var boot = Boot.Offline();
        // The parsed text has no zone, so it is marked as UTC without shifting the hour.
        boot.Clock = DateTime.SpecifyKind(DateTime.Parse(clock, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);
        using var game = boot.Start().UntilLogged("Create initial save.", 10);
        Assert.Equal(serverTime, Saves.Fields(game.Pref("localSave"))[0]);

        game.Consent(personalised: false).UntilMenu();
        game.Get<Persistence.M_Savegame>("Manager").SaveGame();
        game.UntilLogged("Save game only local.", 5).Frames(1);

        var stored = Saves.Fields(game.Pref("usedSave"));
        Assert.Equal((serverTime, "True"), (stored[0], stored[3]));
        Assert.Equal(game.Pref("localSave"), game.Pref("usedSave"));
        // Start-up, menu and save all need the time, yet the message may appear only once.
        var held = Assert.Single(game.LogLines, l => l.StartsWith("Device clock "));
        Assert.StartsWith(logged, held);
        Assert.EndsWith(" is outside the server time's range; holding the server time at " + serverTime + ".", held);
    }

    /// <summary>
    /// Portrait needs a height greater than the width; the square 720 by 720 row pins the tie to
    /// landscape.
    /// </summary>
    [Theory]
    [InlineData(540, 960, "LoadingUI Vertical", "LoadingUI", ScreenOrientation.Portrait, SceneNames.MenuVertical)]
    [InlineData(960, 540, "LoadingUI", "LoadingUI Vertical", ScreenOrientation.LandscapeLeft, SceneNames.MenuHorizontal)]
    [InlineData(720, 720, "LoadingUI", "LoadingUI Vertical", ScreenOrientation.LandscapeLeft, SceneNames.MenuHorizontal)]
    public void Screen_shape_picks_the_panels_orientation_and_menu(int width, int height, string shown, string unused,
        ScreenOrientation orientation, string menu)
    {
        var boot = Boot.Offline();
        boot.Width = width;
        boot.Height = height;
        using var game = boot.Start().Frames(1);

        Assert.Equal(orientation, game.Game.Screen.Orientation);
        Assert.True(game.Find(shown).ActiveInHierarchy);
        // Null also stands for a panel that exists but is inactive, which is why the manager's
        // reference is compared through the lookup that includes inactive objects.
        Assert.Null(game.FindOrNull(unused));
        Assert.Null(game.FindOrNull("GameOverUI"));
        Assert.Null(game.FindOrNull("GameOverUI Vertical"));
        var manager = game.Manager();
        Assert.Same(game.Game.FindIncludingInactive(shown), manager.loadingUI);

        game.Consent(personalised: true).UntilMenu();
        Assert.True(game.Game.Scenes.IsLoaded(menu));
        // The menu is one of two loaded scenes, and the manager's loading label can still be read
        // once its panel is hidden.
        Assert.Equal(2, game.Game.Scenes.Loaded.Count);
        Assert.Null(game.FindOrNull(shown));
        Assert.Equal("Start main menu scene", manager.loadingUIText.Text);
    }

    [Fact]
    public void Loading_texts_follow_the_steps_and_the_offline_start_takes_two_seconds_of_waits()
    {
        var boot = Boot.Offline();
        // This save has consent answered, so the timing below contains no wait for a player.
        boot.LocalSave = Saves.Make("1798000000", 42);
        using var game = boot.Start();
        var label = game.Manager().loadingUIText;
        var texts = new List<string> { label.Text };
        var frames = 0;
        // The limit of 600 frames, ten seconds at 60 a second, turns a stuck start into a failed
        // assertion instead of an endless loop. The four waits alone take 120 frames, and the
        // range below allows up to 132.
        while (!game.MenuLoaded() && frames < 600)
        {
            game.Frames(1);
            frames++;
            // Only changes are recorded, so a text that stays for many frames counts once, and one
            // replaced within its own frame is not seen.
            if (texts[^1] != label.Text) texts.Add(label.Text);
        }

        Assert.Equal(new[]
        {
            "Check remote configuration.",
            "Load local save.",
            "Choosing between local and online savegame.",
            "Put save in array for later use.",
            "Set global values from save.",
            "Start main menu scene",
        }, texts);
        // Four waits of 0.5 s, then a frame for the scene load. (The record's text is replaced in the frame it is set.)
        Assert.InRange(frames / 60.0, 2.0, 2.2);
        Assert.DoesNotContain("Show gdrp window.", game.LogLines);
        Assert.Null(game.FindOrNull("GDPR"));
        Assert.Equal("42", game.Record()[50]);
        Assert.Equal(250, game.Record().Count);
    }

    [Fact]
    public void Start_up_log_lines_come_in_order()
    {
        using var game = Boot.Offline().Start().Consent(personalised: false).UntilMenu();
        string[] order =
        [
            "Set target framerate to 60fps.",
            "Check for internet connection.",
            "Fetch remote configuration",
            "Fetched remote config.",
            "No setting loaded this session; using default values",
            "Set default values",
            "No connection available.",
            "No internet connection. Load local save.",
            "Get time from server.",
            "Create initial save.",
            "Show gdrp window.",
        ];
        // First occurrences are compared. A missing line gives -1, which could still sort
        // correctly at the front, so presence is asserted separately before the order.
        var positions = order.Select(line => game.LogLines.ToList().IndexOf(line)).ToArray();
        Assert.All(positions, p => Assert.True(p >= 0));
        Assert.Equal(positions.Order(), positions);
        Assert.Equal(60, game.Game.Time.TargetFrameRate);
    }

    /// <summary>
    /// Letter case does not matter, but "yes" and "1" are not accepted. Each field has its own
    /// fallback, True for field 1 and False for field 2, and the message names the value used.
    /// </summary>
    [Theory]
    [InlineData("True", "False", "True", true, false, null)]
    [InlineData("false", "TRUE", "true", false, true, null)]
    [InlineData("yes", "False", "True", true, false, "Savegame field 1 is \"yes\", not True or False; reading it as True.")]
    [InlineData("True", "1", "True", true, false, "Savegame field 2 is \"1\", not True or False; reading it as False.")]
    public void Global_flags_are_read_from_the_stored_save(string sound, string personalised, string answered,
        bool soundActive, bool personalizedAds, string? logged)
    {
        var fields = Saves.Fields(Saves.Make("1798000000", 5));
        fields[1] = sound;
        fields[2] = personalised;
        fields[3] = answered;
        var boot = Boot.Offline();
        boot.LocalSave = Saves.Join(fields);
        using var game = boot.Start().UntilMenu();

        var global = game.Global();
        Assert.Equal(soundActive, global.v_Game.soundActive);
        Assert.Equal(personalizedAds, global.v_Ads.personalizedAds);
        Assert.True(global.v_Ads.gdprWindowShown);
        if (logged != null) Assert.Contains(logged, game.LogLines);
    }

    [Fact]
    public void Unreadable_consent_field_opens_the_consent_window()
    {
        var fields = Saves.Fields(Saves.Make("1798000000", 5));
        // Field 3 falls back to False, so an unreadable answer counts as no answer and the player
        // is asked again.
        fields[3] = "perhaps";
        var boot = Boot.Offline();
        boot.LocalSave = Saves.Join(fields);
        using var game = boot.Start().UntilActive("GDPR");

        Assert.Contains("Savegame field 3 is \"perhaps\", not True or False; reading it as False.", game.LogLines);
        Assert.Contains("Show gdrp window.", game.LogLines);
    }

    [Fact]
    public void Consent_buttons_are_usable_only_while_both_toggles_are_on()
    {
        using var game = Boot.Offline().Start().UntilActive("GDPR").Frames(1);

        Assert.Equal(Platform.UI.UIClickResult.NotInteractable, game.TryClick("Yes"));
        Assert.Equal(Platform.UI.UIClickResult.NotInteractable, game.TryClick("No"));
        // One toggle is not enough. Once both are on the buttons unlock, and switching the first
        // off again must lock them, so the state has to follow the toggles and not latch.
        game.Click("Toggle").Frames(1);
        Assert.Equal(Platform.UI.UIClickResult.NotInteractable, game.TryClick("Yes"));
        game.Click("Toggle (1)").Frames(1);
        Assert.True(game.Get<Platform.UI.Button>("Yes").Interactable);
        Assert.True(game.Get<Platform.UI.Button>("No").Interactable);
        game.Click("Toggle").Frames(1);
        Assert.Equal(Platform.UI.UIClickResult.NotInteractable, game.TryClick("Yes"));
        Assert.Equal(Platform.UI.UIClickResult.NotInteractable, game.TryClick("No"));
        // Two seconds of frames without an answer must not let start-up slip past the window.
        game.Frames(120);
        Assert.False(game.MenuLoaded());
        Assert.True(game.Find("GDPR").ActiveInHierarchy);
    }

    [Theory]
    [InlineData("Yes", true, "True")]
    [InlineData("No", false, "False")]
    public void Consent_answer_sets_the_flags_and_fields_and_the_menus_first_frame_stores_them(string button, bool personalised, string field2)
    {
        // The last single frame applies the answer but stops short of the menu, so the record can
        // be seen changed while the stored string is still the old one.
        using var game = Boot.Offline().Start().UntilActive("GDPR").Frames(1)
            .Click("Toggle").Click("Toggle (1)").Frames(1).Click(button).Frames(1);

        var global = game.Global();
        Assert.Equal(personalised, global.v_Ads.personalizedAds);
        Assert.True(global.v_Ads.gdprWindowShown);
        Assert.Equal(field2, game.Record()[2]);
        Assert.Equal("True", game.Record()[3]);
        // The answer itself saves nothing: the stored first savegame still has the window unanswered.
        Assert.Equal("False", Saves.Fields(game.Pref("localSave"))[3]);
        Assert.False(game.Game.Prefs.HasKey("usedSave"));

        game.UntilMenu();
        Assert.Null(game.FindOrNull("GDPR"));
        // The menu requests the save itself; the preferences are read only after its log line and
        // one more frame.
        game.UntilLogged("Save game only local.", 2).Frames(1);
        var stored = Saves.Fields(game.Pref("localSave"));
        Assert.Equal(field2, stored[2]);
        Assert.Equal("True", stored[3]);
    }

    [Fact]
    public void A_stored_consent_skips_the_window_on_the_next_start()
    {
        var boot = Boot.Offline();
        using var game = boot.Start().Consent(personalised: true).UntilMenu();
        game.Get<Persistence.M_Savegame>("Manager").SaveGame();
        game.UntilLogged("Save game only local.");

        // The second start runs on what the first one stored. The first start logged both lines
        // that are asserted absent, so the log read here must cover the second start only.
        boot.Start(game).UntilMenu();
        Assert.DoesNotContain("Show gdrp window.", game.LogLines);
        Assert.True(game.Global().v_Ads.personalizedAds);
        Assert.DoesNotContain("Create initial save.", game.LogLines);
    }

    [Fact]
    public void Restart_button_panel_is_hidden_and_the_button_comes_back_labelled_while_lives_remain()
    {
        using var game = Boot.Offline().Start().Consent(personalised: false).UntilMenu();
        var panel = game.Manager().gameOverUI;
        Assert.Equal("GameOverUI Vertical", panel.Name);
        Assert.False(panel.ActiveSelf);
        var restart = panel.FindChild("Restart")!;
        Assert.Equal("Restart", restart.Tag);
        Assert.True(panel.Transform.ChildCount >= 6);
        // The children at positions 3 to 5 must carry labels, so inserting or reordering children
        // of the panel breaks this check.
        for (var i = 3; i <= 5; i++) Assert.NotNull(panel.Transform.GetChild(i).Owner.GetComponent<Platform.UI.Label>());

        var button = restart.GetComponent<Platform.UI.Button>()!;
        var label = restart.Transform.GetChild(0).Owner.GetComponent<Platform.UI.Label>()!;
        // The locked state is set by hand. With no lives the game must leave it alone for two
        // frames, and with three it must restore button and label within one.
        button.Interactable = false;
        label.Text = "No lives";
        game.Record()[8] = "0";
        game.Frames(2);
        Assert.False(button.Interactable);
        Assert.Equal("No lives", label.Text);

        game.Record()[8] = "3";
        game.Frames(1);
        Assert.True(button.Interactable);
        Assert.Equal("Restart", label.Text);
    }

    [Fact]
    public void Starting_a_run_hides_the_menu_camera_and_moves_the_interface_aside()
    {
        using var game = Boot.Offline().Start().Consent(personalised: false).UntilMenu().Frames(1);
        var ui = game.Find("Interface");
        var before = ui.Transform.Position;

        game.Manager().InitializeGameValues();

        Assert.Null(game.FindOrNull("Menu Camera"));
        // The interface is not hidden but shifted 1000 units along x, so its object remains in use
        // during the run.
        Assert.Equal(before + new System.Numerics.Vector3(1000, 0, 0), ui.Transform.Position);
    }
}
