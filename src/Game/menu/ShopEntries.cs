using System.Numerics;
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Online;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Menu;

/// <summary>
/// What the two item lists share. An entry's children are its title label (0), description label (1), price or
/// status label (2) and buy control (3).
/// </summary>
internal static class ShopEntries
{
    public const string Active = "Active";
    public const string NotActive = "Not active";

    /// <summary>Where a buy control goes once its item is owned: far outside every screen.</summary>
    public static readonly Vector3 OutOfSight = new(9999, 9999, 9999);

    public static string TrailTitle(string color) => color + " trail";

    public static string TrailDescription(string color) => "Gives your character a " + color + " trail while moving.";

    /// <summary>The Manager's remote settings and shared state.</summary>
    public static (M_RemoteConfig? Config, M_Global? Global) Manager(Engine game)
    {
        var manager = game.Find(ObjectNames.Manager);
        return (manager?.GetComponent<M_RemoteConfig>(), manager?.GetComponent<M_Global>());
    }

    /// <summary>The Manager's savegame record; null without a Manager.</summary>
    public static V_Savegame? Record(Engine game) => game.Find(ObjectNames.Manager)?.GetComponent<M_Global>()?.v_Savegame;

    /// <summary>Child <paramref name="index"/> of the list, or null when the list is shorter.</summary>
    public static SceneObject? Entry(SceneObject list, int index) =>
        index >= 0 && index < list.Transform.ChildCount ? list.Transform.GetChild(index).Owner : null;

    public static SceneObject? Part(SceneObject? entry, int index) => entry == null ? null : Entry(entry, index);

    public static void SetText(SceneObject? entry, int part, string text)
    {
        var label = Part(entry, part)?.GetComponent<Label>();
        if (label != null) label.Text = text;
    }

    public static void HideBuyControl(SceneObject? entry)
    {
        var control = Part(entry, 3);
        if (control != null) control.Transform.Position = OutOfSight;
    }

    /// <summary>The trail number an entry object is named by, or null (with a log line) when the name is none.</summary>
    public static int? TrailOf(SceneObject entry, Log log)
    {
        if (SaveFields.TryParseInt(entry.Name, out var trail) && trail is >= 0 and < SaveFields.Count) return trail;
        log.Write("ITEM: " + entry.Name + " is not a trail number; skipped.");
        return null;
    }
}
