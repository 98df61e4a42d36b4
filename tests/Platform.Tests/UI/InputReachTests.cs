/*
 * Drives a small UI through a test harness and checks which controls take input from a pointer,
 * keys, navigation or a click by name. The first test builds one scene per named case and asks the
 * same question through several input paths, so that they cannot disagree. The other two tests
 * follow state over several frames: focus on a button that leaves the window, and a stack of open
 * overlays closed with the back key. Scene changes are followed by a frame before input is
 * checked, and a key pulse by further frames before the next pulse.
 */
using System.Numerics;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Platform.Tests.UI;

/// <summary>
/// The one rule for what takes input: a button out of the window, covered by a later panel, in a hidden panel or
/// beneath an open overlay is reached by no pointer, no key, no pad and no click by name.
/// </summary>
public class InputReachTests
{
    /// <summary>
    /// Pairs a case name, matched by the switch in the test, with the result of a click by name.
    /// Inactive is kept apart from OutOfReach: the hidden panel gives the former, while a button
    /// that is active but covered, off the window or held back by an overlay gives the latter.
    /// </summary>
    public static TheoryData<string, UIClickResult> Cases => new()
    {
        { "in sight", UIClickResult.Clicked },
        { "moved out of the window", UIClickResult.OutOfReach },
        { "half out of the window", UIClickResult.Clicked },
        { "covered by a later panel", UIClickResult.OutOfReach },
        { "in a hidden panel", UIClickResult.Inactive },
        { "beneath an overlay", UIClickResult.OutOfReach },
        { "inside the overlay", UIClickResult.Clicked },
        { "beneath a closed overlay", UIClickResult.Clicked },
        { "on a canvas above an overlay", UIClickResult.OutOfReach }, // an open overlay holds all input
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_button_takes_input_from_every_source_only_where_a_player_could_reach_it(string where, UIClickResult byName)
    {
        // OutOfReach and Inactive both count as not reached; they differ just in what the click by
        // name reports.
        var reached = byName == UIClickResult.Clicked;
        using var h = new UiHarness();
        var clicks = new List<string>();
        var root = h.Canvas().Owner;
        var target = h.Button("Target", root, 100, 400, 200, 100, clicks);
        switch (where)
        {
            case "moved out of the window":
                target.Transform.Position = new Vector3(9999, 9999, 9999);
                break;
            case "half out of the window":
                // The button is 200 wide, so an x of -100 leaves its right half in the window and
                // puts its centre at x = 0.
                target.Owner.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(-100, -400);
                break;
            case "covered by a later panel":
                // Spans y 300 to 600 and so covers the button at 400 to 500; being added to the
                // same parent later, it is drawn on top.
                h.Box("Panel", root, 0, 300, 540, 300).AddComponent<Image>();
                break;
            case "in a hidden panel":
                var panel = h.Box("Panel", root, 0, 0, 540, 960);
                // Keeping the local position under a panel at 0, 0 leaves the button where it was,
                // so the panel's inactive state is what decides the case.
                target.Transform.SetParent(panel.Transform, worldPositionStays: false);
                panel.SetActive(false);
                break;
            case "beneath an overlay" or "inside the overlay" or "beneath a closed overlay":
                var top = h.Canvas("Top", sortOrder: 5).Owner;
                // The window ends at y = 200 while the target starts at 400, so the two do not
                // overlap.
                var overlay = h.Box("Window", top, 0, 0, 540, 200); // no backdrop: the rule, not a graphic, holds the input
                overlay.AddComponent<Overlay>();
                h.Button("Window Button", overlay, 20, 20, 100, 100, clicks);
                if (where == "inside the overlay") target.Transform.SetParent(overlay.Transform, worldPositionStays: false);
                if (where == "beneath a closed overlay") overlay.SetActive(false);
                break;
            case "on a canvas above an overlay":
                var low = h.Canvas("Low", sortOrder: -5).Owner;
                // The target's canvas is drawn above this one, yet the open overlay on the lower
                // canvas still takes the input away from it.
                h.Box("Low Window", low, 0, 0, 540, 960).AddComponent<Overlay>();
                break;
        }
        h.Frame();
        var rect = target.ScreenRect;
        // The tap has to land inside the 540 by 960 window. The half-visible button's centre at x
        // = 0 moves to 1, which still hits it; a centre far outside ends at an edge, where the
        // target is not.
        var visible = new Vector2(Math.Clamp(rect.Center.X, 1, 539), Math.Clamp(rect.Center.Y, 1, 959));

        Assert.Equal(reached, h.Game.UI.TakesInput(target));
        Assert.Equal(byName, h.Game.UI.Click("Target"));

        h.Tap(visible.X, visible.Y);
        var list = new List<Selectable>();
        h.Game.UI.CollectNavigable(list);
        Assert.Equal(reached, list.Contains(target));
        // Six Tabs are more than enough to go round the few widgets in a scene. For a reachable
        // target the assertion holds trivially; for the others it proves that focus never lands on
        // it.
        for (var i = 0; i < 6; i++)
        {
            h.Game.Input.PulseKey(Key.Tab);
            h.Frames(2);
            Assert.True(reached || h.Game.UI.Selected != target);
        }
        Assert.Equal(reached ? 2 : 0, clicks.Count(c => c == "Target")); // by name, then by the pointer
    }

    [Fact]
    public void A_focused_button_that_moves_out_of_sight_is_not_pressed_again()
    {
        using var h = new UiHarness();
        var root = h.Canvas().Owner;
        var clicks = new List<string>();
        h.Button("Other", root, 20, 20, 200, 80, clicks);
        // Made without the click list, so the listener below is what records a purchase, and it
        // does so before moving the button.
        var buy = h.Button("Buy", root, 20, 120, 200, 80);
        buy.OnClick.AddListener(() =>
        {
            clicks.Add("Buy");
            buy.Transform.Position = new Vector3(9999, 9999, 9999); // bought: its control goes out of sight
        });
        h.Frame();
        h.Game.UI.Select(buy);
        // The first Enter presses the button and moves it away; the next two must not press it
        // again, even though it was selected by code beforehand.
        for (var i = 0; i < 3; i++)
        {
            h.Game.Input.PulseKey(Key.Enter);
            h.Frames(2);
        }
        // Counts "Buy" alone, because focus may pass to "Other" and the later presses may then
        // land there.
        Assert.Equal(1, clicks.Count(c => c == "Buy"));
        Assert.NotEqual(buy, h.Game.UI.Selected);
    }

    [Fact]
    public void The_back_key_closes_the_topmost_overlay_only_and_one_without_a_close_holds_it()
    {
        using var h = new UiHarness();
        var closed = new List<string>();
        var low = h.Canvas("Low", sortOrder: 1).Owner;
        var high = h.Canvas("High", sortOrder: 2).Owner;
        var first = h.Box("First", low, 0, 0, 540, 960);
        // Closing is left to the overlay's own callback: it notes the name, which gives the order
        // of closing, and deactivates the object, which takes it off the stack.
        first.AddComponent<Overlay>(o => o.Close = () => { closed.Add("First"); first.SetActive(false); });
        var second = h.Box("Second", high, 0, 0, 300, 300);
        second.AddComponent<Overlay>(o => o.Close = () => { closed.Add("Second"); second.SetActive(false); });
        var answer = h.Box("Must Answer", first, 0, 0, 100, 100); // inside the first, drawn after it: on top of it
        answer.AddComponent<Overlay>();
        answer.SetActive(false);
        h.Frame();

        // Second wins through its canvas's higher sort order, although it covers just 300 by 300.
        Assert.Equal(second, h.Game.UI.TopOverlay?.Owner);
        h.Game.Input.PulseKey(Key.Escape);
        h.Frame();
        Assert.Equal(["Second"], closed);
        Assert.False(h.Game.Input.BackPressed); // taken: nothing beneath sees it

        answer.SetActive(true);
        // Two frames let the earlier Escape pulse end, so that the next one counts as a new press.
        h.Frames(2);
        h.Game.Input.PulseKey(Key.Escape);
        h.Frame();
        Assert.Equal(["Second"], closed); // the nested window must be answered first
        answer.SetActive(false);
        h.Frames(2);
        h.Game.Input.PulseKey(Key.Escape);
        h.Frame();
        // With the nested window inactive again, First is the topmost overlay and its callback
        // runs.
        Assert.Equal(["Second", "First"], closed);
        Assert.Null(h.Game.UI.TopOverlay);
    }
}
