/*
 * Drives the main menu through its buttons, toggles, text field and back key, and checks the
 * record, the labels, the animator flags and the log that result. A test opens the menu through
 * MenuKit, stopping either just before the menu's first frame or just after it, and Record() hands
 * out the live list, so edits to it are what the menu then works on. MenuUsable() goes before
 * clicks on the menu's own buttons, because the loading panel and the daily reward cover them at
 * first. Input takes effect over frames, so assertions follow a Frames, Seconds or Until call.
 * Tests that need online services share the one ServerFixture.
 */
using BootWorld = CinderMarrow.Game.Tests.Boot.Boot;
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Menu;
using CinderMarrow.Game.Online;
using CinderMarrow.Game.Scenes;
using CinderMarrow.Game.Shell;
using CinderMarrow.Game.Tests.Boot;
using CinderMarrow.Game.Tests.Run;
using CinderMarrow.Platform;
using CinderMarrow.Platform.UI;
using Controls = CinderMarrow.Game.Scenes.MenuScene.Controls;

namespace CinderMarrow.Game.Tests.Menu;

/// <summary>The menu's controls in the real menu: clicks before its first frame, toggles, codes, panels, quitting.</summary>
public sealed class MenuTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// With no lives left, a start buys five lives for 10 smaragds and the run then costs one: 0 +
    /// 5 - 1 = 4 lives and 10 - 10 = 0 smaragds. With 3 lives nothing is bought, so 2 lives and all
    /// 10 smaragds remain.
    /// </summary>
    [Theory]
    [InlineData(0, 10, "4", "0", true)]   // the offer is taken
    [InlineData(3, 10, "2", "10", true)]
    [InlineData(0, 9, "0", "9", false)]   // no lives, too few smaragds: nothing happens
    public void A_start_click_before_the_menus_first_frame_acts_on_the_record_as_it_is(int lives, int smaragds, string livesAfter,
        string smaragdsAfter, bool runs)
    {
        using var game = MenuKit.BeforeMenu();
        game.Record().Set(lives, 10, smaragds: smaragds);
        // The loading panel still covers the button: a click on it does nothing; its handler, called, acts.
        Assert.Equal(UIClickResult.OutOfReach, game.TryClick(Controls.Start));
        game.Menu().StartGame();
        // Long enough for the game scene to load, so that the row expecting no run is not passed
        // merely because loading had not finished.
        game.Seconds(1.5);

        Assert.Equal(runs, game.Game.Scenes.IsLoaded(RunKit.GameScene));
        Assert.Equal(livesAfter, game.Field(SaveFields.Lives));
        Assert.Equal(smaragdsAfter, game.Field(SaveFields.Smaragds));
        Assert.DoesNotContain(game.LogLines, l => l.Contains("failed:"));
    }

    /// <summary>
    /// Both starting states are tried for both toggles, since a handler that only ever switched one
    /// way would pass half of the rows.
    /// </summary>
    [Theory]
    [InlineData(Controls.Sound, SaveFields.SoundOn, true)]
    [InlineData(Controls.Sound, SaveFields.SoundOn, false)]
    [InlineData(Controls.Ads, SaveFields.PersonalizedAds, true)]
    [InlineData(Controls.Ads, SaveFields.PersonalizedAds, false)]
    public void A_toggle_flips_its_image_its_flag_and_its_field_without_saving(string toggle, int field, bool on)
    {
        using var game = MenuKit.BeforeMenu();
        var global = game.Global();
        // Mute is the inverse of the sound flag, hence !on. For the advert rows this leaves the
        // sound unmuted, which the check after the click relies on. Both states are set before the
        // first frame, so the images must pick them up as the menu opens.
        Shell.M_Options.Of(game.Game)!.Muted = field == SaveFields.SoundOn && !on;
        global.v_Ads.personalizedAds = field == SaveFields.PersonalizedAds && on;
        game.Frames(1).MenuUsable().Click(Controls.Options).Seconds(0.3);

        // The throw matters: if spriteTrue were null, an image without a sprite would compare
        // equal to it and count as switched on.
        bool Shown() => game.Get<Image>(toggle).Sprite == (game.Menu().spriteTrue ?? throw new InvalidOperationException());
        bool Flag() => field == SaveFields.SoundOn ? global.v_Game.soundActive : global.v_Ads.personalizedAds;
        Assert.Equal(on, Shown());
        if (field == SaveFields.SoundOn) Assert.Equal(!on, game.Game.Audio.Muted);

        // Counted only now, because opening the menu may itself have started saves; the comparison
        // below covers the click alone.
        var saves = game.SavesStarted();
        game.Click(toggle).Frames(5);
        Assert.Equal(!on, Shown());
        Assert.Equal(!on, Flag());
        Assert.Equal(SaveFields.FromBool(!on), game.Field(field));
        if (field == SaveFields.SoundOn) Assert.Equal(on, game.Game.Audio.Muted);
        else Assert.False(game.Game.Audio.Muted);
        Assert.Equal(saves, game.SavesStarted());

        game.Click(toggle).Frames(1);
        Assert.Equal(on, Shown());
        Assert.Equal(SaveFields.FromBool(on), game.Field(field));
    }

    /// <summary>
    /// The comparison covers the whole record: fields not overwritten in expected must come through
    /// the reset unchanged, field 5 among them.
    /// </summary>
    [Fact]
    public void The_reset_code_inside_longer_text_starts_the_progress_afresh_but_keeps_field_five()
    {
        using var game = MenuKit.Open(r =>
        {
            // The seeded values differ from those of a fresh record, so a field that the reset
            // wrongly skipped, or wrongly cleared, shows up in the comparison.
            for (var f = SaveFields.FirstPlainTrail + 1; f <= SaveFields.AdFree; f++) r[f] = "1";
            r[SaveFields.DailyRewardsClaimed] = "4";
            r[SaveFields.BestScore] = "900";
            r[SaveFields.SelectedTrail] = "42";
            r[SaveFields.Coins] = "70";
            r.Set(10, 20, smaragds: 333);
        });
        // A copy, since the live list is about to change. It is taken after the first frame and so
        // includes what opening the menu wrote.
        var expected = game.Record().ToArray();
        game.MenuUsable();
        var t = game.Internet().serverTime;
        game.Click(Controls.Options).Frames(1).Type(Controls.CodeField, "please wipeoutsavedata now").Click(Controls.ConfirmCode).Frames(6);

        string T(int v) => MenuKit.Text(v);
        expected[0] = T(t);
        expected[1] = "True";
        expected[2] = "False";
        expected[3] = "False";
        // Whole days since 1970, less one, which is yesterday. On the menu's date t / 86400 is
        // 20878, so the field holds 20877.
        expected[4] = T(t / 86400 - 1);
        expected[7] = "10";
        expected[8] = "8";
        expected[9] = "0";
        expected[19] = T(t);
        expected[29] = "30";
        // Of the fields 30 to 46 only the first is left set, and field 29 above holds that same
        // index, 30.
        expected[30] = "1";
        for (var f = 31; f <= 46; f++) expected[f] = "0";
        expected[49] = "0";
        expected[50] = "10";
        // Field 6 is the reset's time, or the countdown's own a moment later: lives are below the maximum now.
        Assert.InRange(int.Parse(game.Field(SaveFields.LivesUpdatedAt)), t, t + 1);
        expected[6] = game.Field(SaveFields.LivesUpdatedAt);
        Assert.Equal(expected, game.Record());
        // The stored copy must match too, so the reset has to save within the six frames above and
        // not only change the live record.
        Assert.Equal(expected, game.Stored());
        Assert.Equal("10", game.SmaragdChip());
        Assert.Equal("8 / 10", game.LivesLabel());
        Assert.Matches(@"^\+ 1 in 05:(1[5-9]|20)$", game.LivesTimer()); // the countdown begun as the menu opened goes on
        Assert.Equal("please wipeoutsavedata now", game.Label(M_MainMenu.CodeTextName)); // the field keeps its text
    }

    /// <summary>
    /// The score is the text between the first underscore and the next: 777 in the last row, and in
    /// the middle row "abc wipeoutsavedata", which is no number.
    /// </summary>
    [Theory]
    [InlineData("bogusrank_1500", true, false)]
    [InlineData("bogusrank_abc wipeoutsavedata", false, false)] // no score: the handler stops before the reset
    [InlineData("bogusrank_777_wipeoutsavedata", true, true)]   // both codes act on the same text
    public void The_fake_score_code_submits_its_number_while_signed_in(string code, bool submitted, bool reset)
    {
        var boot = BootWorld.WithServer(server.BaseAddress);
        boot.SignIn = true;
        using var game = MenuKit.Open(r => r[SaveFields.BestScore] = "900", boot);
        var score = code.Split('_')[1];
        game.MenuUsable().Click(Controls.Options).Frames(1).Type(Controls.CodeField, code).Click(Controls.ConfirmCode).Frames(3);

        Assert.Equal(submitted, game.LogLines.Contains($"Saved score: {score} to {boot.Settings.LeaderboardId}"));
        Assert.Equal(!submitted, game.LogLines.Any(l => l.StartsWith($"Code \"{code}\": no whole-number score")));
        // A submitted 1500 leaves the record's own best score at 900: the code reaches the
        // leaderboard only, and 0 comes from the reset alone.
        Assert.Equal(reset ? "0" : "900", game.Field(SaveFields.BestScore));
    }

    /// <summary>
    /// Codes are looked for inside longer text, and a plain substring search finds an empty code in
    /// anything typed. The best score staying at 900 shows that no reset ran.
    /// </summary>
    [Fact]
    public void An_empty_code_in_the_settings_matches_nothing()
    {
        var boot = BootWorld.Offline();
        boot.Settings.ResetCode = "";
        using var game = MenuKit.Open(r => r[SaveFields.BestScore] = "900", boot);
        game.MenuUsable().Click(Controls.Options).Frames(1).Type(Controls.CodeField, "anything").Click(Controls.ConfirmCode).Frames(2);
        Assert.Equal("900", game.Field(SaveFields.BestScore));
    }

    [Fact]
    public void Panels_pop_in_and_out_and_the_back_key_closes_the_topmost_only()
    {
        using var game = MenuKit.Open();
        // The walk goes from the topmost layer down: services screen, daily reward, options, quit
        // question. After a press the layer beneath is checked as well, so one press may not close
        // two.
        var daily = game.Get<DailyRewardWindow>(M_MainMenu.DailyRewardName);
        Assert.True(daily.IsOpen); // the first visit of the day opens the daily reward
        Assert.True(game.Find("Badge").ActiveSelf);

        // A game-services screen over the daily reward takes the input and the back key for itself.
        game.Menu().ShowLeaderBoard();
        game.Frames(1);
        Assert.NotNull(game.FindOrNull(ServicesOverlays.UnavailableName));
        Assert.Equal(UIClickResult.OutOfReach, game.TryClick("Close Daily"));
        game.Key(Key.Escape).Frames(2);
        Assert.Null(game.FindOrNull(ServicesOverlays.UnavailableName));
        Assert.True(daily.IsOpen);
        game.Key(Key.Escape).Frames(2);
        Assert.False(daily.IsOpen);
        Assert.Null(game.FindOrNull("QuitUI"));

        game.MenuUsable().Click(Controls.Options).Frames(1);
        // The reference is kept because the panel can no longer be found by name once it has
        // closed, while its frame's scale is read during both animations.
        var frame = game.Find("Option Panel").FindChild("Frame")!;
        Assert.True(frame.Transform.LocalScale.X < 1);
        game.Seconds(MenuPanelSwitch.OpenSeconds + 0.05);
        Assert.Equal(1, frame.Transform.LocalScale.X, 3);
        Assert.Equal(UIClickResult.OutOfReach, game.TryClick(Controls.Leaderboard)); // beneath the options

        game.Key(Key.Escape).Frames(2);
        // The flag drops with the key press, but the panel stays findable until CloseSeconds have
        // passed; the two must not be taken for the same moment.
        Assert.False(game.Flag(M_MainMenu.OptionFlag));
        Assert.NotNull(game.FindOrNull("Option Panel")); // shrinking away
        Assert.True(frame.Transform.LocalScale.X < 1);
        game.Seconds(MenuPanelSwitch.CloseSeconds + 0.05);
        Assert.Null(game.FindOrNull("Option Panel"));
        Assert.Null(game.FindOrNull("QuitUI"));

        // Nothing open: the back key asks whether to quit, and closes the question again.
        game.Key(Key.Escape).Frames(2);
        Assert.NotNull(game.FindOrNull("QuitUI"));
        game.Key(Key.Escape).Frames(2);
        Assert.Null(game.FindOrNull("QuitUI"));
        Assert.True(game.MenuLoaded());
    }

    /// <summary>
    /// "5*10" asks for five lives at 10 smaragds. With 5 in hand the purchase is refused, the page
    /// flags swap and the smaragds stay at 5.
    /// </summary>
    [Fact]
    public void The_shop_button_opens_the_goodie_page_and_too_few_smaragds_switch_to_the_item_page()
    {
        using var game = MenuKit.Open(r => r.Set(3, 10, smaragds: 5));
        game.MenuUsable().Click(Controls.Shop).Frames(1);
        Assert.True(game.Flag(M_MainMenu.ShopFlag));
        Assert.True(game.Flag(M_MainMenu.GoodieShopFlag));
        Assert.False(game.Flag(M_MainMenu.ItemShopFlag));

        game.Menu().BuyLives("5*10");
        game.Frames(1);
        Assert.False(game.Flag(M_MainMenu.GoodieShopFlag));
        Assert.True(game.Flag(M_MainMenu.ItemShopFlag));
        Assert.Equal("5", game.Field(SaveFields.Smaragds));
    }

    [Theory]
    [InlineData(Controls.Terms, true)]
    [InlineData(Controls.WebPage, false)]
    public void Where_no_browser_opens_a_link_shows_its_address_until_closed(string link, bool closeWithEscape)
    {
        var boot = BootWorld.WithServer(server.BaseAddress);
        using var game = MenuKit.Open(boot: boot);
        var asked = new List<string>();
        // Returning false tells the game that the link was not opened, which is what brings up the
        // address panel. The list proves that the opener was asked exactly once, with the right
        // address.
        game.Game.App.UrlOpener = url => { asked.Add(url); return false; };
        game.MenuUsable().Click(Controls.Options).Seconds(0.3).Click(link).Frames(1);

        var expected = link == Controls.Terms ? boot.Settings.TermsPageUrl : boot.Settings.WebPageUrl;
        Assert.Equal([expected], asked);
        Assert.NotNull(game.FindOrNull(M_AddressNotice.PanelName));
        Assert.Equal(expected, game.Label(M_AddressNotice.AddressLabelName));
        if (closeWithEscape) game.Key(Key.Escape).Frames(2);
        else game.Click(M_AddressNotice.CloseButtonName).Frames(1);
        Assert.Null(game.FindOrNull(M_AddressNotice.PanelName));
    }

    [Fact]
    public void The_links_open_the_terms_and_the_web_page_and_the_service_buttons_reach_game_services()
    {
        var boot = BootWorld.WithServer(server.BaseAddress);
        using var game = MenuKit.Open(boot: boot);
        // The options are closed first because the service buttons beneath them are out of reach.
        // Escape comes between the two service buttons since a services screen keeps the input
        // until it is closed.
        game.MenuUsable().Click(Controls.Options).Seconds(0.3).Click(Controls.Terms).Click(Controls.WebPage).Click(Controls.CloseOptions).Settled()
            .Click(Controls.Leaderboard).Key(Key.Escape).Frames(2).Click(Controls.Achievements).Frames(1);
        Assert.Equal([boot.Settings.TermsPageUrl, boot.Settings.WebPageUrl], game.Game.App.OpenedUrls);
        Assert.EndsWith("/agb/", game.Game.App.OpenedUrls[0]);
        Assert.Equal(1, boot.Services.LeaderboardShown);
        Assert.Equal(1, boot.Services.AchievementsShown);
    }

    [Fact]
    public void The_advert_button_shows_the_rewarded_advert_and_its_pay_reaches_the_labels()
    {
        var boot = BootWorld.Offline();
        using var game = MenuKit.Open(r => r.Set(3, 10, smaragds: 10), boot);
        Assert.Equal("+4", game.Find(Controls.Advert).FindChild("Text")!.GetComponent<Label>()!.Text);
        // Taken before the click: the advert is already waiting when the menu opens, and the
        // button shows that same one.
        var ad = boot.Ads.Rewarded[^1];
        game.MenuUsable().Click(Controls.Advert);
        Assert.True(ad.Showing);
        // The reward is earned before the advert closes, and the labels are read only after both:
        // 10 + 4 = 14, in the menu and in the shop.
        ad.EarnReward();
        ad.Close();
        game.Frames(2);
        Assert.Equal("14", game.SmaragdChip());
        Assert.Equal("14", game.Label("Shop Smaragds"));
    }

    /// <summary>
    /// Three program starts share one boot and one game, so what the second and third start find is
    /// what the quit before them stored.
    /// </summary>
    [Fact]
    public void Quitting_stores_what_was_not_saved_yet_before_the_program_ends()
    {
        var boot = BootWorld.Offline();
        using var game = MenuKit.BeforeMenu(boot);
        game.Menu().EndGame(); // the quit's handler before the menu's first frame, right after the consent
        game.Until(() => game.Game.App.QuitRequested, 2, "the quit");
        Assert.Equal("True", game.Stored()[SaveFields.ConsentAnswered]);

        boot.Start(game).UntilMenu();
        Assert.DoesNotContain("Show gdrp window.", game.LogLines);
        // As a toggle does not save, the "False" found in the stored record below can only come
        // from the save made on quitting.
        game.MenuUsable().Click(Controls.Options).Seconds(0.3).Click(Controls.Sound).Click(Controls.CloseOptions).Settled()
            .Click(Controls.Quit).Frames(1).Click(Shell.M_Quit.YesButtonName); // a toggle saves nothing itself
        game.Until(() => game.Game.App.QuitRequested, 2, "the quit");
        Assert.Equal("False", game.Stored()[SaveFields.SoundOn]);

        boot.Start(game).UntilMenu();
        // The stored choice has to reach both the flag and the audio output at start-up, without
        // the toggle being touched.
        Assert.False(game.Global().v_Game.soundActive);
        Assert.True(game.Game.Audio.Muted);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void An_idle_music_source_gets_a_clip_but_never_the_last_of_several(int count)
    {
        using var game = MenuKit.Open();
        var clips = Enumerable.Range(0, count)
            .Select(i => Platform.Audio.AudioClip.Create("loop " + i, new float[44100 * 5], 1, 44100)).ToList();
        game.Manager().clips = clips;
        var music = game.Manager().audioSource;
        var chosen = new HashSet<string>();
        // The final check wants the exact set of clips, so there must be enough rounds for each
        // permitted clip to turn up at least once.
        for (var i = 0; i < 40; i++)
        {
            music.Stop();
            // One frame is all the manager gets to notice the silent source, choose a clip and
            // start it.
            game.Frames(1);
            Assert.True(music.IsPlaying);
            chosen.Add(music.Clip!.Name);
        }
        // One clip allows "loop 0"; two also allow only "loop 0"; three allow "loop 0" and "loop
        // 1".
        var allowed = count == 1 ? clips : clips.Take(count - 1).ToList();
        Assert.Equal(allowed.Select(c => c.Name).ToHashSet(), chosen);
    }
}
