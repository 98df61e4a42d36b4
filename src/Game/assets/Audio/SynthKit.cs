namespace CinderMarrow.Game.Assets.Audio;

/// <summary>Small oscillators and filters for the procedural sounds. All state lives in structs: no allocation.</summary>
internal static class SynthKit
{
    public const int Rate = 44100;
    public const float TwoPi = MathF.PI * 2;

    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Correction for the step of a naive saw or pulse at phase t (0..1) with increment dt.</summary>
    public static float PolyBlep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    /// <summary>Band-limited sawtooth, -1..1.</summary>
    public static float Saw(ref float phase, float inc)
    {
        var v = 2f * phase - 1f - PolyBlep(phase, inc);
        phase += inc;
        if (phase >= 1f) phase -= 1f;
        return v;
    }

    /// <summary>Band-limited pulse with duty cycle <paramref name="width"/>, -1..1 (roughly).</summary>
    public static float Pulse(ref float phase, float inc, float width)
    {
        var v = phase < width ? 1f : -1f;
        v += PolyBlep(phase, inc);
        var t2 = phase - width;
        if (t2 < 0) t2 += 1f;
        v -= PolyBlep(t2, inc);
        phase += inc;
        if (phase >= 1f) phase -= 1f;
        return v;
    }

    public static float Sine(ref float phase, float inc)
    {
        var v = MathF.Sin(TwoPi * phase);
        phase += inc;
        if (phase >= 1f) phase -= 1f;
        return v;
    }

    /// <summary>Triangle, -1..1 (a little aliasing is fine at the pitches used).</summary>
    public static float Triangle(ref float phase, float inc)
    {
        var v = phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase;
        phase += inc;
        if (phase >= 1f) phase -= 1f;
        return v;
    }

    /// <summary>Filter coefficient for a state-variable filter at <paramref name="hz"/>.</summary>
    public static float SvfG(float hz) => MathF.Tan(MathF.PI * Math.Clamp(hz, 10f, Rate * 0.45f) / Rate);

    /// <summary>Coefficient of a one-pole lowpass at <paramref name="hz"/>.</summary>
    public static float OnePoleA(float hz) => 1f - MathF.Exp(-TwoPi * hz / Rate);

    /// <summary>Per-sample factor of an exponential decay with time constant <paramref name="seconds"/>.</summary>
    public static float DecayFactor(float seconds) => MathF.Exp(-1f / (seconds * Rate));

    /// <summary>Largest magnitude in <paramref name="data"/>.</summary>
    public static float Peak(ReadOnlySpan<float> data)
    {
        var max = 0f;
        foreach (var v in data) max = MathF.Max(max, MathF.Abs(v));
        return max;
    }

    /// <summary>Normalises the peak to <paramref name="peak"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static void Normalize(Span<float> data, float peak)
    {
        var max = Peak(data);
        if (max <= 0) return;
        var scale = peak / max;
        for (var i = 0; i < data.Length; i++) data[i] *= scale;
    }
}
