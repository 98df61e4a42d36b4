/*
 * Plays clicks and keys into the running menu faster than frames pass, and checks the state they
 * leave. The click and key tests read M_Options.Muted, which flips with each press, so a lost or
 * merged press shows as the wrong parity. The Shift+Tab test lists the interactable controls of an
 * open panel and compares the path of the focus ring with that list. The daily window is closed
 * first, as an open window takes the input meant for the menu.
 */
using System.Numerics;
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Menu;
using CinderMarrow.Game.Shell;
using CinderMarrow.Game.Tests.Run;
using CinderMarrow.Platform;
using CinderMarrow.Platform.UI;
using Controls = CinderMarrow.Game.Scenes.MenuScene.Controls;

namespace CinderMarrow.Game.Tests.Menu;

/// <summary>No press is lost: clicks within one frame, keys pressed twice before a frame, Shift+Tab.</summary>
public sealed class QuickInputTests
{
    /// <summary>
    /// Sound starts on, so odd counts end muted. Two clicks merged into one would leave it off and
    /// fail the second row.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void Clicks_that_come_and_go_within_one_frame_each_press_the_control_they_landed_on(int clicks, bool soundOnAfter)
    {
        using var game = RunKit.ToMenu().Seconds(1).Click("Close Daily").Seconds(1).Click(Controls.Options).Seconds(1);
        var sound = game.Get<Selectable>(Controls.Sound);
        var options = game.Get<M_Options>("Manager");
        Assert.False(options.Muted);

        // The pointer is already elsewhere when the frame comes: the presses count where they happened.
        game.QuickClick(sound.ScreenRect.Center, clicks, after: new Vector2(5, 5)).Frames(2 * clicks + 1);
        Assert.Equal(soundOnAfter, !options.Muted);
    }

    [Fact]
    public void A_key_pressed_twice_before_a_frame_counts_twice()
    {
        using var game = RunKit.ToMenu().Seconds(1).Click("Close Daily").Seconds(1);
        var options = game.Get<M_Options>("Manager");
        var muted = options.Muted;
        game.Key(Key.M).Key(Key.M).Frames(1);
        // One frame handles only the first M; the second press waits its turn and flips the flag
        // back in the frames that follow.
        Assert.Equal(!muted, options.Muted);
        game.Frames(2);
        Assert.Equal(muted, options.Muted);
    }

    [Theory]
    [InlineData("Interface")]
    [InlineData("Option Panel")]
    [InlineData("OptionsUI")]
    public void Shift_Tab_walks_the_controls_of_the_open_panel_backwards(string panel)
    {
        using var game = RunKit.ToMenu().Seconds(1).Click("Close Daily").Seconds(1);
        var menu = game.Game.FindAll<M_MainMenu>().Single();
        if (panel == "Option Panel") menu.SetOptionActive(true);
        if (panel == "OptionsUI") game.Get<M_Pause>("Manager").OpenOptions();
        game.Seconds(1);

        var controls = game.Find(panel).GetComponentsInChildren<Selectable>().Where(s => s.IsInteractable).Select(s => s.Owner.Name).ToList();
        game.Key(Key.Tab).Frames(2); // the ring shows where the panel starts it
        var first = game.Game.UI.Selected!.Owner.Name;
        var at = controls.IndexOf(first);
        Assert.True(at >= 0, $"the ring is on {first}, not a control of {panel}");

        game.Game.Input.SetKey(Key.LeftShift, true);
        var seen = new List<string?>();
        for (var i = 0; i < controls.Count; i++)
        {
            game.Key(Key.Tab).Frames(2);
            seen.Add(game.Game.UI.Selected?.Owner.Name);
        }
        game.Game.Input.SetKey(Key.LeftShift, false);
        // One full lap backwards, ending on the start. C#'s % keeps the sign, hence the added
        // Count: with at = 0 and 3 controls, k = 1 gives (-1 + 3) % 3 = 2, then 1, then 0.
        var expected = Enumerable.Range(1, controls.Count).Select(k => controls[((at - k) % controls.Count + controls.Count) % controls.Count]);
        Assert.Equal(expected, seen);

        game.Key(Key.Tab).Frames(2); // without Shift, forwards again
        Assert.Equal(controls[(at + 1) % controls.Count], game.Game.UI.Selected?.Owner.Name);
    }
}
