/*
 * Checks the generated music and sound effects by measuring their raw samples. The music tests
 * read the shared MusicSynth.Loops for level, balance, stereo width and beat, and compare one loop
 * with a freshly created one. The effect test runs once per name in Effects, and Effect turns that
 * name into the matching SoundEffects call. No test changes a clip, so they share the cached ones
 * and need no order.
 */
using CinderMarrow.Game.Assets.Audio;
using CinderMarrow.Platform.Audio;

namespace CinderMarrow.Game.Tests.Assets;

public class SoundContentTests
{
    [Fact]
    public void Music_loops_are_long_stereo_distinct_and_have_a_beat()
    {
        var loops = MusicSynth.Loops;
        Assert.Equal(MusicSynth.LoopCount, loops.Count);
        Assert.True(loops.Count >= 3);
        Assert.Equal(loops.Count, loops.Select(c => c.Name).Distinct().Count());
        Assert.Equal(loops.Count, loops.Select(c => c.SampleFrames).Distinct().Count()); // different tempos

        foreach (var clip in loops)
        {
            Assert.Equal(2, clip.Channels);
            Assert.Equal(AudioMixer.SampleRate, clip.SampleRate);
            Assert.True(clip.Length >= 60f, $"{clip.Name} lasts {clip.Length} s");

            var data = clip.Samples;
            double energy = 0, sum = 0, sideEnergy = 0;
            // Samples are interleaved left, right, so a step of two covers one frame, and reading
            // i + 1 relies on an even length.
            for (var i = 0; i < data.Length; i += 2)
            {
                Assert.InRange(data[i], -1f, 1f);
                Assert.InRange(data[i + 1], -1f, 1f);
                energy += data[i] * data[i] + data[i + 1] * data[i + 1];
                sum += data[i] + data[i + 1];
                var side = data[i] - data[i + 1];
                sideEnergy += side * side;
            }
            var rms = Math.Sqrt(energy / data.Length);
            Assert.True(rms > 0.05, $"{clip.Name} is nearly silent (RMS {rms:F3})");
            Assert.True(Math.Abs(sum / data.Length) < 0.01, $"{clip.Name} has a DC offset");
            // Identical channels give a side signal of zero and fail here, while sound in one
            // channel alone gives a ratio of 1.
            Assert.True(sideEnergy > 0.001 * energy, $"{clip.Name} is mono in two channels");

            // The beat: loudness over 50 ms windows keeps rising into clear peaks, at least one a second.
            const int window = AudioMixer.SampleRate / 20;
            var levels = new List<double>();
            // A remainder shorter than a window is left out, so each level averages the same
            // number of samples.
            for (var start = 0; start + window <= clip.SampleFrames; start += window)
            {
                double e = 0;
                for (var f = start; f < start + window; f++) e += data[2 * f] * data[2 * f] + data[2 * f + 1] * data[2 * f + 1];
                levels.Add(Math.Sqrt(e / (2 * window)));
            }
            // With an even count this takes the upper of the two middle levels, such as index 2 of
            // 4.
            var median = levels.Order().ElementAt(levels.Count / 2);
            var peaks = 0;
            // Strict on the left and loose on the right, so the levels 1, 3, 3, 1 count as one
            // peak.
            for (var i = 1; i < levels.Count - 1; i++)
                if (levels[i] > levels[i - 1] && levels[i] >= levels[i + 1] && levels[i] > 1.5 * median) peaks++;
            Assert.True(peaks >= clip.Length, $"{clip.Name}: {peaks} peaks in {clip.Length:F0} s");
        }
    }

    [Fact]
    public void Music_is_deterministic()
    {
        var again = MusicSynth.Create(1);
        var shared = MusicSynth.Loops[1];
        // The clip must be a new instance, or the sample comparison below would compare an array
        // with itself.
        Assert.NotSame(shared, again);
        Assert.Equal(MusicSynth.Name(1), again.Name);
        Assert.True(again.Samples.SequenceEqual(shared.Samples));
    }

    public static TheoryData<string> Effects => new() { "Pickup", "TimePickup", "Death", "Click", "Whoosh" };

    /// <summary>
    /// A name added to Effects needs an arm here too, or its test throws.
    /// </summary>
    private static AudioClip Effect(string name) => name switch
    {
        "Pickup" => SoundEffects.Pickup(),
        "TimePickup" => SoundEffects.TimePickup(),
        "Death" => SoundEffects.Death(),
        "Click" => SoundEffects.Click(),
        "Whoosh" => SoundEffects.Whoosh(),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Sound_effects_are_short_audible_in_range_and_cached(string name)
    {
        var clip = Effect(name);
        Assert.Same(clip, Effect(name));
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, 0.02f, 2f);
        var peak = 0f;
        foreach (var v in clip.Samples)
        {
            Assert.True(float.IsFinite(v));
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        Assert.InRange(peak, 0.3f, 1f);
        // Ends quietly, so it never clicks off.
        Assert.True(MathF.Abs(clip.Samples[^1]) < 0.05f, $"{name} ends at {clip.Samples[^1]}");
    }
}
