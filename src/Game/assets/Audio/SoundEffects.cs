using CinderMarrow.Platform.Audio;
using static CinderMarrow.Game.Assets.Audio.SynthKit;

namespace CinderMarrow.Game.Assets.Audio;

/// <summary>Short procedural sound effects, mono 44.1 kHz. Each is synthesised once and then shared.</summary>
public static class SoundEffects
{
    private static readonly Lazy<AudioClip> PickupClip = new(MakePickup);
    private static readonly Lazy<AudioClip> TimePickupClip = new(() => Ducking(MakeTimePickup()));
    private static readonly Lazy<AudioClip> DeathClip = new(() => Ducking(MakeDeath()));
    private static readonly Lazy<AudioClip> NewBestDuckingClip = new(() => Ducking(MakeNewBest()));
    private static readonly Lazy<AudioClip> ClickClip = new(MakeClick);
    private static readonly Lazy<AudioClip> WhooshClip = new(MakeWhoosh);


    /// <summary>A bright two-note bell chime: collecting a gem.</summary>
    public static AudioClip Pickup() => PickupClip.Value;

    /// <summary>Three quick rising notes over a ticking shimmer: collecting extra time.</summary>
    public static AudioClip TimePickup() => TimePickupClip.Value;

    /// <summary>A noise burst over a falling tone: the sphere breaks.</summary>
    public static AudioClip Death() => DeathClip.Value;

    /// <summary>A short soft tick for buttons.</summary>
    public static AudioClip Click() => ClickClip.Value;

    /// <summary>A swept noise rush: panels sliding, the run starting.</summary>
    public static AudioClip Whoosh() => WhooshClip.Value;

    /// <summary>Four rising bell notes, the last held: a new best score.</summary>
    public static AudioClip NewBest() => NewBestDuckingClip.Value;

    /// <summary>How far the music steps aside under the feedback that must be heard over it.</summary>
    public const float MusicDuckDb = 6;

    /// <summary>
    /// The level the run's feedback (a time pickup, the sphere breaking) is played at: with the music ducked under
    /// it, it sounds a few LU over the music (0.25 left it 7 to 9 LU under; bench/README.md has the figures).
    /// </summary>
    public const float FeedbackLevel = 0.5f;

    /// <summary>The feedback a player must hear over the music: it ducks the music while it sounds.</summary>
    private static AudioClip Ducking(AudioClip clip)
    {
        clip.DucksMusicDb = MusicDuckDb;
        return clip;
    }

    private static AudioClip MakeNewBest()
    {
        var data = Buffer(1.3f);
        ReadOnlySpan<int> notes = [84, 88, 91, 96]; // C6 E6 G6 C7
        for (var i = 0; i < notes.Length; i++)
            Bell(data, i * 0.09f, MidiToHz(notes[i]), 0.55f + 0.1f * i, i == notes.Length - 1 ? 0.45f : 0.18f);
        return Finish("NewBest", data, 0.85f);
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>Fades out the last 20 ms, so the sound never stops on a step, sets its peak and wraps it.</summary>
    private static AudioClip Finish(string name, float[] data, float peak)
    {
        var fade = Math.Min(data.Length, Rate / 50);
        for (var i = 0; i < fade; i++) data[data.Length - 1 - i] *= (float)i / fade;
        Normalize(data, peak);
        return AudioClip.Create(name, data, 1, Rate);
    }

    /// <summary>Bell: a sine with two inharmonic partials, each fading faster than the one below.</summary>
    private static void Bell(Span<float> data, float startSeconds, float hz, float level, float decay)
    {
        var start = (int)(startSeconds * Rate);
        float p1 = 0, p2 = 0, p3 = 0;
        for (var n = 0; start + n < data.Length; n++)
        {
            var t = (float)n / Rate;
            var attack = MathF.Min(1f, n / 80f);
            var s = Sine(ref p1, hz / Rate) * MathF.Exp(-t / decay)
                    + 0.45f * Sine(ref p2, hz * 2.76f / Rate) * MathF.Exp(-t / (decay * 0.45f))
                    + 0.2f * Sine(ref p3, hz * 5.4f / Rate) * MathF.Exp(-t / (decay * 0.2f));
            data[start + n] += level * attack * s;
        }
    }

    private static AudioClip MakePickup()
    {
        var data = Buffer(0.8f);
        Bell(data, 0f, MidiToHz(88), 0.6f, 0.16f);    // E6
        Bell(data, 0.065f, MidiToHz(95), 0.7f, 0.22f); // B6
        return Finish("Pickup", data, 0.8f);
    }

    private static AudioClip MakeTimePickup()
    {
        var data = Buffer(0.7f);
        ReadOnlySpan<int> notes = [84, 91, 96]; // C6 G6 C7
        for (var i = 0; i < notes.Length; i++)
        {
            var start = (int)(i * 0.07f * Rate);
            var inc = MidiToHz(notes[i]) / Rate;
            var phase = 0f;
            for (var n = 0; start + n < data.Length; n++)
            {
                var t = (float)n / Rate;
                data[start + n] += 0.5f * Triangle(ref phase, inc) * MathF.Exp(-t / 0.14f) * MathF.Min(1f, n / 60f);
            }
        }
        // Clock ticks and a high shimmer underneath.
        var noise = new Noise(7);
        var svf = new Svf();
        var g = SvfG(6000);
        float shimmer = 0;
        for (var n = 0; n < data.Length; n++)
        {
            var t = (float)n / Rate;
            var tick = MathF.Exp(-(t % 0.07f) / 0.004f) * (t < 0.28f ? 1f : 0f);
            var band = svf.Band(noise.Next(), g, 0.5f);
            data[n] += 0.35f * band * tick + 0.08f * Sine(ref shimmer, 2093f / Rate) * MathF.Exp(-t / 0.3f);
        }
        return Finish("TimePickup", data, 0.8f);
    }

    private static AudioClip MakeDeath()
    {
        var data = Buffer(1.1f);
        var noise = new Noise(13);
        var svf = new Svf();
        var tone = new Svf();
        float phase = 0, sub = 0;
        var g = 0f;
        for (var n = 0; n < data.Length; n++)
        {
            var t = (float)n / Rate;
            if ((n & 15) == 0) g = SvfG(300f + 5000f * MathF.Exp(-t / 0.12f));
            var burst = svf.Low(noise.Next(), g, 1f) * MathF.Exp(-t / 0.22f);
            var hz = 55f + 385f * MathF.Exp(-t / 0.28f); // 440 Hz falling towards 55 Hz
            var falling = tone.Low(Saw(ref phase, hz / Rate), SvfG(hz * 6f), 0.8f) + 0.6f * Sine(ref sub, 0.5f * hz / Rate);
            var fall = MathF.Exp(-t / 0.45f) * MathF.Min(1f, n / 200f);
            data[n] = 0.9f * burst + 0.6f * falling * fall;
        }
        return Finish("Death", data, 0.85f);
    }

    private static AudioClip MakeClick()
    {
        var data = Buffer(0.045f);
        var noise = new Noise(3);
        float phase = 0;
        for (var n = 0; n < data.Length; n++)
        {
            var t = (float)n / Rate;
            data[n] = Sine(ref phase, 1500f / Rate) * MathF.Exp(-t / 0.007f)
                      + 0.4f * noise.Next() * MathF.Exp(-t / 0.0012f);
        }
        return Finish("Click", data, 0.6f);
    }

    private static AudioClip MakeWhoosh()
    {
        var data = Buffer(0.65f);
        var noise = new Noise(29);
        var svf = new Svf();
        var g = 0f;
        for (var n = 0; n < data.Length; n++)
        {
            var x = (float)n / data.Length; // 0..1 through the sound
            if ((n & 15) == 0) g = SvfG(350f * MathF.Pow(9f, MathF.Sin(MathF.PI * MathF.Pow(x, 0.7f)))); // up to ~3 kHz and back
            var env = MathF.Pow(MathF.Sin(MathF.PI * x), 2f);
            data[n] = env * svf.Band(noise.Next(), g, 0.6f);
        }
        return Finish("Whoosh", data, 0.7f);
    }
}
