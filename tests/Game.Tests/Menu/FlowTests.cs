/*
 * Drives the game by key, pad and pointer to check what a player meets between screens: where the
 * focus ring starts, the question before quitting, restarting, muting, the how-to-play card, the
 * best score and a menu that turns with the window. Menu brings each test to a menu with the daily
 * reward closed. Tests that need a restart keep their boot and start it again with the same game,
 * which shows what was saved and what was not. Waits between inputs give panels and scenes time to
 * change.
 */
using CinderMarrow.Game.Menu;
using CinderMarrow.Game.Scenes;
using CinderMarrow.Game.Shell;
using CinderMarrow.Game.Tests.Boot;
using CinderMarrow.Game.Tests.Run;
using CinderMarrow.Platform;
using CinderMarrow.Platform.UI;
using CinderMarrow.TestKit;
using BootWorld = CinderMarrow.Game.Tests.Boot.Boot;

namespace CinderMarrow.Game.Tests.Menu;

/// <summary>A keyboard or pad player's flow: where the ring starts, no stray quit, one-press restart, one mute.</summary>
public sealed class FlowTests
{
    /// <summary>
    /// The daily reward opens by itself on a new save and has to be closed before the menu can be
    /// used. The waits on either side let the window come and go. Pass a boot to start the same
    /// install again later.
    /// </summary>
    private static TestGame Menu(BootWorld? boot = null) => RunKit.ToMenu(boot).Seconds(1).Click("Close Daily").Seconds(1);

    [Theory]
    [InlineData("menu", "Start Button")]
    [InlineData("pause", M_Pause.ResumeButtonName)]
    [InlineData("quit question", M_Quit.NoButtonName)]
    [InlineData("game over", "Restart")]
    public void The_focus_ring_starts_on_the_main_action_of_the_screen(string screen, string expected)
    {
        using var game = Menu();
        // The "menu" row has no case, as Menu already leaves the game on that screen.
        switch (screen)
        {
            case "pause": game.StartRun().Tap().Hover().Key(Key.Escape).Frames(2); break;
            case "quit question": game.Key(Key.Escape).Frames(2); break;
            case "game over": game.StartRun().EndRunByTime().Seconds(2); break;
        }
        // In the menu the first key shows the ring; the pause panel and the run's end show it by themselves.
        if (screen is "menu" or "quit question") game.Key(Key.Down).Frames(2);
        Assert.True(game.Game.UI.ShowSelection);
        // Where a Down press was needed to show the ring, it must only show it: had it also moved
        // the ring, another control would be selected here.
        Assert.Equal(expected, game.Game.UI.Selected?.Owner.Name);
    }

    [Theory]
    [InlineData("pointer")]
    [InlineData("enter")]
    [InlineData("escape")]
    public void Leaving_from_the_menu_asks_first_and_No_stays(string how)
    {
        using var game = Menu();
        switch (how)
        {
            case "pointer": game.Click(MenuScene.Controls.Quit); break;
            case "enter":
                game.Key(Key.Down).Frames(2);
                // Selects the button directly, so the test does not depend on how many arrow
                // presses lie between Start and Quit. The Down before it switches the ring on.
                game.Game.UI.Select(game.Get<Button>(MenuScene.Controls.Quit));
                game.Key(Key.Enter);
                break;
            case "escape": game.Key(Key.Escape); break;
        }
        game.Seconds(1);
        Assert.NotNull(game.FindOrNull("QuitUI"));
        Assert.Equal(M_Quit.Question, game.Label("Question"));
        Assert.False(game.Game.App.QuitRequested);

        // After a pointer click the ring may still be hidden, and one key shows it on No. If it
        // already shows, a further Down could move it off No, hence the condition.
        if (!game.Game.UI.ShowSelection) game.Key(Key.Down).Frames(2);
        Assert.Equal(M_Quit.NoButtonName, game.Game.UI.Selected?.Owner.Name);
        game.Key(Key.Enter).Seconds(1);
        Assert.Null(game.FindOrNull("QuitUI"));
        Assert.False(game.Game.App.QuitRequested);
    }

    [Theory]
    [InlineData("enter")]
    [InlineData("space")]
    [InlineData("pad")]
    public void One_press_restarts_at_the_run_end(string how)
    {
        using var game = Menu().StartRun().EndRunByTime().Seconds(2);
        if (how == "pad")
        {
            game.Game.Input.SetPadConnected(true);
            // The pad is connected one frame before its button is pulsed, so the game has seen the
            // pad by the time the press arrives.
            game.Frames(1);
            game.Game.Input.PulsePadButton(PadButton.A);
        }
        else game.Key(how == "enter" ? Key.Enter : Key.Space);
        // Waits for a sphere whose player is neither dead nor destroyed, so a match by name is not
        // enough. While there is no sphere the pattern fails and the wait goes on.
        game.Until(() => game.Game.FindIncludingInactive("Player Sphere")?.GetComponent<Gameplay.Player>() is { playerDead: false, IsDestroyed: false },
            5, "the restarted run");
    }

    [Theory]
    [InlineData("mute key")]
    [InlineData("sound toggle")]
    [InlineData("options toggle")]
    public void Mute_is_one_state_that_the_key_and_both_toggles_show_and_change_across_a_restart(string how)
    {
        var boot = BootWorld.Offline();
        using var game = Menu(boot);
        switch (how)
        {
            case "mute key": game.Key(Key.M).Frames(2); break;
            case "sound toggle":
                game.Click(MenuScene.Controls.Options).Seconds(0.5).Click(MenuScene.Controls.Sound).Frames(2).Click(MenuScene.Controls.CloseOptions).Seconds(0.3);
                break;
            case "options toggle":
                game.Get<M_Pause>("Manager").OpenOptions();
                game.Frames(2).Click(OptionsPanel.MuteToggle).Frames(2).Click(M_Pause.BackButtonName).Frames(2);
                break;
        }
        AssertMuted(game, true);

        // Leaves through the quit question, as a player would, so the restart below reads what an
        // ordinary exit saved.
        game.Click(MenuScene.Controls.Quit).Frames(1).Click(M_Quit.YesButtonName);
        game.Until(() => game.Game.App.QuitRequested, 5, "the quit");
        boot.Start(game).UntilMenu().Seconds(1);
        AssertMuted(game, true);

        game.Key(Key.M).Frames(2);
        AssertMuted(game, false);
    }

    /// <summary>
    /// Compares four places that must agree: the audio, the sound toggle's sprite, the options'
    /// mute toggle and the saved setting, which holds the opposite value (SoundOn is false while
    /// muted). It opens the options and closes them again, so call it from the menu with no panel
    /// open.
    /// </summary>
    private static void AssertMuted(TestGame game, bool muted)
    {
        Assert.Equal(muted, game.Game.Audio.Muted);
        var menu = game.Game.FindAll<M_MainMenu>().Single();
        // The sound toggle may sit in a closed panel, so the search includes inactive objects.
        Assert.Equal(muted ? menu.spriteFalse : menu.spriteTrue, game.Game.FindIncludingInactive(MenuScene.Controls.Sound)!.GetComponent<Image>()!.Sprite);
        game.Get<M_Pause>("Manager").OpenOptions();
        game.Frames(2);
        Assert.Equal(muted, game.Get<Toggle>(OptionsPanel.MuteToggle).IsOn);
        game.Click(M_Pause.BackButtonName).Frames(2);
        Assert.Equal(!muted, game.Global().v_Savegame.GetBool(Game.Boot.SaveFields.SoundOn));
    }

    [Fact]
    public void The_how_to_play_card_shows_over_the_first_run_once_lets_the_first_press_play_and_opens_from_the_options()
    {
        var boot = BootWorld.Offline();
        using var game = Menu(boot).StartRun(frames: 2);
        Assert.NotNull(game.FindOrNull(M_HowToPlay.CardName));
        // That the card was shown is kept in the preferences file and not in the savegame's
        // record, which the next line checks.
        Assert.Contains(M_HowToPlay.ShownKey, File.ReadAllText(game.PrefsFile));
        Assert.DoesNotContain(game.Record(), f => f.Contains(M_HowToPlay.ShownKey));

        var height = game.Sphere().Y;
        game.Hold(0.5); // the press that puts the card away also climbs
        Assert.Null(game.FindOrNull(M_HowToPlay.CardName));
        Assert.True(game.Sphere().Y > height + 0.3f, "the first press climbed");

        game.EndRunByTime().Seconds(2).RestartRun().Frames(2);
        Assert.Null(game.FindOrNull(M_HowToPlay.CardName));

        boot.Start(game).UntilMenu().Seconds(1);
        // The earlier reward was closed without a claim, so the window may open again after the
        // restart; it is closed only if it is there.
        if (game.FindOrNull("DailyReward") != null) game.Click("Close Daily").Seconds(1);
        game.StartRun(frames: 2);
        Assert.Null(game.FindOrNull(M_HowToPlay.CardName));

        // Reaches the card by way of pause and options, a path that works although the card has
        // already been shown once.
        game.Key(Key.Escape).Frames(2).Click(M_Pause.OptionsButtonName).Frames(2).Click(M_HowToPlay.OpenButtonName).Frames(2);
        Assert.NotNull(game.FindOrNull(M_HowToPlay.CardName));
        game.Key(Key.Escape).Frames(2); // puts the card away, the options stay
        Assert.Null(game.FindOrNull(M_HowToPlay.CardName));
        Assert.NotNull(game.FindOrNull("OptionsUI"));
    }

    [Fact]
    public void A_run_that_beats_the_best_says_so_and_the_best_shows_in_the_run_and_on_the_menu()
    {
        using var game = Menu();
        Assert.Equal("", game.Label("Menu Best"));
        // Climbing to 4 gives a score above zero, without which there would be no best to beat.
        game.StartRun().ClimbTo(4).Hover().EndRunByTime().Seconds(1);
        var best = game.Global().v_Savegame.GetInt(Game.Boot.SaveFields.BestScore);
        Assert.True(best > 0);
        Assert.Equal(GameOverLabels.NewBestText, game.Label(GameOverLabels.NewBest));
        Assert.Contains("New best score.", game.LogLines);

        // This run ends at once without a climb, so the best must stand and its "new best" label
        // must be gone.
        game.RestartRun().EndRunByTime().Seconds(1); // a lower score
        Assert.Null(game.FindOrNull(GameOverLabels.NewBest));
        Assert.Contains(best.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Label("Best Score"));

        game.Click("Menu").Until(game.MenuLoaded, 10, "the menu").Seconds(1);
        Assert.Equal("Best: " + best, game.Label("Menu Best"));
    }

    [Fact]
    public void Start_pressed_while_the_menu_turns_with_the_window_costs_no_life_and_works_once_it_has_turned()
    {
        using var game = Menu();
        var lives = game.Record()[Game.Boot.SaveFields.Lives];
        // The new size is wider than high, which makes the menu change to its horizontal scene.
        // Start is clicked one frame later, during the change, and two seconds let it finish.
        game.Game.Screen.Resize(960, 540);
        game.Frames(1).Click(MenuScene.Controls.Start).Seconds(2);
        Assert.False(game.Game.Scenes.IsLoaded(RunKit.GameScene));
        Assert.Equal(lives, game.Record()[Game.Boot.SaveFields.Lives]);
        Assert.True(game.Game.Scenes.IsLoaded(SceneNames.MenuHorizontal));

        // The same start now goes through and changes the lives, which shows that the equal count
        // above came from the ignored press.
        game.StartRun();
        Assert.NotEqual(lives, game.Record()[Game.Boot.SaveFields.Lives]);
    }
}
