using CinderMarrow.Game.Shell;
using CinderMarrow.Game.Menu;
using CinderMarrow.Game.Tests.Run;
using CinderMarrow.Platform;
using CinderMarrow.Platform.UI;
using CinderMarrow.TestKit;

namespace CinderMarrow.Game.Tests.Menu;

/// <summary>Keyboard and pad players reach every control of every panel, in order, and nothing beneath it.</summary>
public sealed class MenuFocusTests
{
    [Theory]
    [InlineData("DailyReward")]
    [InlineData("Interface")]
    [InlineData("Option Panel")]
    [InlineData("Shop")]
    [InlineData("Shop Items")]
    [InlineData("Unlockables")]
    [InlineData("OptionsUI")]
    [InlineData("QuitUI")]
    public void Tab_reaches_every_interactable_control_of_the_open_panel_in_order_and_wraps(string panel)
    {
        using var game = RunKit.ToMenu().Seconds(1);
        var menu = game.Game.FindAll<M_MainMenu>().Single();
        if (panel != "DailyReward")
        {
            game.Click("Close Daily").Seconds(1);
            Open(game, menu, panel);
        }
        game.Seconds(1); // panels pop in

        var root = game.Find(panel == "Shop Items" ? "Shop" : panel);
        var controls = root.GetComponentsInChildren<Selectable>().Where(s => s.IsInteractable).ToList();
        Assert.NotEmpty(controls);
        // The ring starts on the panel's main action when it has one, and goes round from there.
        var start = Math.Max(0, controls.FindIndex(s => s.MainAction));
        var expected = controls.Skip(start).Concat(controls.Take(start)).Select(s => s.Owner.Name).ToList();

        var seen = new List<string?>();
        for (var i = 0; i <= expected.Count; i++)
        {
            game.Key(Key.Tab).Frames(2);
            seen.Add(game.Game.UI.Selected?.Owner.Name);
        }
        Assert.True(game.Game.UI.ShowSelection);
        Assert.Equal(expected.Append(expected[0]), seen); // the first press shows the ring on where it starts
    }

    private static void Open(TestGame game, M_MainMenu menu, string panel)
    {
        switch (panel)
        {
            case "Option Panel": menu.SetOptionActive(true); break;
            case "Shop": menu.OpenShop(); break;
            case "Shop Items":
                menu.OpenShop();
                game.Seconds(1).Click("Items Tab");
                break;
            case "Unlockables": menu.ShowUnlockables(); break;
            case "OptionsUI": game.Get<M_Pause>("Manager").OpenOptions(); break;
            case "QuitUI": game.Get<M_Quit>("Manager").AskToQuit(); break;
        }
    }
}
