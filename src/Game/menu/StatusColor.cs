using CinderMarrow.Game.Ui;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Menu;

/// <summary>A price label turns green while its item is in use and grey while it is owned but not in use.</summary>
internal sealed class StatusColor : Component
{
    internal Label label = null!;
    private string? _shown;

    protected override void LateUpdate()
    {
        if (ReferenceEquals(_shown, label.Text)) return;
        _shown = label.Text;
        label.Color = _shown switch
        {
            ShopEntries.Active => UiKit.GemGreen,
            ShopEntries.NotActive => UiKit.Muted,
            _ => UiKit.Gold,
        };
    }
}
