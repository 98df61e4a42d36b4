/*
 * Pauses runs by keyboard, gamepad and loss of focus, and checks that the game stands still and
 * continues from the same state. The tests start a run through RunKit, settle the sphere with a
 * tap and hover, send an input and let a frame pass before reading the result. Input has rules of
 * its own here: the pad must be connected before its buttons are used, and a hold begun during a
 * pause must not reach the run. Leaving through the panel is checked against the save, as an
 * ordinary run end would be.
 */
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Shell;
using CinderMarrow.Game.Tests.Boot;
using CinderMarrow.Platform;
using CinderMarrow.TestKit;

namespace CinderMarrow.Game.Tests.Run;

/// <summary>Pausing a run: what opens the pause panel, what stands still, and leaving the run from it.</summary>
public sealed class PauseTests
{
    public enum Trigger { Escape, PKey, PadStart, FocusLost }

    /// <summary>
    /// All four ways must lead to the same pause, so they share one test body and differ only in
    /// Press.
    /// </summary>
    [Theory]
    [InlineData(Trigger.Escape)]
    [InlineData(Trigger.PKey)]
    [InlineData(Trigger.PadStart)]
    [InlineData(Trigger.FocusLost)]
    public void Pausing_freezes_the_countdown_the_sphere_and_the_music_until_resumed(Trigger trigger)
    {
        using var game = RunKit.ToMenu().StartRun().Tap().Hover();
        var pad = game.Game.Input;
        pad.SetPadConnected(true);
        Assert.Equal("9", game.Timer());
        var panel = game.Manager().pauseUI;
        Assert.False(panel.ActiveSelf);

        Press(game, trigger);
        game.Frames(1);
        Assert.True(panel.ActiveSelf);
        Assert.True(game.Game.Paused);

        // Position, music time and countdown are noted after the pause has taken hold and compared
        // three seconds later.
        var sphere = game.Sphere();
        var music = game.Get<Platform.Audio.AudioSource>("Manager").Time;
        game.Seconds(3);
        Assert.Equal("9", game.Timer());
        Assert.Equal(sphere, game.Sphere());
        Assert.Equal(music, game.Get<Platform.Audio.AudioSource>("Manager").Time);

        // Undoes the FocusLost case before resuming; for the other triggers the focus was not
        // taken away.
        game.Game.App.HasFocus = true;
        game.Click(M_Pause.ResumeButtonName).Frames(1);
        Assert.False(panel.ActiveSelf);
        Assert.False(game.Game.Paused);
        // Slightly over a second, so that the countdown is sure to pass its next step from 9 to 8.
        game.Seconds(1.05);
        Assert.Equal("8", game.Timer());
        Assert.NotEqual(sphere, game.Sphere());
        Assert.NotEqual(music, game.Get<Platform.Audio.AudioSource>("Manager").Time);
    }

    /// <summary>
    /// Only sends the input; the caller has to run a frame before the pause shows. FocusLost lasts
    /// until the caller gives the focus back, while the others are single presses.
    /// </summary>
    private static void Press(TestGame game, Trigger trigger)
    {
        switch (trigger)
        {
            case Trigger.Escape: game.Key(Key.Escape); break;
            case Trigger.PKey: game.Key(Key.P); break;
            case Trigger.PadStart: game.Game.Input.PulsePadButton(PadButton.Start); break;
            case Trigger.FocusLost: game.Game.App.HasFocus = false; break;
        }
    }

    [Fact]
    public void The_pause_key_resumes_too_and_a_paused_run_takes_no_hold()
    {
        using var game = RunKit.ToMenu().StartRun().Tap().Hover();
        var height = game.Sphere().Y;
        game.Key(Key.P).Frames(1);
        // A full hold and release inside the pause. Had it been stored up, the sphere would rise
        // after the resume.
        game.Press().Seconds(1).Release().Frames(1);
        game.Key(Key.P).Frames(1);
        Assert.False(game.Game.Paused);
        game.Seconds(0.5);
        Assert.Equal(height, game.Sphere().Y, 3); // nothing was pushed while paused
    }

    [Fact]
    public void Nothing_pauses_outside_a_run_or_after_its_end()
    {
        using var game = RunKit.ToMenu();
        game.Key(Key.P).Frames(1);
        game.Game.App.HasFocus = false;
        game.Frames(1);
        Assert.False(game.Game.Paused);

        // Focus is given back first, so that the run does not begin in a window without it.
        game.Game.App.HasFocus = true;
        game.StartRun().EndRunByTime();
        // The run is over but its scene is still open, so the key must be refused because of the
        // run's state and not for want of a scene.
        game.Key(Key.Escape).Frames(2);
        Assert.False(game.Game.Paused);
        Assert.False(game.Manager().pauseUI.ActiveSelf);
    }

    [Fact]
    public void Menu_ends_the_run_as_a_crash_would_and_opens_the_menu()
    {
        using var game = RunKit.ToMenu(record: r =>
        {
            // Values the run can improve on: 48 beats the best score of 10, and 34 + 2 collected
            // gives 36.
            r[SaveFields.BestScore] = "10";
            r[SaveFields.Smaragds] = "34";
        }).StartRun().ClearCourse().Tap().Hover().Teleport(40.6f).Frames(1);
        game.Player().smaragdText!.Text = "2";

        game.Key(Key.Escape).Frames(1).Click(M_Pause.MenuButtonName);
        // Checked before any frame runs: the click itself must lift the pause, or the way to the
        // menu would stand still.
        Assert.False(game.Game.Paused);
        game.Until(game.MenuLoaded, 5, "the menu").Frames(1);
        Assert.False(game.Game.Scenes.IsLoaded(RunKit.GameScene));

        var record = game.Record();
        Assert.Equal("48", record[SaveFields.BestScore]);
        Assert.Equal("36", record[SaveFields.Smaragds]);
        Assert.Equal("1", game.Pref("death"));
        // The local save is written after the record has changed, so the test waits for its log
        // line before reading the stored text.
        game.UntilLogged("Save game only local.").Frames(1);
        Assert.Equal("48", game.Pref("localSave").Split('*')[SaveFields.BestScore]);
    }

    [Theory]
    [InlineData(PadButton.A)]
    [InlineData(PadButton.B)]
    [InlineData(PadButton.X)]
    [InlineData(PadButton.Y)]
    [InlineData(PadButton.LeftTrigger)]
    [InlineData(PadButton.RightTrigger)]
    public void A_pad_face_button_or_trigger_is_the_hold_in_a_run(PadButton button)
    {
        using var game = RunKit.ToMenu().StartRun().ClearCourse().Tap().Hover();
        var input = game.Game.Input;
        // Connected before the button is set, as the pad is the only source of the hold here.
        input.SetPadConnected(true);
        var start = game.Sphere().Y;
        input.SetPadButton(button, true);
        game.Seconds(0.5);
        input.SetPadButton(button, false);
        // Hovering alone keeps the height, so a rise of more than 0.5 must come from the button.
        Assert.True(game.Sphere().Y > start + 0.5f, $"climbed to {game.Sphere().Y} from {start}");
    }

    [Fact]
    public void A_trigger_held_through_the_resume_pushes_only_after_it_is_let_go_and_pressed_again()
    {
        using var game = RunKit.ToMenu().StartRun().ClearCourse().Tap().Hover();
        var input = game.Game.Input;
        input.SetPadConnected(true);
        game.Key(Key.Escape).Frames(1);
        // Pressed during the pause and kept down through the resume, so the run never sees it
        // being pressed.
        input.SetPadButton(PadButton.RightTrigger, true);
        game.Frames(2).Key(Key.Escape).Seconds(0.5);
        var height = game.Sphere().Y;
        Assert.False(game.Game.Paused);
        // The trigger is still down, yet the hold must read as released until a new press.
        Assert.False(game.Game.Input.PointerHeld);

        input.SetPadButton(PadButton.RightTrigger, false);
        // The release needs a frame of its own; set up and down within one frame, it would go
        // unnoticed and the hold would stay blocked.
        game.Frames(1);
        input.SetPadButton(PadButton.RightTrigger, true);
        game.Seconds(0.5);
        Assert.True(game.Sphere().Y > height + 0.5f);
    }
}
