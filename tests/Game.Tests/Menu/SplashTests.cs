using CinderMarrow.Game.Tests.Boot;
using CinderMarrow.Platform.Video;
using CinderMarrow.TestKit;
using BootWorld = CinderMarrow.Game.Tests.Boot.Boot;

namespace CinderMarrow.Game.Tests.Menu;

/// <summary>The first scene: the intro plays for its set time after it is prepared, then "Start" replaces it.</summary>
public sealed class SplashTests
{
    private static TestGame Splash(double prepareSeconds)
    {
        var boot = BootWorld.Offline();
        boot.FirstScene = SceneNames.Splash;
        var game = boot.Start();
        var player = game.Get<VideoPlayer>("Splash");
        var clip = player.Clip!;
        player.Clip = new VideoClip(clip.Name, clip.Length, clip.FrameRate, clip.Width, clip.Height, clip.RenderFrame) { PrepareSeconds = prepareSeconds };
        return game;
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(2.0)]
    public void Start_is_asked_for_in_the_frame_whose_summed_frame_times_since_the_video_started_reach_the_play_length(double prepare)
    {
        using var game = Splash(prepare);
        var player = game.Get<VideoPlayer>("Splash");
        game.Until(() => player.IsPlaying, 5, "the video to start");
        var started = game.Game.Time.TimeAsDouble;
        Assert.InRange(started, prepare, prepare + 0.05); // preparing takes the clip's own time, not more

        game.Until(() => game.Game.Scenes.IsLoaded(SceneNames.Start), 10, "Start");
        // 6.6 s of frames after the start, plus the frame in which the load completes.
        var frames = (game.Game.Time.TimeAsDouble - started) * 60;
        Assert.InRange(frames, 396 - 0.01, 398 + 0.01);
        Assert.False(game.Game.Scenes.IsLoaded(SceneNames.Splash));
        Assert.True(game.Manager().loadingUI.ActiveSelf); // the start-up has begun
    }

    [Fact]
    public void A_video_that_never_becomes_prepared_ends_the_splash_after_the_time_out_with_one_line()
    {
        using var game = Splash(1e6);
        game.Until(() => game.Game.Scenes.IsLoaded(SceneNames.Start), 10, "Start");

        Assert.InRange(game.Game.Time.TimeAsDouble, 5.0, 5.1);
        Assert.Single(game.LogLines, l => l == "Splash video not prepared within 5 s; going on without it.");
    }

    [Fact]
    public void The_intro_draws_the_title_out_of_sparks()
    {
        var clip = CinderMarrow.Game.Assets.Video.IntroClip.Create();
        var early = new byte[clip.FrameBytes];
        var formed = new byte[clip.FrameBytes];
        clip.RenderFrame(0.1, early);
        clip.RenderFrame(4.5, formed);

        // Formed, the title's band is lit and the corners stay dark; at the start the sparks are faint and scattered.
        Assert.True(Brightness(formed, clip.Width, 0.3f, 0.7f) > 4 * Brightness(early, clip.Width, 0.3f, 0.7f));
        Assert.True(Brightness(formed, clip.Width, 0.0f, 0.1f) < 10);
    }

    /// <summary>Mean brightness of the rows between two fractions of the height.</summary>
    private static double Brightness(byte[] rgba, int width, float from, float to)
    {
        var height = rgba.Length / 4 / width;
        double sum = 0;
        var n = 0;
        for (var y = (int)(from * height); y < (int)(to * height); y++)
        for (var x = 0; x < width; x++, n++)
        {
            var i = (y * width + x) * 4;
            sum += (rgba[i] + rgba[i + 1] + rgba[i + 2]) / 3.0;
        }
        return sum / n;
    }
}
