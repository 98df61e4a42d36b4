/*
 * Checks the toggle, the text field and the copying of a button, using a headless engine from
 * UiHarness. Input goes in as taps, typed text and key pulses, each followed by a frame, or by
 * widget name through Game.UI. Listeners collect the reported values in lists, and the final
 * comparison of those lists proves both what was reported and what was not. The Field helper
 * builds the text fields for the focus and submit tests.
 */
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Platform.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void Toggle_flips_on_click_reports_changes_and_shows_its_checkmark()
    {
        using var h = new UiHarness();
        var canvas = h.Canvas();
        var box = h.Box("Toggle", canvas.Owner, 0, 0, 100, 100);
        box.AddComponent<Image>();
        var check = h.Game.CreateObject("Checkmark", box.Transform).AddComponent<Image>();
        var toggle = box.AddComponent<Toggle>(t => t.Checkmark = check);
        var changes = new List<bool>();
        toggle.OnValueChanged.AddListener(changes.Add);
        // No frame has run yet: a toggle that starts off hides its checkmark as soon as it is
        // added.
        Assert.False(check.Enabled);

        h.Tap(50, 50);
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        h.Tap(50, 50); // the checkmark is hit now; it belongs to the toggle
        Assert.False(toggle.IsOn);
        // The first tap reports true, the second false, and this click by name true again. The two
        // assignments that follow report nothing, so the list ends with three entries, although
        // SetIsOnWithoutNotify still hides the checkmark.
        Assert.Equal(UIClickResult.Clicked, h.Game.UI.Click("Toggle"));
        toggle.IsOn = true; // unchanged: no report
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(check.Enabled);

        Assert.Equal([true, false, true], changes);
    }

    /// <summary>
    /// Builds a field 200 wide and 50 high at the canvas's top edge, starting at x. Its Image gives
    /// the pointer something to hit, and the two child labels show the typed text and the
    /// placeholder.
    /// </summary>
    private static (TextField field, Label text, Label placeholder) Field(UiHarness h, SceneObject parent, string name, float x)
    {
        var o = h.Box(name, parent, x, 0, 200, 50);
        o.AddComponent<Image>();
        var text = h.Game.CreateObject("Text", o.Transform).AddComponent<Label>();
        var placeholder = h.Game.CreateObject("Placeholder", o.Transform).AddComponent<Label>();
        placeholder.Text = "Enter code";
        var field = o.AddComponent<TextField>(f =>
        {
            f.TextComponent = text;
            f.Placeholder = placeholder;
        });
        return (field, text, placeholder);
    }

    [Fact]
    public void Text_field_takes_typing_while_focused_and_Enter_ends_the_edit()
    {
        using var h = new UiHarness();
        var (field, text, placeholder) = Field(h, h.Canvas().Owner, "Code", 0);
        field.CharacterLimit = 4;
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);

        // Text typed with no field focused is used up by the next frame and lost; if it were kept,
        // the first change reported later would not be "ab".
        h.Game.Input.Type("ignored");
        h.Frame();
        Assert.Equal("", field.Text);
        Assert.True(placeholder.Enabled);

        h.Tap(10, 10);
        Assert.True(field.IsFocused);
        Assert.Same(field, h.Game.UI.Focused);
        // Each input gets its own frame and so its own change report: "ab", then "a" after the
        // backspace, then "axyz". The limit of 4 leaves room for three more characters, so the "!"
        // is dropped.
        h.Game.Input.Type("ab");
        h.Frame();
        h.Game.Input.PulseKey(Key.Backspace);
        h.Frame();
        h.Game.Input.Type("xyz!");
        h.Frame();
        Assert.Equal("axyz", field.Text);
        Assert.Equal("axyz", text.Text);
        Assert.False(placeholder.Enabled);

        h.Game.Input.PulseKey(Key.Enter);
        h.Frame();
        Assert.False(field.IsFocused);
        Assert.Null(h.Game.UI.Focused);
        // The edit has ended, so this must show up neither in the text changes nor as a second
        // end.
        h.Game.Input.Type("q");
        h.Frame();

        Assert.Equal(["ab", "a", "axyz"], changes);
        Assert.Equal(["axyz"], ends);
    }

    [Fact]
    public void Pressing_elsewhere_ends_the_edit_and_a_second_field_takes_the_focus()
    {
        using var h = new UiHarness();
        var canvas = h.Canvas();
        var (first, _, _) = Field(h, canvas.Owner, "First", 0);
        // The first field spans x 0 to 200 and this one 300 to 500, so the taps at 10 and 310 each
        // land in one field only.
        var (second, _, _) = Field(h, canvas.Owner, "Second", 300);
        var ends = new List<string>();
        first.OnEndEdit.AddListener(t => ends.Add("first:" + t));
        second.OnEndEdit.AddListener(t => ends.Add("second:" + t));

        h.Tap(10, 10);
        h.Game.Input.Type("1");
        h.Frame();
        h.Tap(10, 10); // pressing the focused field keeps it
        Assert.True(first.IsFocused);
        h.Tap(310, 10);
        Assert.True(second.IsFocused);
        Assert.False(first.IsFocused);
        // Losing focus reports an end even when nothing was typed, hence "second:" with no text
        // after it. The first field's single entry shows that tapping it again while focused did
        // not end its edit.
        h.Tap(500, 900); // empty space
        Assert.Null(h.Game.UI.Focused);

        Assert.Equal(["first:1", "second:"], ends);
    }

    [Fact]
    public void Submit_text_by_name_sets_the_text_and_ends_the_edit()
    {
        using var h = new UiHarness();
        var canvas = h.Canvas();
        var (field, text, _) = Field(h, canvas.Owner, "Code", 0);
        // A widget named OK does exist, so the NotFound below shows that SubmitText looks for text
        // fields only.
        h.Button("OK", canvas.Owner, 300, 0, 50, 50);
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        // Focuses the field first, so that SubmitText has a running edit to end; the end must be
        // reported once, with the submitted text.
        h.Tap(10, 10);

        Assert.Equal(UIClickResult.Clicked, h.Game.UI.SubmitText("Code", "TESTER"));
        Assert.Equal(UIClickResult.NotFound, h.Game.UI.SubmitText("OK", "x"));
        // A refused submit must leave the earlier text in place and report no further end.
        field.Interactable = false;
        Assert.Equal(UIClickResult.NotInteractable, h.Game.UI.SubmitText("Code", "other"));

        Assert.Equal("TESTER", text.Text);
        Assert.False(field.IsFocused);
        Assert.Equal(["TESTER"], ends);
    }

    [Fact]
    public void A_copied_button_has_its_own_listeners_and_target()
    {
        using var h = new UiHarness();
        var canvas = h.Canvas();
        var clicks = new List<string>();
        var template = h.Game.CreateTemplate("Item");
        template.AddComponent<Image>();
        template.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("shared"));

        // The copy takes over the listener already on the template. The one added next belongs to
        // the copy alone, so invoking the template gives "shared" and invoking the copy gives
        // "shared" and "copy only".
        var copy = h.Game.Instantiate(template, canvas.Transform).GetComponent<Button>()!;
        copy.OnClick.AddListener(() => clicks.Add("copy only"));
        template.GetComponent<Button>()!.OnClick.Invoke();
        copy.OnClick.Invoke();

        Assert.Equal(["shared", "shared", "copy only"], clicks);
        // The target is the copy's own Image; if it still pointed at the template's, the copy's
        // states would tint the wrong object.
        Assert.Same(copy.GetComponent<Image>(), copy.TargetGraphic);
    }
}
