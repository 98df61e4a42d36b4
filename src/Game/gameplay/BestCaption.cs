using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Gameplay;

/// <summary>
/// Says what the run's best-score label holds once the run has ended and it shows the stored best as a bare
/// number: a second label over it, in the same box, font and alignment, reads "Best: " and then the same number
/// drawn clear, so the caption ends where the number starts, whatever its width (the texts come made from
/// <see cref="NumberTexts"/>, so the frame that shows it allocates nothing). While the label says "Best: " itself,
/// the caption is hidden.
/// </summary>
public sealed class BestCaption : Component
{
    public Label? best;
    public Label? caption;

    private string? _seen;

    protected override void LateUpdate()
    {
        if (best == null || caption == null) return;
        var text = best.Text;
        if (ReferenceEquals(text, _seen)) return;
        _seen = text;
        var value = 0;
        var bare = IsNumber(text) && int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign,
            System.Globalization.CultureInfo.InvariantCulture, out value);
        if (bare) caption.Text = NumberTexts.BestCaption(value);
        if (caption.Owner.ActiveSelf != bare) caption.Owner.SetActive(bare);
    }

    protected override void OnCloned(CloneMap map)
    {
        best = map.MapNullable(best);
        caption = map.MapNullable(caption);
    }

    protected override void OnRecycled(Component original) => _seen = ((BestCaption)original)._seen;

    private static bool IsNumber(string text)
    {
        var digits = text.StartsWith('-') ? text.AsSpan(1) : text;
        if (digits.Length == 0) return false;
        foreach (var c in digits)
            if (!char.IsAsciiDigit(c)) return false;
        return true;
    }
}
