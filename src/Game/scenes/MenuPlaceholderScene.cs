using System.Numerics;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Game.Scenes;

/// <summary>A stand-in main menu: the game's title over the dark backdrop, in either orientation.</summary>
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
    }
}
