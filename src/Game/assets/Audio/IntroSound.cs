using CinderMarrow.Platform.Audio;
using static CinderMarrow.Game.Assets.Audio.SynthKit;

namespace CinderMarrow.Game.Assets.Audio;

/// <summary>The intro's sound: a rising shimmer of detuned bells that gathers with the sparks and blooms with the title.</summary>
public static class IntroSound
{
    private static readonly Lazy<AudioClip> Clip = new(Make);

    public static AudioClip Get() => Clip.Value;

    private const float Seconds = 6.4f;

    private static AudioClip Make() => Synthesis.Sound("Intro", (int)(Seconds * Rate), 1, Synthesise);

    private static float[] Synthesise()
    {
        var data = new float[(int)(Seconds * Rate)];
        var noise = new Noise(41);
        var air = new Svf();
        ReadOnlySpan<int> chord = [62, 69, 74, 78, 81, 86]; // D major spread: the bloom at 3.8 s
        Span<float> phases = stackalloc float[chord.Length * 2];
        float sweep = 0;
        var g = 0f;
        for (var n = 0; n < data.Length; n++)
        {
            var t = (float)n / Rate;
            // Airy noise swept upwards while the sparks gather.
            if ((n & 15) == 0) g = SvfG(400f + 5200f * Math.Clamp(t / 3.7f, 0f, 1f));
            var gather = Math.Clamp(t / 3.7f, 0f, 1f);
            var s = 0.25f * air.Band(noise.Next(), g, 0.4f) * gather * gather * (t < 3.8f ? 1f : MathF.Exp(-(t - 3.8f) / 0.4f));
            // A rising sine glint.
            s += 0.18f * Sine(ref sweep, MidiToHz(60 + 26 * gather) / Rate) * gather * (t < 3.8f ? 1f : MathF.Exp(-(t - 3.8f) / 0.25f));
            // The bloom: a bell chord, each voice doubled a little sharp for shimmer.
            if (t >= 3.8f)
            {
                var b = t - 3.8f;
                var env = MathF.Min(1f, b / 0.02f) * MathF.Exp(-b / 1.1f);
                for (var v = 0; v < chord.Length; v++)
                {
                    var hz = MidiToHz(chord[v]);
                    s += 0.09f * env * (Sine(ref phases[2 * v], hz / Rate) + Sine(ref phases[2 * v + 1], hz * 1.004f / Rate));
                }
            }
            data[n] = s;
        }
        var fade = Rate / 20;
        for (var i = 0; i < fade; i++) data[data.Length - 1 - i] *= (float)i / fade;
        Normalize(data, 0.7f);
        return data;
    }
}
