using CinderMarrow.Platform.Audio;
using static CinderMarrow.Game.Assets.Audio.SynthKit;

namespace CinderMarrow.Game.Assets.Audio;

/// <summary>Short procedural sound effects, mono 44.1 kHz. Each is synthesised once and then shared.</summary>
public static class SoundEffects
{
    private static readonly Lazy<AudioClip> PickupClip = new(() => Sound("Pickup", 0.8f, 0.8f, MakePickup));
    private static readonly Lazy<AudioClip> TimePickupClip = new(() => Ducking(Sound("TimePickup", 0.7f, 0.8f, MakeTimePickup)));
    private static readonly Lazy<AudioClip> DeathClip = new(() => Ducking(Sound("Death", 1.1f, 0.85f, MakeDeath)));
    private static readonly Lazy<AudioClip> NewBestDuckingClip = new(() => Ducking(Sound("NewBest", 1.3f, 0.85f, MakeNewBest)));
    private static readonly Lazy<AudioClip> ClickClip = new(() => Sound("Click", 0.045f, 0.6f, MakeClick));
    private static readonly Lazy<AudioClip> WhooshClip = new(() => Sound("Whoosh", 0.65f, 0.7f, MakeWhoosh));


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

    private static void MakeNewBest(float[] data)
    {
        ReadOnlySpan<int> notes = [84, 88, 91, 96]; // C6 E6 G6 C7
        for (var i = 0; i < notes.Length; i++)
            Bell(data, i * 0.09f, MidiToHz(notes[i]), 0.55f + 0.1f * i, i == notes.Length - 1 ? 0.45f : 0.18f);
    }

    /// <summary>
    /// A mono sound of <paramref name="seconds"/> that <paramref name="make"/> draws (headless only when read): its
    /// last 20 ms faded out, so it never stops on a step, and its peak set.
    /// </summary>
    private static AudioClip Sound(string name, float seconds, float peak, Action<float[]> make)
    {
        var frames = (int)(seconds * Rate);
        return Synthesis.Sound(name, frames, 1, () =>
        {
            var data = new float[frames];
            make(data);
            var fade = Math.Min(data.Length, Rate / 50);
            for (var i = 0; i < fade; i++) data[data.Length - 1 - i] *= (float)i / fade;
            Normalize(data, peak);
            return data;
        });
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

    private static void MakePickup(float[] data)
    {
        Bell(data, 0f, MidiToHz(88), 0.6f, 0.16f);    // E6
        Bell(data, 0.065f, MidiToHz(95), 0.7f, 0.22f); // B6
    }

    private static void MakeTimePickup(float[] data)
    {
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
    }

    private static void MakeDeath(float[] data)
    {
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
    }

    private static void MakeClick(float[] data)
    {
        var noise = new Noise(3);
        float phase = 0;
        for (var n = 0; n < data.Length; n++)
        {
            var t = (float)n / Rate;
            data[n] = Sine(ref phase, 1500f / Rate) * MathF.Exp(-t / 0.007f)
                      + 0.4f * noise.Next() * MathF.Exp(-t / 0.0012f);
        }
    }

    private static void MakeWhoosh(float[] data)
    {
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
    }
}
