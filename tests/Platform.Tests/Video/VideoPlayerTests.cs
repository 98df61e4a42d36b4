/*
 * Checks a video player's end reports, preparation and lazy rendering by stepping a headless
 * engine with chosen frame times. UiHarness serves only as the engine's owner here. The Clip
 * helper makes a tiny synthetic clip that logs each render, so the tests can tell which frames
 * were drawn and how often.
 */
using CinderMarrow.Platform.Tests.UI;
using CinderMarrow.Platform.Video;

namespace CinderMarrow.Platform.Tests.Video;

public class VideoPlayerTests
{
    // A 1 s clip at 4 frames per second whose every pixel byte holds the frame number.
    private static VideoClip Clip(List<double> renders, double prepareSeconds = 0) =>
        new("Intro", 1.0, 4, 2, 2, (t, rgba) =>
        {
            // Records the time the player asked for, so the list's length is the number of
            // renders.
            renders.Add(t);
            rgba.Fill((byte)Math.Round(t * 4));
        }) { PrepareSeconds = prepareSeconds };

    /// <summary>
    /// Nine counted steps of 0.25 s make 2.25 s. Without looping the clip stops at 1.0 with one
    /// end; with looping it wraps at 1 s and 2 s and stands at 0.25.
    /// </summary>
    [Theory]
    [InlineData(false, 1, false, 1.0)]
    [InlineData(true, 2, true, 0.25)]
    public void The_end_is_reported_once_or_at_every_wrap(bool looping, int expectedEnds, bool stillPlaying, double expectedTime)
    {
        using var h = new UiHarness();
        var player = h.Game.CreateObject("Splash").AddComponent<VideoPlayer>(p =>
        {
            p.Clip = Clip(new List<double>());
            p.IsLooping = looping;
        });
        var ends = 0;
        player.LoopPointReached += _ => ends++;

        for (var i = 0; i < 10; i++) h.Game.Step(0.25f); // 2.25 s played: the first frame starts it

        Assert.Equal(expectedEnds, ends);
        Assert.Equal(stillPlaying, player.IsPlaying);
        Assert.Equal(expectedTime, player.Time, 6);
    }

    [Fact]
    public void Preparing_takes_the_clip_s_time_and_play_waits_for_it()
    {
        using var h = new UiHarness();
        var player = h.Game.CreateObject("Splash").AddComponent<VideoPlayer>(p =>
        {
            p.PlayOnAwake = false;
            p.Clip = Clip(new List<double>(), prepareSeconds: 2);
        });
        // Half a second passes before Play. With the seven steps after it, 2.25 s have gone by and
        // the clip is still not prepared, so the 2 s count from Play.
        h.Game.Step(0.5f);
        player.Play();
        for (var i = 0; i < 7; i++) h.Game.Step(0.25f);
        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
        Assert.False(player.TryGetFrame(out _));

        h.Game.Step(0.25f);
        Assert.True(player.IsPrepared);
        Assert.True(player.IsPlaying);
        // The step that completes the preparation adds nothing to the playback time.
        Assert.Equal(0, player.Time);
        h.Game.Step(0.25f);
        Assert.Equal(0.25, player.Time, 6);
    }

    [Fact]
    public void Frames_render_lazily_once_per_video_frame_over_game_time()
    {
        using var h = new UiHarness();
        var renders = new List<double>();
        var player = h.Game.CreateObject("Splash").AddComponent<VideoPlayer>(p => p.Clip = Clip(renders));
        h.Game.Step(0.1f); // started: frame 0
        Assert.True(player.TryGetFrame(out var first));
        Assert.Equal(0, first[0]);
        Assert.True(player.TryGetFrame(out _));

        h.Game.Step(0.2f); // 0.2 s: still frame 0
        _ = player.CurrentFrame;
        h.Game.Step(0.2f); // 0.4 s: frame 1
        Assert.True(player.TryGetFrame(out var second));
        Assert.Equal(1, second[0]);
        var buffer = player.CurrentFrame;

        // With game time stopped, a step of a whole second moves nothing, and the same buffer is
        // handed out again.
        h.Game.Time.TimeScale = 0;
        h.Game.Step(1f);
        Assert.Same(buffer, player.CurrentFrame);
        Assert.Equal(0.4, player.Time, 5);
        // Six reads caused two renders. Frame 1 was rendered for its own start, 0.25, and not for
        // the playback time of 0.4.
        Assert.Equal([0.0, 0.25], renders);
        Assert.Equal(1, player.RenderedFrame);
    }
}
