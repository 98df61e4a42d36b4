using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Online;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Game.Menu;

/// <summary>
/// The goodie shop's item list ("ContentSmaragd"): double max lives, double spawn rate and the five special
/// trails. The start fills titles, descriptions and prices; <see cref="Refresh"/> shows what is owned.
/// </summary>
public sealed class SetGoodieShopValues : Component
{
    public const string ObjectName = "ContentSmaragd";

    /// <summary>Colour names of the special trails 40 to 44, shown on entries 2 to 6.</summary>
    public static readonly string[] TrailColors = ["Rainbow", "Military", "another Rainbow", "Skull", "SuperGlow"];

    /// <summary>The maximum lives at which "Double max lives" counts as owned.</summary>
    public const string DoubledMaxLives = "40";

    private M_RemoteConfig? m_RemoteConfig;
    private M_Global? m_Global;

    /// <summary>The trail entries whose state <see cref="Refresh"/> checks, each named by its trail number.</summary>
    public SceneObject[] objects = [];

    protected override void Start()
    {
        Link();
        if (m_RemoteConfig == null) return;
        var list = Owner;
        var lives = ShopEntries.Entry(list, 0);
        ShopEntries.SetText(lives, 0, "Double max lives");
        ShopEntries.SetText(lives, 1, "Doubles your maximum lives permanently.");
        ShopEntries.SetText(lives, 2, SaveFields.FromInt(m_RemoteConfig.price_doubleLives));
        var spawn = ShopEntries.Entry(list, 1);
        ShopEntries.SetText(spawn, 0, "Double spawn rate");
        ShopEntries.SetText(spawn, 1, "Doubles the smaragd spawnrate in game.");
        ShopEntries.SetText(spawn, 2, SaveFields.FromInt(m_RemoteConfig.price_doubleSpawnRate));
        for (var i = 0; i < TrailColors.Length; i++) SetTailValues(i + 2, TrailColors[i], m_RemoteConfig.price_specialTailes);
    }

    private void Link()
    {
        if (m_Global != null) return;
        (m_RemoteConfig, m_Global) = ShopEntries.Manager(Engine);
    }

    public void SetTailValues(int child, string color, int price)
    {
        var entry = ShopEntries.Entry(Owner, child);
        ShopEntries.SetText(entry, 0, ShopEntries.TrailTitle(color));
        ShopEntries.SetText(entry, 1, ShopEntries.TrailDescription(color));
        ShopEntries.SetText(entry, 2, SaveFields.FromInt(price));
    }

    /// <summary>Owned items lose their buy control and show whether they are in use. Nothing is ever put back.</summary>
    public void Refresh()
    {
        Link();
        if (m_Global == null) return;
        var record = m_Global.v_Savegame;
        if (record.Get(SaveFields.MaxLives) == DoubledMaxLives) Owned(ShopEntries.Entry(Owner, 0), ShopEntries.Active);
        if (record.GetFlag(SaveFields.DoubleSpawnRate)) Owned(ShopEntries.Entry(Owner, 1), ShopEntries.Active);

        foreach (var item in objects)
        {
            if (item == null) continue;
            Log.Write("ITEM: " + item.Name + " checked");
            if (ShopEntries.TrailOf(item, Log) is not { } trail || !record.GetFlag(trail)) continue;
            if (trail is < SaveFields.FirstSpecialTrail or > SaveFields.LastSpecialTrail) continue;
            Log.Write(item.Name);
            var selected = record.Get(SaveFields.SelectedTrail) == item.Name;
            Owned(ShopEntries.Entry(Owner, trail - 38), selected ? ShopEntries.Active : ShopEntries.NotActive);
        }
    }

    private static void Owned(SceneObject? entry, string status)
    {
        ShopEntries.HideBuyControl(entry);
        ShopEntries.SetText(entry, 2, status);
    }
}
