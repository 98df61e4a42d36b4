/*
 * Checks that sound stays separate from play and that pressing a control is heard once. The first
 * test plays the same run twice, once with a second thread pulling audio from the mixer as fast as
 * it can, and compares pickups, record and height. The second presses a control by pointer, name,
 * keyboard or gamepad and compares the voice and press counts with those taken just before.
 */
using System.Numerics;
using CinderMarrow.Game.Tests.Boot;
using CinderMarrow.Game.Shell;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Audio;
using CinderMarrow.Platform.UI;
using CinderMarrow.TestKit;
using Controls = CinderMarrow.Game.Scenes.MenuScene.Controls;

namespace CinderMarrow.Game.Tests.Run;

/// <summary>What the game sounds like never changes what it does; every press of a control clicks.</summary>
public sealed class SoundTests
{
    [Fact]
    public void The_course_score_and_save_are_the_same_whether_a_sound_card_takes_the_mix_or_not()
    {
        var headless = Play(soundCard: false);
        var withCard = Play(soundCard: true);
        Assert.Equal(headless.Pickups, withCard.Pickups);
        Assert.Equal(headless.Record, withCard.Record);
        Assert.Equal(headless.Height, withCard.Height);
    }

    /// <summary>
    /// A run with short music loops, so that many end in it; a sound card is a thread that takes the mix far
    /// ahead of the game's frames, as a device's buffer does at its own pace.
    /// </summary>
    private static (List<string> Pickups, List<string> Record, float Height) Play(bool soundCard)
    {
        using var game = RunKit.ToMenu();
        game.Manager().clips = [AudioClip.Create("a", new float[2205], 1), AudioClip.Create("b", new float[3000], 1), AudioClip.Create("c", new float[1500], 1)];
        game.Find("Manager").GetComponent<AudioSource>()!.Stop();
        var mixer = game.Game.Audio;
        // This flag is shared with the card thread through the closure, so both sides go through
        // Volatile; otherwise the loop might not see the change.
        var stop = false;
        Thread? card = null;
        if (soundCard)
        {
            mixer.AttachOutput();
            card = new Thread(() =>
            {
                var buffer = new float[1024 * 2];
                while (!Volatile.Read(ref stop)) mixer.Render(buffer);
            });
            card.Start();
        }
        try
        {
            game.StartRun();
            for (var i = 0; i < 12; i++) game.Hold(0.35).Seconds(0.5);
            var pickups = new List<string>();
            game.Game.ForEachObject(o =>
            {
                // The "or" belongs to the pattern, so this reads as active and tagged either
                // "Time" or "Smaragd"; inactive pickups are left out.
                if (o.ActiveInHierarchy && o.Tag is "Time" or "Smaragd") pickups.Add($"{o.Tag} {o.Transform.Position}");
            });
            // Two empty lists would compare as equal, so each play must have pickups to compare.
            Assert.NotEmpty(pickups);
            return (pickups, game.Record().ToList(), game.Sphere().Y);
        }
        finally
        {
            // The thread is stopped and joined here, before the using declaration disposes the
            // game, so it cannot render from a mixer whose game is gone. This also holds when the
            // play throws.
            Volatile.Write(ref stop, true);
            card?.Join();
        }
    }

    [Theory]
    [InlineData("pointer")]
    [InlineData("name")]
    [InlineData("enter")]
    [InlineData("pad A")]
    [InlineData("slider key")]
    public void Every_way_of_pressing_a_control_plays_the_click_once(string how)
    {
        using var game = RunKit.ToMenu().Seconds(1).Click("Close Daily").Seconds(1);
        var press = game.Get<M_PressSound>("Manager");
        if (how == "slider key")
        {
            // The slider is in the options panel, so the panel is opened first, and before the
            // counts below are taken, which keeps any sound of opening it out of the presses
            // counted.
            game.Get<M_Pause>("Manager").OpenOptions();
            game.Seconds(1);
        }
        var target = how == "slider key" ? game.Get<Selectable>(Scenes.OptionsPanel.MusicSlider) : game.Get<Selectable>(Controls.Options);
        var voices = game.Game.Audio.ActiveVoiceCount;
        var presses = press.Presses; // the first start's own presses (the consent) clicked too
        switch (how)
        {
            case "pointer": game.QuickClick(target.ScreenRect.Center).Frames(3); break;
            case "name": game.Click(target.Owner.Name); break;
            case "enter":
                game.Game.UI.Select(target);
                game.Key(Key.Enter).Frames(2);
                break;
            case "pad A":
                game.Game.Input.SetPadConnected(true);
                game.Game.UI.Select(target);
                game.Game.Input.PulsePadButton(PadButton.A);
                game.Frames(2);
                break;
            case "slider key":
                game.Game.UI.Select(target);
                game.Key(Key.Left).Frames(2);
                break;
        }
        // The click's voice must still be active when counted, so each case runs only a few frames
        // after its press.
        Assert.Equal(voices + 1, game.Game.Audio.ActiveVoiceCount);
        Assert.Equal(presses + 1, press.Presses);
    }
}
