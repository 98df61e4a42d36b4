/*
 * Drives a headless engine through UiHarness and checks which widget a screen point or a name
 * resolves to, and what a click on it does. Each test builds its own canvases and buttons; a
 * button given the clicks list appends its name to it, so the list shows who was clicked and in
 * what order. The pointer helpers set the input and then step a frame, because the UI acts on
 * input while a frame runs. HitTest, TargetAt and Click(name) are asked directly and need no
 * pointer. Coordinates are pixels from the top-left corner with y down, as the harness's default
 * canvas matches its screen.
 */
using CinderMarrow.TestKit;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Platform.Tests.UI;

public class PointerTests
{
    [Fact]
    public void The_topmost_widget_takes_the_click_later_siblings_and_higher_canvases_on_top()
    {
        using var h = new UiHarness();
        var clicks = new List<string>();
        var top = h.Canvas("Top", sortOrder: 5); // created first, still on top
        var main = h.Canvas("Main");
        // Back spans 0 to 300, Front 100 to 200 and Overlay 250 to 350 on both axes. So (150, 150)
        // is contested by two siblings and (260, 260) by two canvases, while (50, 50) belongs to
        // Back alone.
        h.Button("Back", main.Owner, 0, 0, 300, 300, clicks);
        h.Button("Front", main.Owner, 100, 100, 100, 100, clicks);
        h.Button("Overlay", top.Owner, 250, 250, 100, 100, clicks);

        h.Tap(50, 50);
        h.Tap(150, 150);
        h.Tap(260, 260);
        h.Tap(500, 900); // nothing there

        Assert.Equal(["Back", "Front", "Overlay"], clicks);
        Assert.Equal("Overlay", h.Game.UI.HitTest(new(260, 260))!.Name);
        Assert.Null(h.Game.UI.HitTest(new(500, 900)));
    }

    [Fact]
    public void A_non_interactable_button_on_top_blocks_but_does_not_click_and_a_non_target_graphic_lets_through()
    {
        using var h = new UiHarness();
        var clicks = new List<string>();
        var canvas = h.Canvas();
        h.Button("Back", canvas.Owner, 0, 0, 300, 300, clicks);
        var front = h.Button("Front", canvas.Owner, 100, 100, 100, 100, clicks);
        front.Interactable = false;
        var glass = h.Box("Glass", canvas.Owner, 0, 0, 50, 50).AddComponent<Image>();
        // Glass is the last sibling and covers (10, 10), so the tap there can reach Back only
        // because this graphic is left out of the hit test.
        glass.RaycastTarget = false;

        h.Tap(150, 150);
        Assert.Empty(clicks);
        // The disabled button is still what the point hits, which is why Back gets no click from
        // below it; TargetAt returns null because nothing there can be pressed.
        Assert.Same(front.GetComponent<Image>(), h.Game.UI.HitTest(new(150, 150)));
        Assert.Null(h.Game.UI.TargetAt(new(150, 150)));
        Assert.Equal(SelectionState.Disabled, front.State);

        h.Tap(10, 10);
        Assert.Equal(["Back"], clicks);
    }

    [Fact]
    public void A_click_needs_down_and_up_on_the_same_widget()
    {
        using var h = new UiHarness();
        var clicks = new List<string>();
        var canvas = h.Canvas();
        h.Button("A", canvas.Owner, 0, 0, 100, 100, clicks);
        h.Button("B", canvas.Owner, 200, 0, 100, 100, clicks);

        // Of the three gestures only the last may add a click, so the single "A" at the end rules
        // out the first two.
        h.Down(50, 50);
        h.Up(250, 50); // released over B
        h.Down(400, 400);
        h.Up(50, 50); // pressed outside, released over A
        h.Down(50, 50);
        // MoveTo changes the position and leaves the button held, so the press begun on A is still
        // under way while the pointer is over B.
        h.MoveTo(250, 50);
        h.Game.Input.SetPointer(true, new(60, 60));
        h.Frame();
        h.Up(60, 60); // wandered off and came back: still a click
        Assert.Equal(["A"], clicks);
    }

    [Fact]
    public void A_label_inside_a_button_passes_the_press_to_it_and_states_tint_the_target()
    {
        using var h = new UiHarness();
        var clicks = new List<string>();
        var canvas = h.Canvas();
        var button = h.Button("Play", canvas.Owner, 0, 0, 200, 100, clicks);
        // The label is a child of the button and is drawn over its centre, so it is the label that
        // the pointer meets at (100, 50).
        h.Game.CreateObject("Text", button.Owner.Transform).AddComponent<Label>().Text = "Play";
        var image = button.GetComponent<Image>()!;

        h.MoveTo(100, 50);
        Assert.Equal(SelectionState.Highlighted, button.State);
        Assert.Equal(ColorBlock.Default.Highlighted, image.Tint);
        h.Down(100, 50);
        Assert.Equal(SelectionState.Pressed, button.State);
        Assert.Equal(ColorBlock.Default.Pressed, image.Tint);
        h.Up(100, 50);
        // Releasing leaves the pointer over the button, so it has to move away before the state
        // can return to Normal and the tint to white.
        h.MoveTo(400, 400);
        Assert.Equal(SelectionState.Normal, button.State);
        Assert.Equal(Color.White, image.Tint);
        Assert.Equal(["Play"], clicks);
        // Proves that the states and the click above came through the label: the graphic hit is
        // the child, yet the button reacted.
        Assert.Equal("Text", h.Game.UI.HitTest(new(100, 50))!.Name);
    }

    [Fact]
    public void Hidden_and_shrunk_widgets_are_not_hit()
    {
        using var h = new UiHarness();
        var clicks = new List<string>();
        var canvas = h.Canvas();
        h.Button("Back", canvas.Owner, 0, 0, 300, 300, clicks);
        var hidden = h.Button("Hidden", canvas.Owner, 0, 0, 100, 100, clicks);
        // Both later buttons lie over Back at (50, 50) and would take the tap if hit: one is an
        // inactive object, the other is scaled to a size of zero.
        hidden.Owner.SetActive(false);
        var shrunk = h.Button("Shrunk", canvas.Owner, 0, 0, 100, 100, clicks);
        shrunk.Transform.LocalScale = System.Numerics.Vector3.Zero;

        h.Tap(50, 50);
        Assert.Equal(["Back"], clicks);
    }

    /// <summary>
    /// The names must match the widgets built in the test below. JustAnImage exists there but has
    /// no Button, so it counts as not found, the same as a name that is absent.
    /// </summary>
    public static TheoryData<string, UIClickResult> ClickByNameCases => new()
    {
        { "Play", UIClickResult.Clicked },
        { "Missing", UIClickResult.NotFound },
        { "JustAnImage", UIClickResult.NotFound },
        { "Hidden", UIClickResult.Inactive },
        { "Switched off", UIClickResult.Inactive },
        { "On a disabled canvas", UIClickResult.Inactive },
        { "Locked", UIClickResult.NotInteractable },
    };

    [Theory]
    [MemberData(nameof(ClickByNameCases))]
    public void Click_by_name_reports_what_it_found(string name, UIClickResult expected)
    {
        using var h = new UiHarness();
        var clicks = new List<string>();
        var canvas = h.Canvas();
        h.Button("Play", canvas.Owner, 0, 0, 10, 10, clicks);
        h.Box("JustAnImage", canvas.Owner, 20, 0, 10, 10).AddComponent<Image>();
        // Three ways to be inactive are covered: the object is switched off here, then the Button
        // component, and further down the canvas that holds the button.
        h.Button("Hidden", canvas.Owner, 40, 0, 10, 10, clicks).Owner.SetActive(false);
        h.Button("Switched off", canvas.Owner, 60, 0, 10, 10, clicks).Enabled = false;
        h.Button("Locked", canvas.Owner, 80, 0, 10, 10, clicks).Interactable = false;
        var off = h.Canvas("Off");
        h.Button("On a disabled canvas", off.Owner, 100, 0, 10, 10, clicks);
        off.Enabled = false;
        h.Frame();

        Assert.Equal(expected, h.Game.UI.Click(name));
        // Only the Clicked case may run the listener, and just once; any other result has to leave
        // the list empty.
        Assert.Equal(expected == UIClickResult.Clicked ? [name] : [], clicks);
    }

    [Fact]
    public void Click_by_name_picks_the_usable_topmost_of_several()
    {
        using var h = new UiHarness();
        var clicks = new List<string>();
        var front = h.Canvas("Front", sortOrder: 2);
        var back = h.Canvas("Back", sortOrder: 1);
        // The buttons share one name, so each listener adds its own text to tell which of them was
        // clicked.
        h.Button("Yes", back.Owner, 0, 0, 10, 10).OnClick.AddListener(() => clicks.Add("back"));
        h.Button("Yes", front.Owner, 0, 0, 10, 10).OnClick.AddListener(() => clicks.Add("front 1"));
        h.Button("Yes", front.Owner, 0, 0, 10, 10).OnClick.AddListener(() => clicks.Add("front 2"));
        var hidden = h.Canvas("Popup", sortOrder: 9);
        h.Button("Yes", hidden.Owner, 0, 0, 10, 10).OnClick.AddListener(() => clicks.Add("popup"));
        // Popup has the highest sort order but is inactive, so it is passed over. Of the rest,
        // Front (2) beats Back (1), and the later of its two siblings wins, giving "front 2".
        hidden.Owner.SetActive(false);

        Assert.Equal(UIClickResult.Clicked, h.Game.UI.Click("Yes"));
        Assert.Equal(["front 2"], clicks);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_run()
    {
        using var h = new UiHarness();
        var clicks = new List<string>();
        var button = h.Button("Buy", h.Canvas().Owner, 0, 0, 10, 10);
        // The throwing listener is added first, so "second" can appear only if the remaining
        // listeners run after the exception.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => clicks.Add("second"));

        Assert.True(button.Click());
        Assert.Equal(["second"], clicks);
        Assert.True(h.Game.Log.Contains("Button on 'Buy': a listener failed: InvalidOperationException: boom"));
    }

    [Fact]
    public void Processing_input_allocates_nothing_while_nothing_changes()
    {
        using var h = new UiHarness();
        var canvas = h.Canvas();
        for (var i = 0; i < 10; i++)
        {
            var b = h.Button("B" + i, canvas.Owner, i * 40, 0, 30, 30);
            h.Game.CreateObject("Text", b.Owner.Transform).AddComponent<Label>().Text = "<b>" + i + "</b>";
        }
        h.MoveTo(45, 10); // hovering B1
        // These frames let the work caused by building the scene and moving the pointer finish, so
        // that it is not counted in the measurement.
        h.Frames(3);

        Assert.Equal(0, Allocations.Measure(() =>
        {
            for (var i = 0; i < 100; i++) h.Game.UI.ProcessInput();
        }));
        // Shows that the measured calls had a widget under the pointer: B1 spans x 40 to 70 and
        // the pointer is at 45. Without this, zero allocations could come from hitting nothing.
        Assert.Equal("B1", h.Game.UI.Hovered!.Name);
    }
}
