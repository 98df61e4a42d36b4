/*
 * Plays computed clips through the mixer and checks spectra, rendered samples, playback positions
 * and voice counts. Some tests step game frames and let the mixer run headless; others call
 * AttachOutput and pull blocks with Render. Tap hands over the produced samples in either mode.
 * Constant clips turn gains into plain sample values, and sines placed on a spectrum bin turn
 * pitch into an index. The second class covers chained clips and the ducking of music.
 */
using CinderMarrow.TestKit;
using CinderMarrow.Platform.Audio;

namespace CinderMarrow.Platform.Tests.Audio;

public class AudioMixerTests
{
    private const int Bins = 256; // transform of 512 frames: 86.13 Hz per bin

    /// <summary>
    /// Gives the centre of a bin, for example 12 * 86.13 = about 1033.6 Hz. A tone there completes
    /// whole cycles within the 512 frames, so even the rectangular window spreads almost nothing
    /// into other bins.
    /// </summary>
    private static float BinFrequency(int bin) => bin * (float)AudioMixer.SampleRate / (2 * Bins);

    /// <summary>
    /// The lowest index wins a tie, so an all-zero spectrum yields 0.
    /// </summary>
    private static int ArgMax(ReadOnlySpan<float> values)
    {
        var best = 0;
        for (var i = 1; i < values.Length; i++)
            if (values[i] > values[best]) best = i;
        return best;
    }

    [Theory]
    [InlineData(12, AudioMixer.SampleRate, SpectrumWindow.Hann, -1)]
    [InlineData(40, AudioMixer.SampleRate, SpectrumWindow.Rectangular, 0)]
    [InlineData(100, AudioMixer.SampleRate, SpectrumWindow.Hann, 1)]
    [InlineData(23, 22050, SpectrumWindow.Hann, -1)] // resampled on the fly
    [InlineData(57, 48000, SpectrumWindow.Rectangular, 0)]
    public void Sine_through_a_source_shows_up_in_its_bin_at_its_amplitude(int bin, int rate, SpectrumWindow window, int channel)
    {
        using var f = new AudioFixture();
        var source = f.Source("Tone", AudioFixture.Sine(BinFrequency(bin), 0.5f, 1f, rate), s => s.Loop = true);
        source.Play();
        // Three frames produce about 2205 sample frames, more than the 512 the transform covers,
        // so the spectrum sees only the tone.
        f.Frames(3);

        Span<float> bins = stackalloc float[Bins];
        f.Mixer.GetSpectrum(bins, channel, window);
        Assert.Equal(bin, ArgMax(bins));
        Assert.InRange(bins[bin], 0.45f, 0.55f);
        // Half and double the bin must stay near empty, which catches a tone played at the wrong
        // rate or distorted into a harmonic. The largest tested bin is 100, so doubling it stays
        // within the 256 bins.
        Assert.True(bins[bin / 2] < 0.02f, $"bin {bin / 2} reads {bins[bin / 2]}");
        Assert.True(bins[bin * 2] < 0.02f, $"bin {bin * 2} reads {bins[bin * 2]}");

        // A full-scale sine reads near 1 (the limiter's knee rounds off only the very top).
        source.Clip = AudioFixture.Sine(BinFrequency(bin), 1f, 1f, rate);
        // Assigning another clip stops the source, so it has to be started again.
        source.Play();
        f.Frames(3);
        f.Mixer.GetSpectrum(bins);
        Assert.InRange(bins[bin], 0.85f, 1.05f);

        // Silence empties the spectrum once the history has been overwritten.
        source.Stop();
        f.Frames(3);
        f.Mixer.GetSpectrum(bins);
        Assert.True(bins[ArgMax(bins)] < 1e-6f);
    }

    [Theory]
    [InlineData(1f, 1f, 0.2f)]
    [InlineData(0.5f, 1f, 0.1f)]
    [InlineData(0.5f, 0.5f, 0.05f)]
    [InlineData(0.25f, 0f, 0f)]
    public void Volume_and_one_shot_scale_multiply_the_clip(float volume, float oneShotScale, float expectedOneShot)
    {
        using var f = new AudioFixture();
        var clip = AudioFixture.Constant(0.2f, 0.5f);
        var source = f.Source("S", clip, s => s.Volume = volume);
        f.Mixer.AttachOutput();
        // Output is interleaved stereo, so 256 values are 128 sample frames, about 2.9 ms. The
        // half-second clip outlasts the blocks rendered here.
        var block = new float[256];

        source.Play();
        f.Mixer.Render(block);
        // The first sample counts too, so the source must begin at its set volume and not fade in.
        Assert.All(block, v => Assert.Equal(0.2f * volume, v, 1e-5f));

        source.Stop();
        source.PlayOneShot(clip, oneShotScale);
        f.Mixer.Render(block);
        Assert.All(block, v => Assert.Equal(expectedOneShot, v, 1e-5f));

        // One-shots overlap and add up; the source's own clip plays beside them.
        source.PlayOneShot(clip, oneShotScale);
        source.Play();
        f.Mixer.Render(block);
        // With volume 0.5 and scale 1, two one-shots at 0.1 each and the clip at 0.1 give 0.3. The
        // source's volume applies to its one-shots as well as to its own clip.
        Assert.All(block, v => Assert.Equal(2 * expectedOneShot + 0.2f * volume, v, 1e-5f));
        // Silent voices count too: the row with scale 0 also expects three.
        Assert.Equal(3, f.Mixer.ActiveVoiceCount);

        // Master volume scales the whole mix.
        f.Mixer.MasterVolume = 0.5f;
        f.Mixer.Render(block);
        // The new master volume must hold from the first sample of the block, without a ramp.
        Assert.All(block, v => Assert.Equal(0.5f * (2 * expectedOneShot + 0.2f * volume), v, 1e-5f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clip_plays_for_its_length_in_headless_frames_and_then_stops_or_wraps(bool loop)
    {
        using var f = new AudioFixture();
        var source = f.Source("S", AudioFixture.Constant(0.1f, 0.25f), s => s.Loop = loop);
        source.Play();

        f.Frames(14); // 0.233 s
        Assert.True(source.IsPlaying);
        Assert.Equal(14 / 60f, source.Time, 1e-3f);

        f.Frames(2); // 0.267 s, past the end
        Assert.Equal(loop, source.IsPlaying);
        // A loop keeps the overshoot: 0.267 s into a 0.25 s clip reads about 0.017 s. Without
        // looping the position returns to exactly 0.
        if (loop) Assert.Equal(16 / 60f - 0.25f, source.Time, 1e-3f);
        else Assert.Equal(0f, source.Time);

        f.Frames(20);
        Assert.Equal(loop, source.IsPlaying);
        Assert.Equal(loop ? 1 : 0, f.Mixer.ActiveVoiceCount);

        // A one-shot never loops, even on a looping source.
        source.PlayOneShot(AudioFixture.Constant(0.1f, 0.1f));
        // Seven frames are about 0.117 s, past the 0.1 s one-shot, so only a looping main clip can
        // still hold a voice.
        f.Frames(7);
        Assert.Equal(loop ? 1 : 0, f.Mixer.ActiveVoiceCount);
    }

    /// <summary>
    /// The expected levels are the clip's value times its own bus volume, such as 0.1 * 0.25 =
    /// 0.025 for effects. The last row keeps both volumes at 1, so only the mute can explain the
    /// silence.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, false, 0.2f, 0.1f)]
    [InlineData(0.5f, 1f, false, 0.1f, 0.1f)]
    [InlineData(1f, 0.25f, false, 0.2f, 0.025f)]
    [InlineData(0f, 0f, false, 0f, 0f)]
    [InlineData(1f, 1f, true, 0f, 0f)]
    public void Music_and_effects_follow_their_own_volume_and_mute_silences_both(float music, float effects, bool muted,
        float expectedMusic, float expectedEffects)
    {
        using var f = new AudioFixture();
        var song = f.Source("Music", AudioFixture.Constant(0.2f, 1f), s => s.Bus = AudioBus.Music);
        // No bus is set here, and the source must then follow the effects volume.
        var sfx = f.Source("Sfx", AudioFixture.Constant(0.1f, 1f));
        f.Mixer.AttachOutput();
        f.Mixer.MusicVolume = music;
        f.Mixer.EffectsVolume = effects;
        f.Mixer.Muted = muted;
        var block = new float[256];

        song.Play();
        f.Mixer.Render(block);
        f.Mixer.Render(block); // the first block ramps from the source's start gain
        Assert.All(block, v => Assert.Equal(expectedMusic, v, 1e-5f));
        song.Stop();
        sfx.Play();
        f.Mixer.Render(block);
        Assert.All(block, v => Assert.Equal(expectedEffects, v, 1e-5f));
        sfx.Stop();
        // A one-shot must go through the same bus volume as the source's own clip, so the expected
        // level does not change.
        sfx.PlayOneShot(AudioFixture.Constant(0.1f, 1f), 1f);
        f.Mixer.Render(block);
        Assert.All(block, v => Assert.Equal(expectedEffects, v, 1e-5f));
    }

    [Fact]
    public void Mute_lets_playback_go_on_and_the_game_pause_holds_it()
    {
        using var f = new AudioFixture();
        var music = f.Source("Music", AudioFixture.Sine(BinFrequency(20), 0.5f, 5f), s => s.Bus = AudioBus.Music);
        music.Play();
        f.Frames(6);
        var at = music.Time;
        f.Mixer.Muted = true;
        f.Frames(6);
        // Six frames are 0.1 s. Muting silences the output but the position keeps moving.
        Assert.Equal(at + 0.1f, music.Time, 1e-3f);

        f.Mixer.Muted = false;
        f.Game.Paused = true;
        var held = music.Time;
        f.Frames(30);
        // Compared without tolerance: a paused game must not advance the position at all.
        Assert.Equal(held, music.Time);
        f.Game.Paused = false;
        f.Frames(6);
        Assert.Equal(held + 0.1f, music.Time, 1e-3f);
    }

    [Fact]
    public void Global_pause_silences_and_holds_every_position()
    {
        using var f = new AudioFixture();
        var music = f.Source("Music", AudioFixture.Sine(BinFrequency(20), 0.5f, 2f));
        var sfx = f.Source("Sfx");
        music.Play();
        f.Frames(10);
        sfx.PlayOneShot(AudioFixture.Constant(0.2f, 0.2f));
        var held = music.Time;

        f.Mixer.Paused = true;
        f.Frames(60);
        Assert.Equal(held, music.Time);
        Assert.True(music.IsPlaying);
        Assert.Equal(2, f.Mixer.ActiveVoiceCount); // the one-shot outlived its 0.2 s only because of the pause
        Span<float> bins = stackalloc float[Bins];
        f.Mixer.GetSpectrum(bins);
        // While paused the mixer goes on feeding silence into the spectrum's history, so the tone
        // heard before the pause has to vanish.
        Assert.True(bins[ArgMax(bins)] < 1e-6f);

        f.Mixer.Paused = false;
        f.Frames(6);
        Assert.Equal(held + 0.1f, music.Time, 1e-3f);
        // Together with the six frames above this makes 13, about 0.217 s. The 0.2 s one-shot has
        // then ended and only the music holds a voice.
        f.Frames(7);
        Assert.Equal(1, f.Mixer.ActiveVoiceCount);

        // A source's own pause holds only that source; Play resumes where it stopped.
        music.Pause();
        var paused = music.Time;
        f.Frames(10);
        // Unlike the mixer's pause, which left IsPlaying true, a source's own pause makes it
        // false.
        Assert.False(music.IsPlaying);
        Assert.Equal(paused, music.Time);
        music.Play();
        f.Frames(6);
        Assert.True(music.IsPlaying);
        Assert.Equal(paused + 0.1f, music.Time, 1e-3f);
    }

    [Fact]
    public void The_mix_never_leaves_plus_minus_one_and_quiet_signals_pass_untouched()
    {
        using var f = new AudioFixture();
        var loud = AudioFixture.Sine(BinFrequency(7), 1f, 1f, channels: 2);
        // Fifty samples up and fifty down give a full-scale 441 Hz square wave.
        var square = AudioClip.Create("square", Enumerable.Range(0, 44100).Select(i => (i / 50) % 2 == 0 ? 1f : -1f).ToArray(), 1);
        var a = f.Source("A", loud, s => s.Loop = true);
        var b = f.Source("B", square, s => s.Loop = true);
        a.Play();
        b.Play();
        // With the two looping clips this makes 14 full-scale voices, whose plain sum can go far
        // beyond 1, so the limiter has to act.
        for (var i = 0; i < 12; i++) b.PlayOneShot(i % 2 == 0 ? square : loud);
        f.Mixer.AttachOutput();

        var block = new float[2048];
        var loudest = 0f;
        // Forty blocks of 1024 stereo frames last about 0.93 s, less than the 1 s one-shots, so
        // the mix stays overloaded to the end.
        for (var r = 0; r < 40; r++)
        {
            f.Mixer.Render(block);
            foreach (var v in block)
            {
                Assert.InRange(v, -1f, 1f);
                loudest = MathF.Max(loudest, MathF.Abs(v));
            }
        }
        Assert.True(loudest > 0.8f, "the limiter should not crush the mix to silence");

        // Once the loud voices are gone and the limiter has recovered, a quiet clip comes out exactly.
        a.Stop();
        b.Stop();
        // The 2 s clip outlasts the 80 blocks below, so the last block, the only one compared,
        // still carries its signal.
        var quiet = f.Source("Q", AudioFixture.Constant(-0.3f, 2f));
        quiet.Play();
        for (var r = 0; r < 80; r++) f.Mixer.Render(block); // about 1.9 s: the 150 ms release has long settled
        Assert.All(block, v => Assert.Equal(-0.3f, v, 1e-4f));
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    [InlineData("destroy")]
    [InlineData("disable")]
    public void A_source_stops_with_its_object(string how)
    {
        using var f = new AudioFixture();
        var parent = f.Game.CreateObject("Parent");
        var obj = f.Game.CreateObject("Speaker", parent.Transform);
        var clip = AudioFixture.Constant(0.1f, 1f);
        var source = obj.AddComponent<AudioSource>(s => { s.Clip = clip; s.Loop = true; });
        source.Play();
        // The source now holds two voices, its looping clip and a one-shot, and each way of
        // stopping it must release both.
        source.PlayOneShot(clip);
        f.Frames(2);
        Assert.Equal(2, f.Mixer.ActiveVoiceCount);

        switch (how)
        {
            case "deactivate": obj.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy": f.Game.Destroy(obj); break;
            case "disable": source.Enabled = false; break;
        }
        // The checks come a frame later, so the stop need not take effect within the call itself.
        f.Frames(1);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, f.Mixer.ActiveVoiceCount);

        // An inactive source refuses to play.
        source.Play();
        // In the destroy case these calls reach a source whose object is gone, and they must
        // return without throwing.
        source.PlayOneShot(clip);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, f.Mixer.ActiveVoiceCount);
    }

    [Fact]
    public void Play_on_awake_starts_on_activation_and_in_copies_but_never_in_the_template()
    {
        using var f = new AudioFixture();
        var clip = AudioFixture.Constant(0.1f, 1f);
        var template = f.Game.CreateTemplate("Chime");
        var inTemplate = template.AddComponent<AudioSource>(s => { s.Clip = clip; s.PlayOnAwake = true; });
        Assert.False(inTemplate.IsPlaying);

        // Instantiate has to carry over both the clip and PlayOnAwake, and activating the copy
        // starts it within the call, before any frame is stepped.
        var copy = f.Game.Instantiate(template).GetComponent<AudioSource>()!;
        Assert.True(copy.IsPlaying);
        Assert.False(inTemplate.IsPlaying);
        f.Frames(6);
        Assert.Equal(0.1f, copy.Time, 1e-3f);

        copy.Owner.SetActive(false);
        Assert.False(copy.IsPlaying);
        copy.Owner.SetActive(true);
        Assert.True(copy.IsPlaying);
        // Reactivation starts the clip from the beginning; the 0.1 s played before is not resumed.
        Assert.Equal(0f, copy.Time);
    }

    [Fact]
    public void Seeking_and_changing_the_clip()
    {
        using var f = new AudioFixture();
        var first = AudioFixture.Constant(0.1f, 2f);
        var source = f.Source("S", first);
        source.Time = 1.5f; // cue while stopped
        source.Play();
        f.Frames(6);
        Assert.Equal(1.6f, source.Time, 1e-3f);
        source.Time = 0.5f;
        // Seeking while playing shows in Time at once, without a frame in between.
        Assert.Equal(0.5f, source.Time, 1e-3f);

        source.Clip = AudioFixture.Constant(0.1f, 1f);
        // Assigning another clip ends playback and frees the voice; the new clip waits for its own
        // Play.
        Assert.False(source.IsPlaying);
        Assert.Equal(0, f.Mixer.ActiveVoiceCount);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        using var f = new AudioFixture();
        // The 22050 Hz clip brings resampling into the measured path.
        var source = f.Source("S", AudioFixture.Sine(440, 0.5f, 1f, 22050), s => s.Loop = true);
        var sfx = AudioFixture.Constant(0.1f, 0.05f);
        source.Play();
        var bins = new float[Bins];
        // This warm-up starts a 0.05 s one-shot in each frame, so several overlap. The measured
        // loop starts one only every tenth frame and thus needs no more voices at once than were
        // already in use here.
        for (var i = 0; i < 30; i++)
        {
            source.PlayOneShot(sfx);
            f.Mixer.EndFrame(AudioFixture.Frame);
            f.Mixer.GetSpectrum(bins);
        }

        Assert.Equal(0, Allocations.Measure(() =>
        {
            for (var i = 0; i < 120; i++)
            {
                if (i % 10 == 0) source.PlayOneShot(sfx, 0.5f);
                // EndFrame is called directly, which leaves the rest of the game's frame out of
                // the measurement.
                f.Mixer.EndFrame(AudioFixture.Frame);
                f.Mixer.GetSpectrum(bins);
            }
        }));
    }

    [Fact]
    public void Readers_in_one_frame_share_one_spectrum_and_new_output_gives_a_new_one()
    {
        using var f = new AudioFixture();
        var source = f.Source("Tone", AudioFixture.Sine(BinFrequency(40), 0.5f, 1f, 44100), s => s.Loop = true);
        source.Play();
        f.Frames(3);

        var first = new float[Bins];
        var again = new float[Bins];
        var left = new float[Bins];
        f.Mixer.GetSpectrum(first);
        f.Mixer.GetSpectrum(again);
        f.Mixer.GetSpectrum(left, 0, SpectrumWindow.Rectangular); // another reading is worked out, not copied
        Assert.Equal(first, again);
        // Channel and window both differ from the first reading, so a shared result that ignored
        // these arguments would show up as equal.
        Assert.NotEqual(first, left);

        source.Clip = AudioFixture.Sine(BinFrequency(80), 0.5f, 1f, 44100);
        source.Play();
        f.Frames(3);
        f.Mixer.GetSpectrum(again);
        // The array still held a peak at bin 40. Finding it at 80 shows that new output replaces
        // the shared spectrum.
        Assert.Equal(80, ArgMax(again));
    }

    /// <summary>
    /// Each row breaks one rule: three channels, no channels, a zero rate, and five samples that do
    /// not divide into two channels.
    /// </summary>
    [Theory]
    [InlineData(3, 44100, 6)]
    [InlineData(0, 44100, 4)]
    [InlineData(2, 0, 4)]
    [InlineData(2, 44100, 5)]
    public void Clip_creation_rejects_bad_layouts(int channels, int rate, int sampleCount)
    {
        Assert.ThrowsAny<ArgumentException>(() => AudioClip.Create("bad", new float[sampleCount], channels, rate));
    }

    [Fact]
    public void Clip_reports_its_layout()
    {
        var clip = AudioClip.Create("stereo", new float[22050 * 2], 2, 22050);
        // Frames count per channel, so 44100 samples in stereo are 22050 frames, which last 1 s at
        // the clip's own rate.
        Assert.Equal(22050, clip.SampleFrames);
        Assert.Equal(1f, clip.Length);
        Assert.Equal(2, clip.Channels);
    }
}

/// <summary>The music's follow-on clips and the feedback's duck, read from the samples the mixer produced.</summary>
public class AudioMixerFollowAndDuckTests
{
    [Theory]
    [InlineData(1000, 1024)]  // a clip shorter than a block
    [InlineData(2205, 735)]   // ends inside a headless frame's render
    [InlineData(4096, 4096)]
    public void A_source_goes_on_with_its_next_clip_at_the_very_next_sample(int length, int blockFrames)
    {
        using var f = new AudioFixture();
        // Each clip counts its own samples, offset so that a gap, a repeat or a skipped sample shows.
        AudioClip Counting(float from) => AudioClip.Create("count", Enumerable.Range(0, length).Select(i => (from + i) / 100000f).ToArray(), 1);
        // Each clip continues the numbering of the one before, so together they form a single
        // ramp. It peaks near 0.123 at the longest length, low enough to pass the limiter
        // unchanged.
        var clips = new[] { Counting(0), Counting(length), Counting(2 * length) };
        var next = 1;
        // The source asks for its successor when a clip runs out, and null ends playback.
        var source = f.Source("Music", clips[0], s => s.NextClip = () => next < clips.Length ? clips[next++] : null);
        var heard = new List<float>();
        // Blocks are interleaved stereo, so taking every second value keeps one channel.
        f.Mixer.Tap = block => { for (var i = 0; i < block.Length; i += 2) heard.Add(block[i]); };
        f.Mixer.AttachOutput();
        source.Play();
        var buffer = new float[blockFrames * 2];
        while (heard.Count < 3 * length + blockFrames) f.Mixer.Render(buffer);

        // Neighbouring samples differ by 0.00001 and the comparison goes to six decimals, so a
        // shift by a single sample fails.
        for (var i = 0; i < 3 * length; i++) Assert.Equal(i / 100000f, heard[i], 6);
        Assert.All(heard.Skip(3 * length), s => Assert.Equal(0f, s)); // the list ran out: it stops
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Feedback_that_ducks_the_music_pulls_it_down_while_it_sounds_and_lets_it_back_up()
    {
        using var f = new AudioFixture();
        var music = f.Source("Music", AudioFixture.Constant(0.5f, 5f), s => { s.Bus = AudioBus.Music; s.Loop = true; });
        var effects = f.Source("Effects");
        var ping = AudioFixture.Constant(0.1f, 0.3f);
        // Six decibels down is a factor of 10^(-6/20), about 0.501.
        ping.DucksMusicDb = 6;
        var plain = AudioFixture.Constant(0.1f, 0.3f);
        music.Play();
        f.Frames(10);
        Assert.Equal(1f, f.Mixer.MusicDuck);

        effects.PlayOneShot(plain);
        f.Frames(10);
        Assert.Equal(1f, f.Mixer.MusicDuck); // only feedback that asks for it ducks
        // Brings the total to 25 frames, past the 18 that the 0.3 s plain clip lasts, so it cannot
        // add to the level measured below.
        f.Frames(15);

        effects.PlayOneShot(ping);
        f.Frames(5);
        Assert.Equal(0.5f, f.Mixer.MusicDuck, 2); // -6 dB
        var heard = 0f;
        // The second value from the end is the first channel of the block's last frame.
        f.Mixer.Tap = block => heard = block[^2];
        f.Frames(1);
        Assert.Equal(0.5f * 0.5f + 0.1f, heard, 2); // the music at half, the ping at its own level

        f.Frames(30); // the ping ended; the music comes back within about a second
        // The ping ended about 18 frames ago. A duck still below 0.99 shows that the music returns
        // gradually and does not jump back.
        Assert.InRange(f.Mixer.MusicDuck, 0.5f, 0.99f);
        f.Frames(90);
        Assert.Equal(1f, f.Mixer.MusicDuck, 2);
    }
}
