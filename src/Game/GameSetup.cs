using CinderMarrow.Platform.Core;
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Scenes;
using CinderMarrow.Platform.Services;

namespace CinderMarrow.Game;

/// <summary>Installs the game into an engine: registers its scenes and names the first scene.</summary>
public static class GameSetup
{
    /// <summary>Registers the scenes with the settings and services they use; returns the scene to open first.</summary>
    public static string Install(Engine game, GameSettings settings, PlatformServices services)
    {
        ArgumentNullException.ThrowIfNull(game);
        var context = new GameContext(settings, services);
        services.GameServices.Screens = new ServicesOverlays(game, settings.LeaderboardId);
        game.Scenes.Register(SplashScene.Name, scene => SplashScene.Build(scene, context));
        game.Scenes.Register(StartScene.Name, scene => StartScene.Build(scene, context));
        MenuScene.Register(game.Scenes, context);
        GameScene.Register(game.Scenes, context);
        Showcase.Register(game.Scenes);
        return SplashScene.Name;
    }
}
