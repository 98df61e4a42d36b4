/*
 * Builds the splash scene from two objects: a camera with a near-black clear colour, and one
 * object that carries the intro's video player, its audio source and the SplashScreen component,
 * which gets its prepare timeout from the game settings.
 */
using CinderMarrow.Game.Assets.Audio;
using CinderMarrow.Game.Assets.Video;
using CinderMarrow.Game.Menu;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Audio;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Rendering;
using CinderMarrow.Platform.Video;

namespace CinderMarrow.Game.Scenes;

/// <summary>The first scene: the intro video over black, with its sound, then "Start".</summary>
public static class SplashScene
{
    public const string Name = SceneNames.Splash;

    public static void Build(Scene scene, GameContext context)
    {
        var game = scene.Engine;
        var camera = game.CreateObject("Splash Camera");
        // The divisor must stay a float: 4 / 255 in whole numbers is 0, while 4 / 255f gives about
        // 0.016.
        camera.AddComponent<Camera>(c => c.ClearColor = new Color(4 / 255f, 3 / 255f, 11 / 255f));

        var splash = game.CreateObject("Splash");
        splash.AddComponent<VideoPlayer>(v =>
        {
            v.PlayOnAwake = false;
            v.RenderMode = VideoRenderMode.CameraNearPlane;
            v.Clip = IntroClip.Create();
        });
        splash.AddComponent<AudioSource>(a => a.Clip = IntroSound.Get());
        splash.AddComponent<SplashScreen>(s => s.prepareTimeoutSeconds = context.Settings.SplashPrepareTimeoutSeconds);
    }
}
