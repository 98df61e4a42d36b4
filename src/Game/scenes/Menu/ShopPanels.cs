/*
 * Builds the shop window with its two tabbed pages, and the trails window, under the parent the
 * caller passes, and returns the four objects in a Built record. Panel makes a dimmed layer with
 * its frame, and Page makes a box inside the shop's frame. All four come back inactive: MenuScene
 * registers them with its MenuPanelSwitch under the controller's flags, and the buttons here just
 * call the controller.
 */
using System.Numerics;
using CinderMarrow.Game.Menu;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Scenes;

/// <summary>
/// The shop (with its goodie and item pages) and the unlockables panel of the menu. Each panel is a dimmed
/// full-screen layer with a framed window (its child "Frame"), a title and a close control; they start hidden.
/// </summary>
public static class ShopPanels
{
    public sealed record Built(SceneObject Shop, SceneObject GoodieShop, SceneObject ItemShop, SceneObject Unlockables);

    public static Built Build(Engine game, SceneObject parent, M_MainMenu menu, bool vertical)
    {
        var size = vertical ? new Vector2(940, 1360) : new Vector2(1500, 900);

        var shop = Panel(game, parent, "Shop Panel", "SHOP", MenuScene.Gem, size, out var shopFrame);
        MenuScene.CloseButton(game, "Close Shop", shopFrame, size, () => menu.SetShopActive(false));
        var balance = UiKit.Label(game, "Shop Balance", shopFrame, "", 44, new Vector2(300, 70), new Vector2(-size.X / 2 + 190, size.Y / 2 - 90),
            MenuScene.Gem, TextAlignment.MiddleLeft, bold: true);
        // The controller gets no reference to this label; it carries the controller's own tag
        // instead, so the tag has to stay on it.
        balance.Owner.Tag = M_MainMenu.SmaragdTextShopTag;
        var tabY = size.Y / 2 - 220;
        UiKit.Button(game, "Goodies Tab", shopFrame, "Goodies", new Vector2(380, 100), new Vector2(-200, tabY), MenuScene.Gem, () =>
        {
            // The other page's flag is cleared before this one is set, so a tab press does not ask
            // for both pages together.
            menu.SetItemShopBool(false);
            menu.SetGoodieShopBool(true);
        });
        UiKit.Button(game, "Items Tab", shopFrame, "Items", new Vector2(380, 100), new Vector2(200, tabY), MenuScene.Gem, () =>
        {
            menu.SetGoodieShopBool(false);
            menu.SetItemShopBool(true);
        });
        // In portrait a page is 860 × 1000 and, centred 140 below the middle, runs from 360 down
        // to -640: 50 under the tabs and 40 above the frame's lower edge. Landscape keeps the same
        // gaps.
        var pageSize = new Vector2(size.X - 80, size.Y - 360);
        var goodies = Page(game, shopFrame, "GoodieShop", "Goodies for smaragds", pageSize);
        var items = Page(game, shopFrame, "ItemShop", "Lives and coins", pageSize);

        var unlockables = Panel(game, parent, "Unlockables Panel", "TRAILS", UiKit.Cyan, size, out var trailsFrame);
        MenuScene.CloseButton(game, "Close Trails", trailsFrame, size, menu.HideUnlockables);

        return new Built(shop, goodies, items, unlockables);
    }

    private static SceneObject Panel(Engine game, SceneObject parent, string name, string title, Platform.Color edge, Vector2 size,
        out SceneObject frame)
    {
        var panel = UiKit.Fill(game, name, parent, UiKit.Backdrop.WithAlpha(0.86f));
        frame = UiKit.Panel(game, "Frame", panel, size, Vector2.Zero, edge);
        UiKit.Label(game, "Title", frame, title, 78, new Vector2(600, 110), new Vector2(0, size.Y / 2 - 90), edge, bold: true);
        panel.SetActive(false);
        return panel;
    }

    private static SceneObject Page(Engine game, SceneObject frame, string name, string title, Vector2 size)
    {
        var page = UiKit.Box(game, name, frame, size, new Vector2(0, -140));
        UiKit.Label(game, "Title", page, title, 44, new Vector2(size.X, 70), new Vector2(0, size.Y / 2 - 50), UiKit.Muted);
        page.SetActive(false);
        return page;
    }
}
