/*
 * Prints audio measurements as markdown tables, with no pass or fail limit on any figure. Run
 * starts with a check of the loudness meter, then measures a play-through written to a WAV file by
 * a separate game process, the feedback sounds mixed by an engine in this process, the raw music
 * loops and the volume curve. Sample arrays are interleaved stereo at Rate, so one moment in time
 * takes two floats. Loudness does the metering, and a play-through that exits with an error or a
 * WAV without samples ends the run with an exception.
 */
using System.Buffers.Binary;
using CinderMarrow.Game.Assets.Audio;
using CinderMarrow.Platform.Audio;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Bench;

/// <summary>
/// The sound as a listener meets it, measured without a sound card (BS.1770 loudness, see <see cref="Loudness"/>):
/// the mix of a scripted two-minute play-through, written by the game's own --audio-out; the feedback sounds
/// over the music through the real mixer at the game's levels; the music's balance on small speakers (its power
/// below 60 Hz and above 2 kHz); and the volume sliders' steps.
/// </summary>
internal static class AudioFigures
{
    public static int Run()
    {
        Calibration();
        PlayThrough();
        FeedbackOverMusic();
        MusicBalance();
        SliderSteps();
        return 0;
    }

    private static void Calibration()
    {
        // A 1 kHz sine at -20 dBFS in both channels reads -20 LUFS (the meter's own check).
        var sine = new float[Rate * 2 * 5];
        // Five seconds of two channels, the same value in both slots of a frame. The amplitude 0.1
        // is 20 * log10(0.1) = -20 dB.
        for (var n = 0; n < sine.Length / 2; n++) sine[2 * n] = sine[2 * n + 1] = (float)(0.1 * Math.Sin(2 * Math.PI * 1000 * n / Rate));
        Console.WriteLine($"meter check: 1 kHz sine at -20 dBFS reads {Modes.F(Loudness.Integrated(sine), "0.00")} LUFS, true peak {Modes.F(Loudness.TruePeak(sine), "0.00")} dBTP");
    }

    private const int Rate = AudioMixer.SampleRate;

    private static void PlayThrough()
    {
        var dir = Modes.TempDir("audio");
        var wav = Path.Combine(dir, "mix.wav");
        // Seed, clock and input script are fixed so that runs of different builds are measured on
        // the same play-through.
        var info = Modes.Executable("--headless", "--offline", "--seconds", "120", "--seed", "5", "--clock", "2026-12-23T08:00:00Z",
            "--input", Modes.BenchFile("play-through.input"), "--data-dir", Path.Combine(dir, "data"), "--audio-out", wav);
        using (var p = System.Diagnostics.Process.Start(info)!)
        {
            // The output is drained before the wait: a child blocked on a full pipe would never
            // exit.
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"the play-through exited {p.ExitCode}: {p.StandardError.ReadToEnd()}");
        }
        // The samples must be in memory before the directory that holds the WAV is deleted.
        var mix = ReadWav(wav);
        Directory.Delete(dir, true);
        var seconds = mix.Length / 2.0 / Rate;
        // The largest absolute sample of either channel; 0.5 would print as -6.0 dBFS.
        var peak = mix.Max(MathF.Abs);
        var dc = Math.Abs(mix.Average(x => (double)x));
        Console.WriteLine();
        Console.WriteLine("| 120 s scripted play-through (--audio-out) | |");
        Console.WriteLine("|---|---:|");
        Console.WriteLine($"| length written | {Modes.F(seconds, "0.0")} s |");
        Console.WriteLine($"| integrated loudness | {Modes.F(Loudness.Integrated(mix), "0.0")} LUFS |");
        Console.WriteLine($"| true peak | {Modes.F(Loudness.TruePeak(mix), "0.0")} dBTP |");
        Console.WriteLine($"| sample peak | {Modes.F(20 * Math.Log10(peak), "0.0")} dBFS |");
        Console.WriteLine($"| DC offset | {Modes.F(dc, "0.00000")} |");
    }

    /// <summary>
    /// At is in seconds and must ascend, because Render only steps forward. The first cue needs at
    /// least 2.5 s of music before it for the "before it" figure, and the gaps of 4 s keep one
    /// cue's windows apart from the next.
    /// </summary>
    private static readonly (string Name, Func<AudioClip> Clip, float Scale, double At)[] Cues =
    [
        ("time pickup", SoundEffects.TimePickup, SoundEffects.FeedbackLevel, 4),
        ("death", SoundEffects.Death, SoundEffects.FeedbackLevel, 8),
        ("smaragd pickup", SoundEffects.Pickup, 1f, 12),
        ("button click", SoundEffects.Click, Game.Shell.M_PressSound.Level, 16),
    ];

    /// <summary>
    /// Each feedback sound over a music loop, through the real mixer and buses at the levels the game plays them:
    /// the sound's own loudest 400 ms (played alone) against the music's loudness under it (the music alone at
    /// that moment, less the duck the mixer applied while the sound played).
    /// </summary>
    private static void FeedbackOverMusic()
    {
        // The three renders share seed, cue times and frame count, so one index means the same
        // moment in each of them.
        var (musicOnly, _) = Render(music: true, effects: false);
        var (effectsOnly, _) = Render(music: false, effects: true);
        var (both, duck) = Render(music: true, effects: true);
        var m = Loudness.Momentary(musicOnly);
        var e = Loudness.Momentary(effectsOnly);
        var b = Loudness.Momentary(both);
        Console.WriteLine();
        Console.WriteLine("| feedback (loop 1, sliders at 100 %) | the sound alone | music under it | music ducked by | sound over the music | mix: with it / before it |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|");
        foreach (var cue in Cues)
        {
            // Momentary loudness is indexed at ten values a second: the cue at 4 s starts at index
            // 40, and the six values taken are 40 to 45.
            var at = (int)(cue.At * 10);
            var alone = e.Skip(at).Take(6).Max();
            var musicThere = Median(m.Skip(at).Take(6));
            // The duck list has one gain per frame at 60 frames a second: the cue at 4 s looks at
            // entries 240 to 269, half a second. The lowest gain counts, so 0.5 gives -6.0 dB.
            var duckDb = 20 * Math.Log10(duck.Skip((int)(cue.At * 60)).Take(30).Min());
            // The music-only render plays no cue, so the duck is applied here; adding decibels
            // equals multiplying by the gain. Music at -20 LUFS with a duck of -6 dB lies at -26.
            var under = musicThere + duckDb;
            // The "before it" figure is the median of 20 values that end half a second ahead of
            // the cue: indexes 15 to 34 for the cue at 4 s.
            Console.WriteLine($"| {cue.Name} (at {Modes.F(cue.Scale, "0.00")}) | {Modes.F(alone, "0.0")} LUFS | {Modes.F(under, "0.0")} LUFS | {Modes.F(-duckDb, "0.0")} dB | " +
                              $"{Modes.F(alone - under, "+0.0;-0.0")} LU | {Modes.F(b.Skip(at).Take(6).Max(), "0.0")} / {Modes.F(Median(b.Skip(at - 25).Take(20)), "0.0")} LUFS |");
        }
    }

    /// <summary>
    /// Plays 20 seconds in a fresh engine and returns the mixed samples and the music's gain after
    /// each frame. Both sources exist whatever the flags say; these decide just whether they play.
    /// </summary>
    private static (float[] Mix, float[] Duck) Render(bool music, bool effects)
    {
        var dir = Modes.TempDir("duck");
        using var game = new Engine(new GameOptions { DataDirectory = dir, Seed = 5, LogToConsole = false, LogToFile = false });
        var captured = new List<float>();
        var duck = new List<float>();
        game.Audio.Tap = block => { foreach (var s in block) captured.Add(s); };
        var musicSource = game.CreateObject("Music").AddComponent<AudioSource>(s =>
        {
            s.Bus = AudioBus.Music;
            s.Loop = true;
            s.Clip = MusicSynth.Loops[0];
        });
        var effectsSource = game.CreateObject("Effects").AddComponent<AudioSource>();
        if (music) musicSource.Play();
        var frame = 0;
        void StepTo(double seconds)
        {
            // The target is absolute and frame carries over between calls: the first cue waits 240
            // frames, the second 240 more. A cue is played after the step, so duck entry 240 is
            // the first frame that can show it.
            while (frame < seconds * 60)
            {
                game.Step(1f / 60f);
                duck.Add(game.Audio.MusicDuck);
                frame++;
            }
        }
        foreach (var cue in Cues)
        {
            StepTo(cue.At);
            if (effects) effectsSource.PlayOneShot(cue.Clip(), cue.Scale);
        }
        // Runs on past the last cue at 16 s, so that its measuring windows are filled.
        StepTo(20);
        Directory.Delete(dir, true);
        return (captured.ToArray(), duck.ToArray());
    }

    /// <summary>
    /// An even count gives the upper of the two middle values: the fourth of six. The sequence must
    /// not be empty.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private static void MusicBalance()
    {
        Console.WriteLine();
        Console.WriteLine("| music loop | integrated | true peak | power below 60 Hz | power above 2 kHz |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        for (var i = 0; i < MusicSynth.LoopCount; i++)
        {
            var clip = MusicSynth.Loops[i];
            var data = clip.Samples.ToArray();
            // The shares are fractions of the power, turned into percent when printed.
            var (low, high) = Loudness.BandShares(data, 60, 2000);
            Console.WriteLine($"| {MusicSynth.Name(i)} | {Modes.F(Loudness.Integrated(data), "0.0")} LUFS | {Modes.F(Loudness.TruePeak(data), "0.0")} dBTP | {Modes.F(100 * low, "0")} % | {Modes.F(100 * high, "0.0")} % |");
        }
    }

    private static void SliderSteps()
    {
        Console.WriteLine();
        Console.WriteLine("| slider | linear amplitude (before) | loudness curve (after) |");
        Console.WriteLine("|---:|---:|---:|");
        for (var p = 100; p >= 0; p -= 10)
        {
            // Zero is printed as "off" because its logarithm is minus infinity. As plain
            // amplitude, 50 % gives -6.0 dB and 10 % gives -20.0 dB.
            var before = p == 0 ? "off" : Modes.F(20 * Math.Log10(p / 100.0), "0.0") + " dB";
            var after = p == 0 ? "off" : Modes.F(VolumeCurve.Decibels(p), "0.0") + " dB";
            Console.WriteLine($"| {p} % | {before} | {after} |");
        }
        // The loop's steps of ten miss the lowest audible setting, which is -40.0 dB as plain
        // amplitude.
        Console.WriteLine($"| 1 % | {Modes.F(20 * Math.Log10(0.01), "0.0")} dB | {Modes.F(VolumeCurve.Decibels(1), "0.0")} dB |");
    }

    /// <summary>The samples of a 32-bit float WAV file (the one --audio-out writes).</summary>
    private static float[] ReadWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Chunks start after the 12 bytes of RIFF, size and WAVE. The format chunk is passed over
        // unread, so the caller must know that the samples are 32-bit floats.
        var at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, at, 4);
            var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 4));
            if (id == "data")
            {
                var samples = new float[size / 4];
                for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(at + 8 + 4 * i));
                return samples;
            }
            // RIFF pads a chunk to an even length without counting the pad byte: a size of 5 moves
            // on by 8 + 5 + 1 = 14 bytes.
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path} has no data chunk");
    }
}
