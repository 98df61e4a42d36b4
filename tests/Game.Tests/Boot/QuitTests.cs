using CinderMarrow.Game.Shell;
using CinderMarrow.Game.Menu;
using CinderMarrow.Game.Persistence;
using CinderMarrow.Game.Tests.Run;
using CinderMarrow.Platform;
using CinderMarrow.TestKit;

namespace CinderMarrow.Game.Tests.Boot;

/// <summary>Leaving the game from the menu, and what is written before it ends.</summary>
public sealed class QuitTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private readonly ServerFixture _server = server;

    private static bool Asked(TestGame game) => game.FindOrNull("QuitUI") != null;

    [Fact]
    public void Escape_in_the_menu_closes_the_open_panel_and_with_none_open_asks_to_quit()
    {
        using var game = RunKit.ToMenu().Frames(60);
        var menu = game.Game.FindAll<M_MainMenu>().Single();
        Assert.True(menu.HasOpenPanel()); // the first visit shows the daily reward

        game.Key(Key.Escape).Frames(2);
        Assert.False(menu.HasOpenPanel());
        Assert.False(Asked(game));

        menu.SetOptionActive(true);
        game.Frames(30).Key(Key.Escape).Frames(30);
        Assert.False(menu.HasOpenPanel());
        Assert.False(Asked(game));

        game.Key(Key.Escape).Frames(2);
        Assert.True(Asked(game));
        Assert.Equal(M_Quit.Question, game.Label("Question"));
        game.Click(M_Quit.NoButtonName).Frames(1);
        Assert.False(Asked(game));
        game.Key(Key.Escape).Frames(2).Key(Key.Escape).Frames(2);
        Assert.False(Asked(game));
        Assert.False(game.Game.App.QuitRequested);

        // Yes: the menu's quit, a last save and then the end; the host's closing adds nothing.
        game.Key(Key.Escape).Frames(2).Click(M_Quit.YesButtonName);
        game.Until(() => game.Game.App.QuitRequested, 6, "the quit");
        game.Game.App.NotifyQuitting();
        Assert.False(game.Game.App.HasPendingWork);
        Assert.Single(game.LogLines, l => l == "Quit.");

        // Not during a run: there Escape pauses.
        using var run = RunKit.ToMenu().StartRun().Tap();
        run.Key(Key.Escape).Frames(2);
        Assert.False(Asked(run));
        Assert.True(run.Game.Paused);
    }

    [Fact]
    public void Closing_the_window_in_the_menu_stores_a_last_save_before_the_end()
    {
        using var game = RunKit.ToMenu().Frames(30);
        game.Record()[Game.Boot.SaveFields.Smaragds] = "77"; // changed, no save started
        game.Game.App.NotifyQuitting(); // the host: the window was closed, and it steps frames while work is pending
        game.Until(() => !game.Game.App.HasPendingWork, 6, "the last save");
        Assert.Equal("77", game.Pref(M_Savegame.LocalSaveKey).Split('*')[Game.Boot.SaveFields.Smaragds]);
        Assert.True(game.Game.App.QuitRequested);
    }

    [Fact]
    public void Quitting_while_a_cloud_save_is_on_its_way_holds_the_program_until_it_is_answered()
    {
        var boot = Boot.WithServer(_server.BaseAddress);
        boot.SignIn = true;
        boot.Settings.StartupWaitTimeoutSeconds = 1;
        boot.LocalSave = Saves.Make("100", 111);
        using var game = boot.Start().UntilMenu();
        game.Until(() => !game.Game.App.HasPendingWork, 5, "the menu's first save"); // the menu saves on its first frame

        var commits = boot.Services.Commits.Count;
        game.Get<M_Savegame>("Manager").SaveGame(); // stored locally at once, the cloud copy on its way
        game.Game.App.Quit();
        Assert.True(game.Game.App.HasPendingWork); // a host goes on stepping frames for it

        game.Until(() => !game.Game.App.HasPendingWork, 5, "the cloud save's answer");
        Assert.Equal(commits + 1, boot.Services.Commits.Count);
        Assert.Equal(game.Pref(M_Savegame.LocalSaveKey), boot.Services.Commits[^1]);
        Assert.Contains("Save on google successfull", game.LogLines);
    }
}
