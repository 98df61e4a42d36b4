/*
 * Records a whole play-through as an input script, from the consent through a run played with
 * pointer, gamepad and keyboard to a text field in the options, then plays that script into a
 * second start of the same boot. The second game is recorded as well, so the two scripts can be
 * compared, followed by the record and the prefs file each game leaves. The first game must stay
 * open until the end, because its frame count and files are read after the second one starts.
 */
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Shell;
using CinderMarrow.Game.Tests.Boot;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Scripting;
using CinderMarrow.Platform.UI;
using CinderMarrow.TestKit;
using BootWorld = CinderMarrow.Game.Tests.Boot.Boot;

namespace CinderMarrow.Game.Tests.Run;

/// <summary>A play-through recorded as an input script plays the same game again.</summary>
public sealed class ReplayTests
{
    [Fact]
    public void A_recorded_play_through_replays_into_a_fresh_data_directory_to_the_same_prefs_and_score()
    {
        var boot = BootWorld.Offline();
        var recorder = new InputRecorder();
        using var played = boot.Start().Recording(recorder);
        // Everything as a player would: pressed where it is on the screen.
        played.UntilActive("GDPR");
        PressOn(played, "Toggle");
        PressOn(played, "Toggle (1)");
        PressOn(played, "No");
        played.UntilMenu().Seconds(1);
        PressOn(played, "Close Daily");
        played.Seconds(2); // then the menu's buttons grow in

        PressOn(played, "Start Button");
        played.Until(() => played.Game.Scenes.IsLoaded(RunKit.GameScene), 10).Frames(5);
        played.Tap().Frames(10).Hold(0.7).Frames(30);
        var pad = played.Game.Input;
        pad.SetPadConnected(true);
        pad.SetPadButton(PadButton.RightTrigger, true);
        played.Seconds(0.4);
        pad.SetPadButton(PadButton.RightTrigger, false);
        played.Key(Key.P).Frames(20);
        Assert.True(played.Get<M_Pause>("Manager").IsPaused);
        PressOn(played, M_Pause.ResumeButtonName);
        played.Hold(0.5).Until(played.Dead, 40, "the run to end").Seconds(1);
        PressOn(played, "Menu");
        played.Until(played.MenuLoaded, 5).MenuUsable();
        // A field typed into and emptied again: its empty text is a line the replay reads.
        played.Click("Options Button").Seconds(1).Type("Code Field", "abc").Frames(2).Type("Code Field", "").Frames(2);
        played.Click("Close Options").Seconds(1);
        recorder.Finish();

        var script = recorder.Text;
        Assert.Contains("click Start Button", script);
        Assert.Contains("click Resume", script);
        Assert.Contains("key P", script);
        Assert.Contains(" down\n", script);
        Assert.Contains(" text Code Field = \n", script);

        var again = new InputRecorder();
        // The second game runs exactly as many frames as the first one counted, so both are
        // compared at the same moment of play.
        using var replayed = boot.Start().Recording(again).Script(script).Frames((int)played.Game.Time.FrameCount);
        again.Finish();
        Assert.Equal(script, again.Text); // the replay, recorded, is the same play
        Assert.True(replayed.MenuLoaded());
        Assert.Equal(played.Record(), replayed.Record());
        Assert.Equal(File.ReadAllText(played.PrefsFile), File.ReadAllText(replayed.PrefsFile));
        // Two games that never scored would match too; a best score other than "0" shows that the
        // replayed run counted.
        Assert.NotEqual("0", replayed.Record()[SaveFields.BestScore]);
    }

    private static void PressOn(TestGame game, string name)
    {
        // The position is looked up at each press because it is a screen position, and the press
        // and the release each get a frame of their own.
        var at = game.Find(name).GetComponent<Selectable>()!.ScreenRect.Center;
        game.Press(at).Frames(1).Release().Frames(1);
    }
}
