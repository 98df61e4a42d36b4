using CinderMarrow.Contracts;
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Online;
using CinderMarrow.Game.Scenes;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Services;

namespace CinderMarrow.Game;

/// <summary>Installs the game into an engine: registers its scenes and names the first scene.</summary>
public static class GameSetup
{
    /// <summary>The comment that opens a recorded input script.</summary>
    public const string RecordingHeader = "Recorded by Cinder Marrow; play it back with --input and the same --seed, --clock and data.";

    /// <summary>The built-in value of a remote setting the game reads; null for any other key.</summary>
    public static int? BuiltInSetting(string key) => RemoteSettingRanges.Find(key)?.Default;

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
