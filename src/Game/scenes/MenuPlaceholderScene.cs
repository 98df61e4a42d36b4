using System.Numerics;
using CinderMarrow.Game.Menu;
using CinderMarrow.Game.Persistence;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Game.Scenes;

/// <summary>
/// A stand-in main menu: the game's title over the dark backdrop, the start button and the buttons of the
/// game-services screens, in either orientation.
/// </summary>
public static class MenuPlaceholderScene
{
    public static void Build(Scene scene, bool vertical)
    {
        var game = scene.Game;
        var canvas = UiKit.Canvas(game, "Menu Canvas", sortOrder: 0);
        var root = UiKit.Fill(game, "Interface", canvas, UiKit.Backdrop.WithAlpha(1));
        UiKit.Label(game, "Title", root, UiKit.Title, vertical ? 96 : 120,
            new Vector2(vertical ? 1000 : 1700, 200), new Vector2(0, vertical ? 300 : 120), bold: true);
        UiKit.Label(game, "Subtitle", root, "Main menu", 48, new Vector2(900, 100), new Vector2(0, vertical ? 150 : -20), UiKit.Muted);

        // The run start: the controller keeps the button's label and starts a run for a life.
        var menu = game.CreateObject("MainMenu").AddComponent<M_MainMenu>();
        var start = UiKit.Button(game, "Start Button", root, M_MainMenu.StartLabel, new Vector2(780, 170),
            new Vector2(0, vertical ? -220 : -200), UiKit.Cyan, menu.StartGame);
        menu.startBt = start.Owner;

        // The platform's leaderboard and achievements screens.
        var services = game.Find(ObjectNames.Manager)?.GetComponent<M_GooglePlay>();
        var size = vertical ? new Vector2(780, 140) : new Vector2(560, 130);
        UiKit.Button(game, "Leaderboard Button", root, "Leaderboard", size, vertical ? new Vector2(0, -420) : new Vector2(-300, -400),
            UiKit.Magenta, () => services?.ShowLeaderboard());
        UiKit.Button(game, "Achievements Button", root, "Achievements", size, vertical ? new Vector2(0, -600) : new Vector2(300, -400),
            UiKit.Magenta, () => services?.ShowAchievementsUI());
    }
}
