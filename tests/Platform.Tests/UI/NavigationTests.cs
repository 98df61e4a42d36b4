/*
 * Sends key and pad presses to a harness window and checks where the focus ring goes, what gets
 * pressed and which values change. The helpers Key and Pad pulse an input and run two frames, and
 * SelectedName reads back the widget in focus. With no ring shown, the first navigation press
 * brings it up without moving on or changing a value, so tests spend one press on that before the
 * steps they check. A pointer tap hides the ring again.
 */
using System.Numerics;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Platform.Tests.UI;

/// <summary>Keyboard and pad focus: which widgets the ring reaches, in which order, and what pressing does.</summary>
public class NavigationTests
{
    // A press, then a frame without it, so that the next press of the same key is a new one.
    private static void Key(UiHarness h, Key key)
    {
        h.Game.Input.PulseKey(key);
        h.Frames(2);
    }

    private static void Pad(UiHarness h, PadButton button)
    {
        // The pad is marked as connected before its button is pulsed, so tests need no setup of
        // their own.
        h.Game.Input.SetPadConnected(true);
        h.Game.Input.PulsePadButton(button);
        h.Frames(2);
    }

    /// <summary>
    /// Null when nothing is selected.
    /// </summary>
    private static string? SelectedName(UiHarness h) => h.Game.UI.Selected?.Owner.Name;

    [Fact]
    public void Tab_and_arrows_walk_the_widgets_in_order_and_wrap_and_enter_presses_the_focused_one()
    {
        using var h = new UiHarness();
        var root = h.Canvas().Owner;
        var clicks = new List<string>();
        h.Button("One", root, 20, 20, 200, 80, clicks);
        var two = h.Button("Two", root, 20, 120, 200, 80, clicks);
        h.Button("Off", root, 20, 220, 200, 80, clicks).Interactable = false;
        h.Button("Three", root, 20, 320, 200, 80, clicks);
        h.Frame();
        Assert.False(h.Game.UI.ShowSelection);

        // The enum is written as Platform.Key because, in an expression in this class, plain Key
        // means the helper method.
        Key(h, Platform.Key.Tab); // the first press shows the ring on the first widget
        Assert.True(h.Game.UI.ShowSelection);
        var seen = new List<string?> { SelectedName(h) };
        foreach (var k in new[] { Platform.Key.Tab, Platform.Key.Down, Platform.Key.Tab, Platform.Key.Up })
        {
            Key(h, k);
            seen.Add(SelectedName(h));
        }
        // Down goes from Two to Three past Off, which is not interactable; Tab then wraps from the
        // last to the first, and Up wraps back.
        Assert.Equal(new[] { "One", "Two", "Three", "One", "Three" }, seen);

        Key(h, Platform.Key.Up);
        Key(h, Platform.Key.Enter);
        Pad(h, PadButton.A);
        // One click comes from Enter and one from the pad's A button, both on Two, which keeps the
        // focus afterwards.
        Assert.Equal(new[] { "Two", "Two" }, clicks);
        Assert.Same(two, h.Game.UI.Selected);

        h.Tap(500, 900); // the pointer takes over: the ring goes
        Assert.False(h.Game.UI.ShowSelection);
    }

    [Fact]
    public void Arrows_go_to_the_nearest_widget_that_way_on_the_screen()
    {
        using var h = new UiHarness();
        var root = h.Canvas().Owner;
        h.Button("Wide", root, 20, 20, 500, 80);
        h.Button("Left", root, 20, 120, 240, 80);
        h.Button("Right", root, 280, 120, 240, 80);
        h.Button("Low Left", root, 20, 220, 240, 80);
        h.Button("Low Right", root, 280, 220, 240, 80);
        h.Frame();

        Key(h, Platform.Key.Down); // shows the ring on the first
        var seen = new List<string?>();
        foreach (var k in new[] { Platform.Key.Down, Platform.Key.Right, Platform.Key.Down, Platform.Key.Left, Platform.Key.Up, Platform.Key.Up })
        {
            Key(h, k);
            seen.Add(SelectedName(h));
        }
        // Going down from Wide is a tie: its centre is at x = 270, with Left at 140 and Right at
        // 400, each 130 away. The test expects Left, which was created first.
        Assert.Equal(new[] { "Left", "Right", "Low Right", "Low Left", "Left", "Wide" }, seen);
    }

    [Fact]
    public void Only_the_topmost_panel_is_reached_a_backdrop_hides_what_is_beneath()
    {
        using var h = new UiHarness();
        var low = h.Canvas("Low", 0).Owner;
        h.Button("Menu A", low, 20, 20, 200, 80);
        h.Button("Menu B", low, 20, 120, 200, 80);
        var high = h.Canvas("High", 10).Owner;
        var dialog = h.Box("Dialog", high, 0, 0, 540, 960);
        // The dialog has no Overlay; its image covers the whole window, and that alone keeps the
        // menu buttons out of reach.
        dialog.AddComponent<Image>();
        h.Button("Yes", dialog, 40, 400, 200, 80);
        h.Button("No", dialog, 300, 400, 200, 80);
        h.Frame();

        var reached = new List<Selectable>();
        h.Game.UI.CollectNavigable(reached);
        Assert.Equal(new[] { "Yes", "No" }, reached.Select(s => s.Owner.Name));

        // Closing the dialog moves the ring to what is on top now.
        Key(h, Platform.Key.Down);
        Assert.Equal("Yes", SelectedName(h));
        dialog.SetActive(false);
        h.Frame();
        // One frame is enough to move the focus, with no further key press.
        Assert.Equal("Menu A", SelectedName(h));
    }

    [Fact]
    public void A_slider_moves_with_left_and_right_under_the_ring_and_follows_a_pointer_drag()
    {
        using var h = new UiHarness();
        var root = h.Canvas().Owner;
        var o = h.Box("Volume", root, 20, 20, 500, 60);
        o.AddComponent<Image>();
        var fill = h.Box("Fill", o, 0, 0, 10, 60).GetComponent<UIRect>()!;
        var slider = o.AddComponent<Slider>(s =>
        {
            s.MaxValue = 100;
            s.WholeNumbers = true;
            s.FillRect = fill;
        });
        // Sets the start value without raising the event, so the recorded values begin with the
        // first key step.
        slider.SetValueWithoutNotify(50);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        Key(h, Platform.Key.Right); // shows the ring
        Key(h, Platform.Key.Right);
        Key(h, Platform.Key.Left);
        Key(h, Platform.Key.Left);
        // Three values for four presses: the first Right showed the ring and left 50 as it was.
        // After that a press moves the value by 5.
        Assert.Equal(new[] { 55f, 50f, 45f }, values);

        // The track starts at x = 20 and is 500 wide, so the press lands at 125 / 500, a quarter
        // of the way along.
        h.Down(20 + 125, 50);
        // Moves the pointer while it is held down: 400 / 500 of the track gives 80, and the fill's
        // right anchor follows to 0.8.
        h.Game.Input.SetPointer(true, new Vector2(20 + 400, 50));
        h.Frame();
        h.Up(20 + 400, 50);
        Assert.Equal(80, slider.Value);
        Assert.Equal(0.8f, fill.AnchorMax.X, 3);
    }

    [Fact]
    public void Frames_with_the_ring_shown_allocate_nothing()
    {
        using var h = new UiHarness();
        var root = h.Canvas().Owner;
        for (var i = 0; i < 6; i++) h.Button("B" + i, root, 20, 20 + 100 * i, 200, 80);
        h.Frame();
        Key(h, Platform.Key.Tab);
        Assert.True(h.Game.UI.ShowSelection);
        // One call ahead of the measurement keeps first-time allocations, such as growing lists,
        // out of the count.
        h.Game.UI.ProcessInput(); // warm
        Assert.Equal(0, TestKit.Allocations.Measure(() =>
        {
            // A hundred calls without new input, so even a small allocation per frame would show
            // up in the total.
            for (var i = 0; i < 100; i++) h.Game.UI.ProcessInput();
        }));
    }
}
