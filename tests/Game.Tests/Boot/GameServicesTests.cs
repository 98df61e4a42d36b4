/*
 * Checks that a save and a score reach the game-services platform when the player is signed in,
 * and that neither does otherwise. It boots against the fixture's server, lets the menu's own save
 * pass, then saves and reports a score and compares the new log lines and the fake's commits.
 */
using CinderMarrow.Game.Persistence;

namespace CinderMarrow.Game.Tests.Boot;

/// <summary>What reaches the game-services platform after start-up, signed in or not.</summary>
public sealed class GameServicesTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Online_save_and_score_reach_the_platform_only_while_signed_in(bool signedIn)
    {
        var boot = Boot.WithServer(server.BaseAddress);
        boot.SignIn = signedIn;
        boot.Settings.StartupWaitTimeoutSeconds = 1;
        boot.LocalSave = Saves.Make("100", 111);
        using var game = boot.Start().UntilMenu();
        // The menu's first frame saves; count from after that save.
        game.UntilLogged("Start saving", 2).Frames(6);
        boot.Services.Commits.Clear();
        var before = game.LogLines.Count;

        game.Get<M_Savegame>("Manager").SaveGame();
        game.Get<M_GooglePlay>("Manager").AddScoreToLeaderboard("board", 48, TimeSpan.FromSeconds(30));
        game.UntilLogged("Save game local and online.").Frames(3);

        var lines = game.LogLines.Skip(before).ToList();
        // The save file is opened once in both cases; being signed in decides whether anything is
        // written.
        Assert.Single(lines, l => l == "Open save file in save state.");
        Assert.Equal(signedIn, lines.Contains("Writing savegame"));
        // The committed text must equal the local save exactly, so both copies hold the same
        // record.
        Assert.Equal(signedIn ? [game.Pref("localSave")] : [], boot.Services.Commits);
        Assert.Equal(signedIn, lines.Contains("Saved score: 48 to board"));
    }
}
