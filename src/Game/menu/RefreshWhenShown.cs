using CinderMarrow.Game.Boot;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Menu;

/// <summary>
/// Shows what is owned and in use each time a list is shown, in the frame after it appears (once its texts
/// are filled), and the best score when there is a label for it.
/// </summary>
internal sealed class RefreshWhenShown : Component
{
    internal Action refresh = null!;
    internal Label? best;
    /// <summary>Use controls with the best score they need: a trail not yet reached cannot be tapped.</summary>
    internal readonly List<(Button Use, int Points)> locks = new();
    private bool _pending;

    protected override void OnEnable() => _pending = true;

    protected override void Update()
    {
        if (!_pending) return;
        _pending = false;
        refresh();
        var record = ShopEntries.Record(Engine);
        if (record == null) return;
        if (best != null) best.Text = "Your best: " + record.Get(SaveFields.BestScore) + " Points";
        var score = record.GetInt(SaveFields.BestScore);
        foreach (var (use, points) in locks) use.Interactable = score >= points;
    }
}
