using CinderMarrow.Game.Boot;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Menu;

/// <summary>What the item page's offers change: the lives and the coins, kept up to date while the page is shown.</summary>
internal sealed class ItemStock : Component
{
    internal Label label = null!;
    private string _lives = "", _max = "", _coins = "";

    protected override void LateUpdate()
    {
        var record = ShopEntries.Record(Engine);
        if (record == null || record.savegameArray.Count < SaveFields.Count) return;
        var lives = record.Get(SaveFields.Lives);
        var max = record.Get(SaveFields.MaxLives);
        var coins = record.Get(SaveFields.Coins);
        if (lives == _lives && max == _max && coins == _coins) return;
        (_lives, _max, _coins) = (lives, max, coins);
        label.Text = "<color=#FF5C8A>\u2665</color> " + lives + " / " + max + "     <color=#FFD45A>Coins</color> " + coins;
    }
}
