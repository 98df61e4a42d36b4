using CinderMarrow.Game.Controls;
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
    public void Escape_in_the_menu_asks_and_no_or_escape_closes_the_question()
    {
        using var game = RunKit.ToMenu();
        Assert.False(Asked(game));
        game.Key(Key.Escape).Frames(2);
        Assert.True(Asked(game));
        Assert.Equal(M_Quit.Question, game.Label("Question"));

        game.Click(M_Quit.NoButtonName).Frames(1);
        Assert.False(Asked(game));
        game.Key(Key.Escape).Frames(2).Key(Key.Escape).Frames(2);
        Assert.False(Asked(game));
        Assert.False(game.Game.App.QuitRequested);

        // Not during a run: there Escape pauses.
        game.StartRun().Tap().Key(Key.Escape).Frames(2);
        Assert.False(Asked(game));
        Assert.True(game.Game.Paused);
    }

    [Fact]
    public void Quitting_while_a_cloud_save_is_on_its_way_holds_the_program_until_it_is_answered()
    {
        var boot = Boot.WithServer(_server.BaseAddress);
        boot.SignIn = true;
        boot.Settings.StartupWaitTimeoutSeconds = 1;
        boot.LocalSave = Saves.Make("100", 111);
        using var game = boot.Start().UntilMenu();
        Assert.False(game.Game.App.HasPendingWork);

        game.Get<M_Savegame>("Manager").SaveGame(); // stored locally at once, the cloud copy on its way
        game.Key(Key.Escape).Frames(1).Click(M_Quit.YesButtonName);
        Assert.True(game.Game.App.QuitRequested);
        Assert.True(game.Game.App.HasPendingWork); // a host goes on stepping frames for it

        game.Until(() => !game.Game.App.HasPendingWork, 5, "the cloud save's answer");
        Assert.Equal([game.Pref(M_Savegame.LocalSaveKey)], boot.Services.Commits);
        Assert.Contains("Save on google successfull", game.LogLines);
    }
}
