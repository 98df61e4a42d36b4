using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Menu;
using CinderMarrow.Game.Scenes;
using CinderMarrow.Game.Tests.Boot;
using CinderMarrow.Platform.Animation;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.UI;
using CinderMarrow.TestKit;
using BootWorld = CinderMarrow.Game.Tests.Boot.Boot;

namespace CinderMarrow.Game.Tests.Menu;

/// <summary>Boots the real game to its menu and works its shop and unlockables by their controls.</summary>
internal static class ShopKit
{
    public const string SaveStarted = "Get time from server.";

    /// <summary>An offline first start, the consent answered, the menu open and the record set as given.</summary>
    public static TestGame ToMenu(Action<V_Savegame>? record = null, BootWorld? boot = null, TestGame? previous = null)
    {
        boot ??= BootWorld.Offline();
        var game = boot.Start(previous);
        if (previous == null) game.Consent(personalised: false);
        game.UntilMenu();
        record?.Invoke(game.Global().v_Savegame);
        return game.Frames(2);
    }


    public static TestGame OpenGoodies(this TestGame game) => game.MenuUsable().Click("Shop Button").Frames(2);

    public static TestGame OpenItems(this TestGame game) => game.MenuUsable().Click("Shop Button").Frames(1).Click("Items Tab").Settled();

    /// <summary>Runs until the panels' open and close tweens are over.</summary>
    public static TestGame Settled(this TestGame game) => game.Seconds(0.3);

    public static TestGame OpenUnlockables(this TestGame game) => game.MenuUsable().Click("Trails Button").Frames(2);

    public static V_Savegame Save(this TestGame game) => game.Global().v_Savegame;

    /// <summary>Child <paramref name="child"/> of list entry <paramref name="entry"/>.</summary>
    public static SceneObject EntryPart(this TestGame game, string list, int entry, int child) =>
        game.Game.FindIncludingInactive(list)!.Transform.GetChild(entry).GetChild(child).Owner;

    public static string Status(this TestGame game, string list, int entry) =>
        game.EntryPart(list, entry, 2).GetComponent<Label>()!.Text;

    /// <summary>Whether the entry's buy control lies inside the screen.</summary>
    public static bool BuyControlOnScreen(this TestGame game, int entry)
    {
        var rect = game.EntryPart(SetGoodieShopValues.ObjectName, entry, 3).GetComponent<UIRect>()!.ScreenRect;
        return rect.X < game.Game.Screen.Width && rect.X + rect.Width > 0 && rect.Y < game.Game.Screen.Height && rect.Y + rect.Height > 0;
    }

    public static int Saves(this TestGame game) => game.LogLines.Count(l => l == SaveStarted);

    public static bool Shows(this TestGame game, string name) => game.FindOrNull(name) != null;
}
