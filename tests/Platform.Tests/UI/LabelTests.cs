/*
 * Checks how a label turns markup into styled runs and plain text, and when that work is repeated.
 * Describe flattens the runs into a short string, so that a test compares text, order and style in
 * one assertion. The remaining tests change a label after its runs have been read, to show that
 * style, text and the rich text switch take effect on the next read.
 */
using CinderMarrow.TestKit;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Platform.Tests.UI;

/// <summary>
/// Rules the parsing cases pin down: tag names ignore case, an unclosed tag lasts to the end, a
/// closing tag restores the enclosing style, and neighbouring runs of equal style merge. An unknown
/// tag, a bad value or a stray closing tag stays in the text as written. For example,
/// "&lt;&lt;b&gt;x&lt;/b&gt;&gt;" gives "&lt;", a bold "x" and "&gt;", so its plain text is
/// "&lt;x&gt;".
/// </summary>
public class LabelTests
{
    // Runs written as [text]{style}: c=colour hex unless white, b, i, s=size unless 14.
    [Theory]
    [InlineData("Hello", "[Hello]{}", "Hello")]
    [InlineData("", "", "")]
    [InlineData("<b>Bold</b> plain", "[Bold]{b} [ plain]{}", "Bold plain")]
    [InlineData("<B>x</B>", "[x]{b}", "x")]
    [InlineData("<i>slanted to the end", "[slanted to the end]{i}", "slanted to the end")]
    [InlineData("<color=#FF0000>red <b>bold <size=20>big</size></b> red</color> end",
        "[red ]{c=#FF0000} [bold ]{c=#FF0000,b} [big]{c=#FF0000,b,s=20} [ red]{c=#FF0000} [ end]{}", "red bold big red end")]
    [InlineData("<color=#00FF0080>half</color>", "[half]{c=#00FF0080}", "half")]
    [InlineData("<color=orange>o</color><color=yellow>y</color><color=\"blue\">q</color>",
        "[o]{c=#FF8000} [y]{c=#FFFF00} [q]{c=#0000FF}", "oyq")]
    [InlineData("<color=#FF0000>a<color=#0000FF>b</color>c", "[a]{c=#FF0000} [b]{c=#0000FF} [c]{c=#FF0000}", "abc")]
    [InlineData("<size=30>big <size=10>small</size> big", "[big ]{s=30} [small]{s=10} [ big]{s=30}", "big small big")]
    [InlineData("<b>a</b><b>b</b>", "[ab]{b}", "ab")]
    [InlineData("<u>under</u>", "[<u>under</u>]{}", "<u>under</u>")]
    [InlineData("<color=#GG0000>x</color>", "[<color=#GG0000>x</color>]{}", "<color=#GG0000>x</color>")]
    [InlineData("<color=pink>x", "[<color=pink>x]{}", "<color=pink>x")]
    [InlineData("<size=abc>x</size><size=0>y", "[<size=abc>x</size><size=0>y]{}", "<size=abc>x</size><size=0>y")]
    [InlineData("a</b>b", "[a</b>b]{}", "a</b>b")]
    [InlineData("a <b", "[a <b]{}", "a <b")]
    [InlineData("1 < 2 <b>yes</b>", "[1 < 2 ]{} [yes]{b}", "1 < 2 yes")]
    [InlineData("<<b>x</b>>", "[<]{} [x]{b} [>]{}", "<x>")]
    public void Parses_markup_into_runs(string text, string expectedRuns, string expectedPlain)
    {
        using var h = new UiHarness();
        var label = h.Game.CreateObject("L").AddComponent<Label>();
        label.Text = text;

        Assert.Equal(expectedRuns, Describe(label.Runs));
        Assert.Equal(expectedPlain, label.PlainText);
    }

    [Fact]
    public void Runs_follow_the_label_style_without_reparsing_and_reading_them_does_not_allocate()
    {
        using var h = new UiHarness();
        var label = h.Game.CreateObject("L").AddComponent<Label>();
        label.Text = "<color=#FF0000>lives</color> 5";
        var runs = label.Runs;
        // Kept to compare by reference later: a second parse would cut out a new string with the
        // same characters.
        var firstText = runs[1].Text;

        label.Color = Color.Green;
        label.FontSize = 40;
        label.Bold = true;
        // The label's colour fills in just where the markup sets none, so "lives" stays red and "
        // 5" turns green; size and bold reach both runs.
        Assert.Equal("[lives]{c=#FF0000,b,s=40} [ 5]{c=#00FF00,b,s=40}", Describe(label.Runs));
        Assert.Same(firstText, label.Runs[1].Text); // resolved again, not parsed again

        label.Text = "<color=#FF0000>lives</color>" + " 5"; // equal text, new string
        // Reading once here does the work caused by the assignment outside the measurement.
        _ = label.Runs;
        Assert.Equal(0, Allocations.Measure(() =>
        {
            for (var i = 0; i < 1000; i++)
            {
                var r = label.Runs;
                _ = r[0].Color;
                _ = label.PlainText;
            }
        }));
    }

    [Fact]
    public void Without_rich_text_the_markup_is_shown()
    {
        using var h = new UiHarness();
        var label = h.Game.CreateObject("L").AddComponent<Label>();
        label.Text = "<b>x</b>";
        Assert.Equal("x", label.PlainText);
        // The parsed result has already been read at this point, so the switch must replace it in
        // both Runs and PlainText.
        label.RichText = false;
        Assert.Equal("[<b>x</b>]{}", Describe(label.Runs));
        Assert.Equal("<b>x</b>", label.PlainText);
    }

    /// <summary>
    /// Writes a style part when it differs from white, upright, regular and size 14, in the fixed
    /// order colour, b, i, size; expected strings must keep that order. A red, bold run of size 20
    /// becomes "[big]{c=#FF0000,b,s=20}", and an empty list becomes an empty string.
    /// </summary>
    private static string Describe(IReadOnlyList<TextRun> runs)
    {
        var parts = new List<string>();
        foreach (var r in runs)
        {
            var style = new List<string>();
            if (r.Color != Color.White) style.Add("c=" + r.Color.ToHex());
            if (r.Bold) style.Add("b");
            if (r.Italic) style.Add("i");
            if (r.Size != 14) style.Add("s=" + r.Size);
            parts.Add($"[{r.Text}]{{{string.Join(",", style)}}}");
        }
        return string.Join(" ", parts);
    }
}
