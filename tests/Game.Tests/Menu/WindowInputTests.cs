using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Tests.Boot;
using CinderMarrow.Game.Tests.Run;
using CinderMarrow.Platform;
using CinderMarrow.Platform.UI;
using CinderMarrow.TestKit;
using Controls = CinderMarrow.Game.Scenes.MenuScene.Controls;

namespace CinderMarrow.Game.Tests.Menu;

/// <summary>
/// What a window over the menu and a control out of sight let through: nothing, by pointer, key or name; the
/// back key closes the topmost window alone; nothing of the menu stays over a run.
/// </summary>
public sealed class WindowInputTests
{
    [Theory]
    [InlineData("DoubleSpawnRate", false)] // bought by the first Enter: its control leaves, the next two buy nothing
    [InlineData("DoubleLives", true)]      // owned at a maximum of 40: its control is out of sight from the start
    public void A_buy_control_out_of_sight_is_neither_focused_nor_pressed(string item, bool ownedBefore)
    {
        using var game = ShopKit.ToMenu(r =>
        {
            r.SetInt(SaveFields.Smaragds, 1000);
            if (ownedBefore) r.SetInt(SaveFields.MaxLives, 40);
        }).OpenGoodies().Settled();
        var control = "Buy " + item;
        var record = game.Save();

        var seen = new List<string?>();
        for (var i = 0; i < 16 && game.Game.UI.Selected?.Owner.Name != control; i++)
        {
            game.Key(Key.Tab).Frames(2);
            seen.Add(game.Game.UI.Selected?.Owner.Name);
        }
        Assert.Equal(!ownedBefore, seen.Contains(control));
        if (!ownedBefore)
            for (var i = 0; i < 3; i++) game.Key(Key.Enter).Frames(2);

        var left = ownedBefore ? 1000 : 1000 - game.Remote().price_doubleSpawnRate;
        Assert.Equal(left, record.GetInt(SaveFields.Smaragds));
        Assert.Equal(UIClickResult.OutOfReach, game.TryClick(control));
        Assert.Equal(left, record.GetInt(SaveFields.Smaragds));
        Assert.Equal(ownedBefore ? "40" : "10", record.Get(SaveFields.MaxLives));
        Assert.Equal("Active", game.Status(Game.Menu.SetGoodieShopValues.ObjectName, item == "DoubleLives" ? 0 : 1));
    }

    /// <summary>How each window is opened over the usable menu, and its object.</summary>
    public static TheoryData<string> Windows => new() { "DailyReward", "Option Panel", "Shop", "Unlockables", "Services Unavailable", "QuitUI" };

    [Theory]
    [MemberData(nameof(Windows))]
    public void An_open_window_takes_all_input_and_the_back_key_closes_it_alone(string window)
    {
        using var game = RunKit.ToMenu().MenuUsable();
        var menu = game.Menu();
        switch (window)
        {
            case "DailyReward": menu.OpenDailyReward(); break;
            case "Option Panel": game.Click(Controls.Options); break;
            case "Shop": game.Click(Controls.Shop); break;
            case "Unlockables": game.Click(Controls.Trails); break;
            case "Services Unavailable": game.Click(Controls.Achievements); break;
            case "QuitUI": game.Key(Key.Escape); break; // nothing open: the back key asks
        }
        game.Seconds(0.5);
        var root = game.Find(window);
        var lives = game.Record()[SaveFields.Lives];

        // The start button beneath: by name, by the pointer at its middle, by keys.
        Assert.Equal(UIClickResult.OutOfReach, game.TryClick(Controls.Start));
        game.Press(game.Get<Button>(Controls.Start).ScreenRect.Center).Frames(1).Release().Frames(1);
        for (var i = 0; i < 10; i++)
        {
            game.Key(Key.Tab).Frames(2);
            var selected = game.Game.UI.Selected!;
            Assert.True(Inside(selected.Transform, root.Transform), $"{selected.Owner.Name} lies outside {window}");
        }
        game.Seconds(1.5);
        Assert.False(game.Game.Scenes.IsLoaded(RunKit.GameScene));
        Assert.Equal(lives, game.Record()[SaveFields.Lives]);

        game.Key(Key.Escape).Frames(2).Settled();
        Assert.Null(game.FindOrNull(window));
        Assert.Null(game.FindOrNull("QuitUI")); // the back key closed the window, and asked nothing more
        Assert.True(game.MenuLoaded());
    }

    private static bool Inside(Platform.Core.Transform? t, Platform.Core.Transform root)
    {
        for (; t != null; t = t.Parent)
            if (t == root) return true;
        return false;
    }

    [Fact]
    public void The_daily_window_opened_while_a_run_starts_does_not_stay_over_the_run()
    {
        using var game = RunKit.ToMenu().MenuUsable();
        game.Click(Controls.Start).Frames(2);
        game.Click(Controls.Daily).Frames(1); // in the second before the run loads
        Assert.NotNull(game.FindOrNull("DailyReward"));
        game.Until(() => game.Game.Scenes.IsLoaded(RunKit.GameScene), 5, "the run").Frames(2);
        Assert.Null(game.FindOrNull("DailyReward"));
        Assert.Null(game.Game.UI.TopOverlay);
    }
}
