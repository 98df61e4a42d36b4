/*
 * Covers clips whose samples come from a task. CreateDeferred takes the frame and channel counts
 * up front, so the clip knows its length immediately, while reading Samples waits for the task and
 * checks what it delivers. One test supplies the samples late, during playback, and the other
 * supplies the wrong number.
 */
using CinderMarrow.Platform.Audio;

namespace CinderMarrow.Platform.Tests.Audio;

public sealed class DeferredClipTests
{
    [Fact]
    public void A_deferred_clip_plays_the_samples_its_work_delivers_and_waits_for_them()
    {
        using var f = new AudioFixture();
        var expected = AudioFixture.Sine(1000, 0.5f, 1f);
        var delivery = new TaskCompletionSource<float[]>();
        var clip = AudioClip.CreateDeferred("later", expected.SampleFrames, 1, delivery.Task);
        Assert.Equal(1f, clip.Length, 3);
        Assert.False(clip.IsReady);

        var source = f.Source("Player", clip);
        source.Play();
        // The first frame's mix reads the clip and waits for its samples, which arrive from another thread.
        _ = Task.Run(async () =>
        {
            // The delay gives the mixer time to reach the clip before its samples exist.
            await Task.Delay(50);
            delivery.SetResult(expected.Samples.ToArray());
        });
        f.Frames(3);
        Assert.True(clip.IsReady);
        Assert.Equal(expected.Samples.ToArray(), clip.Samples.ToArray());

        Span<float> bins = stackalloc float[256];
        f.Mixer.GetSpectrum(bins, 0, SpectrumWindow.Hann);
        var loudest = 0;
        for (var i = 1; i < bins.Length; i++) if (bins[i] > bins[loudest]) loudest = i;
        // 1000 / 86.13 is 11.6, and the nearest bin is 12.
        Assert.Equal(12, loudest); // 1 kHz lies in bin 12 of 86.13 Hz
    }

    [Fact]
    public void Samples_of_another_length_than_promised_are_refused()
    {
        var clip = AudioClip.CreateDeferred("short", 100, 2, Task.FromResult(new float[150]));
        // 150 samples in two channels are 75 frames. Creation accepts the mismatch even though the
        // task is already finished, and the first read reports it.
        var e = Assert.Throws<InvalidOperationException>(() => clip.Samples.Length);
        Assert.Contains("promised 100 frames and got 75", e.Message);
    }
}
