/*
 * Works the shop, the item page and the unlockables against a seeded save record. ShopKit.ToMenu
 * boots the game and writes the starting values, an Open method brings up the page, and the test
 * then clicks a control, or calls the menu's handler directly where no control can be pressed.
 * Results are read from the record, whose values come back as strings, from the list entries, and
 * from the number of save lines in the log. List positions follow the trail numbers: trail n is
 * entry n - 30 among the unlockables and n - 38 among the goodies.
 */
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Menu;
using CinderMarrow.Game.Tests.Boot;
using CinderMarrow.Platform.Rendering;
using CinderMarrow.Platform.UI;
using CinderMarrow.TestKit;
using BootWorld = CinderMarrow.Game.Tests.Boot.Boot;

namespace CinderMarrow.Game.Tests.Menu;

/// <summary>The goodie shop, the item page and the unlockables, worked through their controls in the real menu.</summary>
public sealed class ShopTests
{
    private const string Goodies = SetGoodieShopValues.ObjectName;
    private const string Trails = SetUnlockableValues.ObjectName;

    [Fact]
    public void A_special_trail_is_bought_once_shown_in_use_and_selected_again_for_nothing()
    {
        // Trail 40 is owned from the start and 41 costs 80, so 100 smaragds leave 20, too few to
        // pay for any trail again: a later selection that charged would show.
        using var game = ShopKit.ToMenu(r =>
        {
            r.SetInt(SaveFields.Smaragds, 100);
            r.SetFlag(40, true);
        }).OpenGoodies();
        var record = game.Save();

        game.Click("Buy 41").Frames(1);
        Assert.Equal(("20", "1", "41"), (record.Get(SaveFields.Smaragds), record.Get(41), record.Get(SaveFields.SelectedTrail)));
        Assert.Equal("Active", game.Status(Goodies, 3));
        Assert.Equal("Not active", game.Status(Goodies, 2));
        // Entries 3 and 2 are the owned trails 41 and 40, whose buy controls have left the screen;
        // entry 4, trail 42, is still for sale.
        Assert.False(game.BuyControlOnScreen(3));
        Assert.False(game.BuyControlOnScreen(2));
        Assert.True(game.BuyControlOnScreen(4));
        Assert.Equal("80", game.Status(Goodies, 4));

        // An owned trail, its buy control gone, is selected again by a tap on its entry, and costs nothing.
        game.Click("40").Frames(1);
        Assert.Equal(("20", "40"), (record.Get(SaveFields.Smaragds), record.Get(SaveFields.SelectedTrail)));
        Assert.Equal(("Active", "Not active"), (game.Status(Goodies, 2), game.Status(Goodies, 3)));
        game.Click("41").Frames(1);
        Assert.Equal(("20", "41"), (record.Get(SaveFields.Smaragds), record.Get(SaveFields.SelectedTrail)));
        Assert.Equal(("Not active", "Active"), (game.Status(Goodies, 2), game.Status(Goodies, 3)));
    }

    [Fact]
    public void Too_few_smaragds_for_a_trail_change_nothing_but_the_shop_is_refreshed_and_saved()
    {
        using var game = ShopKit.ToMenu(r =>
        {
            r.SetInt(SaveFields.Smaragds, 20);
            r.SetFlag(41, true);
            r.SetInt(SaveFields.SelectedTrail, 41);
        }).OpenGoodies();
        // ToList takes a snapshot; holding the live array instead would compare it with itself and
        // always pass.
        var before = game.Save().savegameArray.ToList();
        var saves = game.Saves();

        game.Click("Buy 42");
        Assert.Equal(before, game.Save().savegameArray);
        // The refused purchase still saves once, unlike the refused DoubleSpawnRate, which does
        // not save.
        Assert.Equal(saves + 1, game.Saves());
        Assert.Contains("ITEM: 42 checked", game.LogLines);
        Assert.True(game.BuyControlOnScreen(4));
        Assert.Equal("80", game.Status(Goodies, 4));
    }

    [Fact]
    public void Double_max_lives_can_be_bought_twice_from_ten_and_the_lives_label_follows()
    {
        // Each purchase costs 150 and doubles the maximum, 10 to 20 to 40, while the current lives
        // stay at 10. Only at 40 does the entry turn Active and lose its buy control; at 20 it
        // still shows the price.
        using var game = ShopKit.ToMenu(r =>
        {
            r.SetInt(SaveFields.MaxLives, 10);
            r.SetInt(SaveFields.Lives, 10);
            r.SetInt(SaveFields.Smaragds, 300);
        }).OpenGoodies();
        var record = game.Save();

        game.Click("Buy DoubleLives").Frames(1);
        Assert.Equal(("20", "10", "150"), (record.Get(SaveFields.MaxLives), record.Get(SaveFields.Lives), record.Get(SaveFields.Smaragds)));
        Assert.Equal("150", game.Status(Goodies, 0));
        Assert.True(game.BuyControlOnScreen(0));
        Assert.Equal("10 / 20", game.Label("Lives Amount"));

        game.Click("Buy DoubleLives").Frames(1);
        Assert.Equal(("40", "0"), (record.Get(SaveFields.MaxLives), record.Get(SaveFields.Smaragds)));
        Assert.Equal("Active", game.Status(Goodies, 0));
        Assert.False(game.BuyControlOnScreen(0));
        Assert.Equal("10 / 40", game.Label("Lives Amount"));
    }

    /// <summary>
    /// The price is 200: one smaragd less buys nothing and keeps all 199, the exact amount is
    /// enough and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(199, "0", "199")]
    [InlineData(200, "1", "0")]
    public void Double_spawn_rate_needs_its_full_price(int smaragds, string bought, string left)
    {
        using var game = ShopKit.ToMenu(r => r.SetInt(SaveFields.Smaragds, smaragds)).OpenGoodies();
        var saves = game.Saves();

        game.Click("Buy DoubleSpawnRate");
        Assert.Equal((bought, left), (game.Save().Get(SaveFields.DoubleSpawnRate), game.Save().Get(SaveFields.Smaragds)));
        Assert.Equal(bought == "1" ? saves + 1 : saves, game.Saves());
        // The record is already changed right after the click; the list is read a frame later.
        game.Frames(1);
        Assert.Equal(bought == "0", game.BuyControlOnScreen(1));
        Assert.Equal(bought == "1" ? "Active" : "200", game.Status(Goodies, 1));
    }

    /// <summary>
    /// The score of 450 lies below the first listed threshold of 500, so entries 0 to 2 are usable
    /// and the other six show the points they need. Trail 31 is entry 1, hence Active there.
    /// </summary>
    [Fact]
    public void A_best_score_of_450_unlocks_white_blue_and_red_only()
    {
        using var game = ShopKit.ToMenu(r =>
        {
            r.SetInt(SaveFields.BestScore, 450);
            r.SetInt(SaveFields.SelectedTrail, 31);
        }).OpenUnlockables();
        var record = game.Save();

        string[] Statuses() => Enumerable.Range(0, 9).Select(k => game.Status(Trails, k)).ToArray();
        string[] expected = ["Not active", "Active", "Not active",
            "500 Points", "600 Points", "700 Points", "800 Points", "900 Points", "1000 Points"];
        Assert.Equal(expected, Statuses());

        // A trail the best score has not reached cannot be tapped; its handler, asked anyway, selects nothing.
        Assert.Equal(UIClickResult.NotInteractable, game.TryClick("Use 33"));
        var saves = game.Saves();
        // The argument joins the trail number and its points with an underscore. The refusal
        // leaves the selection at 31 and the flag of 33 at 0, yet still saves once.
        game.Menu().UnlockNormalTail2("33_500");
        game.Frames(1);
        Assert.Equal(saves + 1, game.Saves());
        Assert.Equal("31", record.Get(SaveFields.SelectedTrail));
        Assert.Equal("0", record.Get(33));
        Assert.Equal(expected, Statuses());

        game.Click("Use 32").Frames(1);
        Assert.Equal("32", record.Get(SaveFields.SelectedTrail));
        Assert.Equal("Active", game.Status(Trails, 2));
        Assert.Equal("Not active", game.Status(Trails, 1));
    }

    [Fact]
    public void The_lists_show_their_names_prices_and_points()
    {
        using var game = ShopKit.ToMenu(r => r.SetInt(SaveFields.BestScore, 0)).OpenGoodies();
        // Child 0 of an entry is its name, 1 its description and 2 its status, which shows the
        // price or points until the item is owned or unlocked.
        string Text(string list, int entry, int child) => game.EntryPart(list, entry, child).GetComponent<Label>()!.Text;

        Assert.Equal(("Double max lives", "Doubles your maximum lives permanently.", "150"), (Text(Goodies, 0, 0), Text(Goodies, 0, 1), Text(Goodies, 0, 2)));
        Assert.Equal(("Double spawn rate", "Doubles the smaragd spawnrate in game.", "200"), (Text(Goodies, 1, 0), Text(Goodies, 1, 1), Text(Goodies, 1, 2)));
        Assert.Equal(("another Rainbow trail", "Gives your character a another Rainbow trail while moving.", "80"),
            (Text(Goodies, 4, 0), Text(Goodies, 4, 1), Text(Goodies, 4, 2)));
        Assert.Equal("SuperGlow trail", Text(Goodies, 6, 0));

        // The shop must be closed and its tween over before the Trails button beneath it can be
        // reached.
        game.Click("Close Shop").Settled().OpenUnlockables();
        Assert.Equal(("White trail", "Active"), (Text(Trails, 0, 0), Text(Trails, 0, 2)));
        Assert.Equal(("Turkise trail", "Gives your character a Turkise trail while moving.", "1000 Points"),
            (Text(Trails, 8, 0), Text(Trails, 8, 1), Text(Trails, 8, 2)));
    }

    /// <summary>
    /// A pack is 100 coins for 5 smaragds: 5 buy it and leave 0, while 4 leave both amounts as they
    /// were.
    /// </summary>
    [Theory]
    [InlineData(5, "0", "100")]
    [InlineData(4, "4", "0")]
    public void Coins_cost_smaragds_and_too_few_keep_the_item_page_open(int smaragds, string left, string coins)
    {
        using var game = ShopKit.ToMenu(r =>
        {
            r.SetInt(SaveFields.Smaragds, smaragds);
            r.SetInt(SaveFields.Coins, 0);
        }).OpenItems();

        game.Click("Buy Coins").Settled();
        Assert.Equal((left, coins), (game.Save().Get(SaveFields.Smaragds), game.Save().Get(SaveFields.Coins)));
        Assert.Equal((true, true, false), (game.Shows("Shop"), game.Shows("ItemShop"), game.Shows("GoodieShop")));
        Assert.EndsWith("Coins " + coins, game.Get<Label>("Items Stock").PlainText);
    }

    [Fact]
    public void Too_few_smaragds_for_coins_switch_the_shop_to_its_item_page()
    {
        using var game = ShopKit.ToMenu(r => r.SetInt(SaveFields.Smaragds, 4)).OpenGoodies();
        // The Buy Coins control belongs to the item page, so the handler is called directly while
        // the goodie page is showing. "100*5" reads as coins, then price.
        game.Menu().BuyCoins("100*5");
        game.Settled();
        Assert.Equal((true, true, false), (game.Shows("Shop"), game.Shows("ItemShop"), game.Shows("GoodieShop")));
        Assert.Equal("4", game.Save().Get(SaveFields.Smaragds));
    }

    [Theory]
    [InlineData(30)]
    [InlineData(35)]
    [InlineData(37)]
    [InlineData(43)]
    public void A_trail_swatch_shows_the_colour_the_trail_has_in_a_run(int trail)
    {
        using var game = ShopKit.ToMenu(r => r.SetInt(SaveFields.SelectedTrail, trail));
        // Both pages are opened in turn before a swatch is read. The goodie list is closed again
        // by then, which is why the lookup below includes inactive objects.
        game.OpenGoodies().Click("Close Shop").Settled().OpenUnlockables();
        var list = trail < 40 ? Trails : Goodies;
        // Trail 37 is entry 7 of the unlockables; trail 43 is entry 5 of the goodies.
        var entry = trail < 40 ? trail - 30 : trail - 38;
        var swatch = game.Game.FindIncludingInactive(list)!.Transform.GetChild(entry).Owner.FindChild("Swatch")!.GetComponent<Image>()!.Color;

        game.Click("Close Trails").Settled();
        Run.RunKit.StartRun(game, frames: 2);
        var inRun = game.Find("Player Sphere/Trail").GetComponent<TrailRenderer>()!.Material!.Color;
        Assert.Equal(inRun, swatch);
    }

    /// <summary>
    /// The rows cover a missing separator, a part that is empty or not a number, and trail numbers
    /// out of range.
    /// </summary>
    [Theory]
    [InlineData("UnlockNormalTail2", "33")]
    [InlineData("UnlockNormalTail2", "x_0")]
    [InlineData("UnlockNormalTail2", "31_many")]
    [InlineData("UnlockNormalTail2", "250_0")]
    [InlineData("UnlockNormalTail2", "-1_0")]
    [InlineData("BuyCoins", "100")]
    [InlineData("BuyCoins", "lots*5")]
    [InlineData("BuyCoins", "100*")]
    [InlineData("UnlockSpecialTail", "250")]
    [InlineData("UnlockNormalTail", "-1")]
    public void An_argument_that_does_not_read_changes_nothing_and_says_so_once(string handler, string argument)
    {
        using var game = ShopKit.ToMenu(r =>
        {
            // With 1000 smaragds and a best score of 1000, neither price nor points can be the
            // reason for a refusal.
            r.SetInt(SaveFields.Smaragds, 1000);
            r.SetInt(SaveFields.BestScore, 1000);
        });
        var menu = game.Menu();
        var before = game.Save().savegameArray.ToList();
        var lines = game.LogLines.Count;
        var saves = game.Saves();

        switch (handler)
        {
            case "UnlockNormalTail2": menu.UnlockNormalTail2(argument); break;
            case "BuyCoins": menu.BuyCoins(argument); break;
            case "UnlockSpecialTail": menu.UnlockSpecialTail(int.Parse(argument)); break;
            default: menu.UnlockNormalTail(int.Parse(argument)); break;
        }

        Assert.Equal(before, game.Save().savegameArray);
        Assert.Equal(saves, game.Saves());
        // Skipping the earlier lines leaves what the call logged: exactly one line, which must
        // start with the handler's name and contain the argument.
        var said = Assert.Single(game.LogLines.Skip(lines));
        Assert.StartsWith(handler + ": ", said);
        Assert.Contains(argument, said);
    }

    [Fact]
    public void A_bought_trail_and_its_selection_survive_a_restart()
    {
        var boot = BootWorld.Offline();
        using var game = ShopKit.ToMenu(r => r.SetInt(SaveFields.Smaragds, 100), boot).OpenGoodies();
        // The stored save lags behind the record, so the restart waits up to 5 seconds until its
        // first two fields match and field 43 holds the purchase. Fields are joined by asterisks,
        // so Split gives the same indices as the record.
        game.Click("Buy 43").Frames(1).Until(() => game.Pref("localSave").StartsWith(string.Join("*", game.Save().savegameArray.Take(2))) &&
            game.Pref("localSave").Split('*')[43] == "1", 5, "the save");

        // Reuses the same boot and passes no record action: the values read below can only come
        // from the stored save.
        ShopKit.ToMenu(boot: boot, previous: game).OpenGoodies();
        var record = game.Save();
        Assert.Equal(("1", "43", "20"), (record.Get(43), record.Get(SaveFields.SelectedTrail), record.Get(SaveFields.Smaragds)));
        Assert.Equal("Active", game.Status(Goodies, 5));
        Assert.False(game.BuyControlOnScreen(5));
    }
}
