/*
 * Runs whole simulated games to check the player's settings from four sides: the options
 * component, the stored preferences, the mixer and the input. A test starts a game through RunKit
 * or BootWorld, gets M_Options from the "Manager" object, changes a setting or feeds key and pad
 * presses, then steps frames so that the game can react. Where a setting has to outlast a restart,
 * boot.Start(game) starts again from the earlier game's preferences, and the component and the
 * input are then fetched anew. The last test follows the on-screen pad prompts instead of a
 * setting.
 */
using CinderMarrow.Game.Shell;
using CinderMarrow.Game.Tests.Run;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Audio;
using CinderMarrow.TestKit;
using BootWorld = CinderMarrow.Game.Tests.Boot.Boot;

namespace CinderMarrow.Game.Tests.Boot;

/// <summary>The player's own settings: kept in preference keys of their own, applied at once and after a restart.</summary>
public sealed class OptionsTests
{
    /// <summary>
    /// Looks the component up on every call, so after boot.Start(game) it gives the one that
    /// belongs to the new start.
    /// </summary>
    private static M_Options Options(TestGame game) => game.Get<M_Options>("Manager");

    [Fact]
    public void Volumes_mute_and_key_bindings_survive_a_restart_and_reach_the_mixer_and_the_input()
    {
        var boot = BootWorld.Offline();
        using var game = RunKit.ToMenu(boot);
        var options = Options(game);
        // A copy taken before any setting changes; comparing it later shows that the sound field
        // is the only one that moved.
        var record = game.Record().ToList();
        record[Game.Boot.SaveFields.SoundOn] = "False"; // the savegame's sound field follows the one mute state
        options.MusicVolume = 40;
        // 130 is kept as 100, which the restarted game shows both as the volume 100 and as a gain
        // of 1.
        options.EffectsVolume = 130; // clamped
        options.Muted = true;
        Assert.True(options.Bind(BoundAction.Hold, Key.W));
        // Pause starts on P and mute on M, so the two swap keys and no key ends up with two
        // actions.
        Assert.True(options.Bind(BoundAction.Pause, Key.M)); // taken from mute, which gets P
        // A refused binding returns false and changes nothing: mute is still on P after the
        // restart.
        Assert.False(options.Bind(BoundAction.Mute, Key.Escape)); // Escape stays the back key
        Assert.False(options.Bind(BoundAction.Mute, Key.F11)); // and F11 the window's fullscreen
        Assert.Equal(VolumeCurve.Gain(40), game.Game.Audio.MusicVolume, 5); // 40 % is -30 dB on the loudness curve
        Assert.Equal(record, game.Record()); // the savegame keeps its other fields

        boot.Start(game).UntilMenu();
        options = Options(game);
        Assert.Equal((40, 100, true), (options.MusicVolume, options.EffectsVolume, options.Muted));
        Assert.Equal((Key.W, Key.M, Key.P), (options.HoldKey, options.PauseKey, options.MuteKey));
        Assert.Equal((VolumeCurve.Gain(40), 1f, true), (game.Game.Audio.MusicVolume, game.Game.Audio.EffectsVolume, game.Game.Audio.Muted));
        Assert.Equal(Key.W, game.Game.Input.HoldKey);
        // Preferences hold text: a volume as a whole number, a key by its enum name. The next
        // theory feeds broken values in this same form.
        Assert.Equal(("40", "W", "M"), (game.Pref(M_Options.MusicVolumeKey), game.Pref(M_Options.HoldKeyKey), game.Pref(M_Options.PauseKeyKey)));

        // The rebound keys work: P mutes now, M pauses a run, W holds.
        game.Key(Key.P).Frames(2);
        // Muted came back from the restart as true, so one press of P turns it off.
        Assert.False(options.Muted);
        game.StartRun().ClearCourse().Tap().Hover();
        var height = game.Sphere().Y;
        // SetKey holds W down until it is released; half a second of holding has to lift the
        // sphere by more than 0.5.
        game.Game.Input.SetKey(Key.W, true);
        game.Seconds(0.5);
        game.Game.Input.SetKey(Key.W, false);
        Assert.True(game.Sphere().Y > height + 0.5f);
        game.Key(Key.M).Frames(1);
        Assert.True(game.Get<M_Pause>("Manager").IsPaused);
        // The hint names the bound pause key, here M, next to Escape, which works whatever is
        // bound.
        Assert.Equal("Escape or M goes on", game.Manager().pauseUI.FindChild("Frame/Hint")!.GetComponent<Platform.UI.Label>()!.Text);
    }

    /// <summary>
    /// Each row breaks a value differently. "Hyperdrive" names no key and gives the default Space;
    /// "Escape" names a real key, but a reserved one, and gives the default P. "loud" is no number
    /// and gives 100, while "-20" is a number and is clamped to 0.
    /// </summary>
    [Theory]
    [InlineData("keyHold", "Hyperdrive", Key.Space)]
    [InlineData("keyPause", "Escape", Key.P)]
    [InlineData("musicVolume", "loud", 100)]
    [InlineData("musicVolume", "-20", 0)]
    public void A_stored_setting_that_makes_no_sense_falls_back_to_something_that_works(string key, string stored, object expected)
    {
        var boot = BootWorld.Offline();
        // The first start only provides a preference store to write into; the second start reads
        // the broken value, and one frame is enough for that.
        using var game = boot.Start();
        game.Game.Prefs.SetString(key, stored);
        boot.Start(game).Frames(1);
        var options = Options(game);
        // Held as object because a row expects either a Key or an int; the last arm serves both
        // volume rows.
        object actual = key switch
        {
            "keyHold" => options.HoldKey,
            "keyPause" => options.PauseKey,
            _ => options.MusicVolume,
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void A_binding_control_takes_the_next_key_and_escape_keeps_the_old_one()
    {
        using var game = RunKit.ToMenu();
        var options = Options(game);
        options.BeginBinding(BoundAction.Mute);
        // Escape ends the waiting without being bound itself: mute keeps its default M and Binding
        // is null again.
        game.Frames(1).Key(Key.Escape).Frames(2);
        Assert.Equal(Key.M, options.MuteKey);
        Assert.Null(options.Binding);

        options.BeginBinding(BoundAction.Mute);
        game.Frames(1).Key(Key.N).Frames(2);
        Assert.Equal(Key.N, options.MuteKey);
        // Muted must be true after this single press, so the test also fails if the press that
        // bound N had already toggled the sound.
        game.Key(Key.N).Frames(2);
        Assert.True(options.Muted);
    }

    [Fact]
    public void Each_back_press_closes_one_thing_a_binding_then_the_options_window_then_the_menu_panel()
    {
        // The first visit opens the daily panel; left open, it would count in HasOpenPanel and
        // take one of the Escape presses.
        using var game = RunKit.ToMenu().Seconds(1).Click("Close Daily").Seconds(1);
        var menu = game.Game.FindAll<Game.Menu.M_MainMenu>().Single();
        menu.SetOptionActive(true);
        game.Seconds(0.5).Click("More Options").Frames(2);
        // Looked up while the window is open; the same reference later tells that it has closed.
        var window = game.Find("OptionsUI");
        Options(game).BeginBinding(BoundAction.Pause);
        game.Frames(1);

        // Three things are open now, and this press may end the binding only. Window and panel
        // must both still be there.
        game.Key(Key.Escape).Frames(2);
        Assert.Null(Options(game).Binding);
        Assert.True(window.ActiveSelf);
        Assert.True(menu.HasOpenPanel());

        game.Key(Key.Escape).Frames(2);
        Assert.False(window.ActiveSelf);
        Assert.True(menu.HasOpenPanel());

        game.Key(Key.Escape).Frames(30);
        Assert.False(menu.HasOpenPanel());
        // The press that closes the last panel must not also bring up the quit question; that
        // takes a further press.
        Assert.Null(game.FindOrNull("QuitUI"));
        Assert.Equal(Key.P, Options(game).PauseKey);
    }

    /// <summary>
    /// Keys beyond letters: punctuation, a modifier, the keypad and a navigation key. Each is
    /// stored by name and has to be read back as the same key.
    /// </summary>
    [Theory]
    [InlineData(Key.Semicolon)]
    [InlineData(Key.LeftShift)]
    [InlineData(Key.Kp5)]
    [InlineData(Key.PageDown)]
    public void Any_key_the_window_reports_can_be_bound_and_survives_a_restart(Key key)
    {
        var boot = BootWorld.Offline();
        using var game = RunKit.ToMenu(boot);
        // Goes through BeginBinding and a real key press, not through Bind, so the path from the
        // input to the binding is covered too.
        Options(game).BeginBinding(BoundAction.Hold);
        game.Frames(1).Key(key).Frames(2);
        Assert.Equal(key, Options(game).HoldKey);
        boot.Start(game).UntilMenu();
        Assert.Equal(key, Options(game).HoldKey);
        Assert.Equal(key, game.Game.Input.HoldKey);
    }

    [Fact]
    public void Pad_buttons_bind_as_keys_do_B_keeps_the_old_one_and_the_bound_buttons_act_after_a_restart()
    {
        var boot = BootWorld.Offline();
        using var game = RunKit.ToMenu(boot);
        var input = game.Game.Input;
        input.SetPadConnected(true);
        var options = Options(game);

        options.BeginBinding(BoundAction.Mute);
        game.Frames(1);
        // B does for the pad what Escape does for the keyboard: the binding ends and mute keeps
        // its default button, Back.
        input.PulsePadButton(PadButton.B);
        game.Frames(2);
        Assert.Equal((PadButton.Back, (BoundAction?)null), (options.PadMuteButton, options.Binding));

        options.BeginBinding(BoundAction.Pause);
        game.Frames(1);
        input.PulsePadButton(PadButton.Y);
        game.Frames(2);
        options.BeginBinding(BoundAction.Hold);
        game.Frames(1);
        input.PulsePadButton(PadButton.X);
        game.Frames(2);
        // PadHoldButton is nullable and PadPauseButton is not, hence the cast on the first
        // expected value only.
        Assert.Equal(((PadButton?)PadButton.X, PadButton.Y), (options.PadHoldButton, options.PadPauseButton));
        Assert.Equal(("X", "Y"), (game.Pref(M_Options.PadHoldKey), game.Pref(M_Options.PadPauseKey)));

        boot.Start(game).UntilMenu();
        // The restarted game has its own input, so the pad has to be connected again before its
        // buttons are pressed.
        input = game.Game.Input;
        input.SetPadConnected(true);
        game.StartRun().ClearCourse().Tap().Hover();
        // Both buttons are measured from this height: half a second of A must leave the sphere
        // less than 0.3 above it, half a second of X must bring it more than 0.5 above.
        var height = game.Sphere().Y;
        input.SetPadButton(PadButton.A, true); // no longer a hold
        game.Seconds(0.5);
        input.SetPadButton(PadButton.A, false);
        Assert.True(game.Sphere().Y < height + 0.3f, "A still holds");
        input.SetPadButton(PadButton.X, true);
        game.Seconds(0.5);
        input.SetPadButton(PadButton.X, false);
        Assert.True(game.Sphere().Y > height + 0.5f, "X does not hold");
        input.PulsePadButton(PadButton.Y);
        game.Frames(2);
        Assert.True(game.Get<M_Pause>("Manager").IsPaused);
        Assert.Equal("[Y] or [B] goes on", game.Manager().pauseUI.FindChild("Frame/Hint")!.GetComponent<Platform.UI.Label>()!.Text);
    }

    [Fact]
    public void After_a_pad_press_the_screen_shows_the_pad_s_buttons_and_after_a_key_it_shows_none()
    {
        using var game = RunKit.ToMenu().Seconds(1).Click("Close Daily").Seconds(1);
        var input = game.Game.Input;
        input.SetPadConnected(true);
        // One press does two things: it makes the pad the last device used, which brings up the
        // prompts, and it puts the focus on a control for the badge to mark.
        input.PulsePadButton(PadButton.DPadDown);
        game.Seconds(1); // the ring's control settles
        Assert.Equal(InputDevice.Pad, input.LastDevice);
        Assert.Equal("[A] Press    [B] Back", game.Find(M_PadPrompts.LegendName).GetComponentInChildren<Platform.UI.Label>()!.Text);
        var badge = game.Find(M_PadPrompts.BadgeName);
        Assert.Equal("A", badge.GetComponentInChildren<Platform.UI.Label>()!.Text);
        var selected = game.Game.UI.Selected!.ScreenRect;
        var at = badge.GetComponent<Platform.UI.UIRect>()!.ScreenRect.Center;
        // The badge's centre has to lie within 2 units of the focused control's left edge, halfway
        // up its height.
        Assert.True(Math.Abs(at.X - selected.X) < 2 && Math.Abs(at.Y - selected.Center.Y) < 2,
            $"the badge at {at} is not on the left edge of the focused control {game.Game.UI.Selected.Owner.Name} {selected}");

        game.StartRun().Frames(2);
        input.PulsePadButton(PadButton.X);
        game.Frames(2);
        Assert.Equal("[Start] Pause", game.Find(M_PadPrompts.LegendName).GetComponentInChildren<Platform.UI.Label>()!.Text);

        // One key press makes the keyboard the last device, and the legend can no longer be found.
        game.Key(Key.Space).Frames(2);
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);
        Assert.Null(game.FindOrNull(M_PadPrompts.LegendName));
    }
}
