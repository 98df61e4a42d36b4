using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Online;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Game.Menu;

/// <summary>
/// The unlockables' list ("ContentUnlockable"): the nine plain trails 30 to 38, free once the best score reaches
/// their points. The start fills the texts; <see cref="Refresh"/> shows which trails are available and in use.
/// </summary>
public sealed class SetUnlockableValues : Component
{
    public const string ObjectName = "ContentUnlockable";

    /// <summary>Colour names of trails 30 to 38, entry k showing trail 30 + k.</summary>
    public static readonly string[] TrailColors = ["White", "Blue", "Red", "Green", "Yellow", "Orange", "Pink", "Purple", "Turkise"];

    private M_RemoteConfig? m_RemoteConfig;
    private M_Global? m_Global;

    /// <summary>The entries whose state <see cref="Refresh"/> checks, each named by its trail number.</summary>
    public SceneObject[] objects = [];

    /// <summary>The points an entry shows for trail 30 + <paramref name="entry"/>: 200 to 1000.</summary>
    public static int PointsShown(int entry) => 200 + 100 * entry;

    /// <summary>
    /// The best score a plain trail needs: 300 to 1000 for trails 31 to 38. White is always there, whatever its
    /// label says.
    /// </summary>
    public static int PointsNeeded(int trail) => trail == SaveFields.FirstPlainTrail ? 0 : trail * 100 - 2800;

    protected override void Start()
    {
        (m_RemoteConfig, m_Global) = ShopEntries.Manager(Engine);
        for (var i = 0; i < TrailColors.Length; i++) SetTailValues(i, TrailColors[i], PointsShown(i));
    }

    public void SetTailValues(int child, string color, int price)
    {
        var entry = ShopEntries.Entry(Owner, child);
        ShopEntries.SetText(entry, 0, ShopEntries.TrailTitle(color));
        ShopEntries.SetText(entry, 1, ShopEntries.TrailDescription(color));
        ShopEntries.SetText(entry, 2, SaveFields.FromInt(price) + " Points");
    }

    /// <summary>Trails the best score has reached show whether they are in use; the others keep their points.</summary>
    public void Refresh()
    {
        m_Global ??= ShopEntries.Manager(Engine).Global;
        if (m_Global == null) return;
        var record = m_Global.v_Savegame;
        foreach (var item in objects)
        {
            if (item == null || ShopEntries.TrailOf(item, Log) is not { } trail) continue;
            if (trail is < SaveFields.FirstPlainTrail or > 39) continue;
            if (record.GetInt(SaveFields.BestScore) < PointsNeeded(trail)) continue;
            var selected = record.Get(SaveFields.SelectedTrail) == item.Name;
            ShopEntries.SetText(ShopEntries.Entry(Owner, trail - SaveFields.FirstPlainTrail), 2,
                selected ? ShopEntries.Active : ShopEntries.NotActive);
        }
    }
}
