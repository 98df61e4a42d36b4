/*
 * Filters one sample per call and carries two memories to the next, so each signal needs its own
 * instance, held in a mutable variable and fed in order.
 */
namespace CinderMarrow.Game.Assets.Audio;

/// <summary>Topology-preserving state-variable filter (lowpass, bandpass and highpass outputs).</summary>
internal struct Svf
{
    private float _ic1, _ic2;

    /// <param name="g">From <see cref="SynthKit.SvfG"/>.</param>
    /// <param name="k">Damping: 1/Q (2 is gentle, 0.3 resonant).</param>
    public void Run(float x, float g, float k, out float low, out float band, out float high)
    {
        var a1 = 1f / (1f + g * (g + k));
        var a2 = g * a1;
        var a3 = g * a2;
        var v3 = x - _ic2;
        var v1 = a1 * _ic1 + a2 * v3;
        var v2 = _ic2 + a2 * _ic1 + a3 * v3;
        // Trapezoidal update: each memory is mirrored about the new output, so v1 and v2 must
        // already be computed from the old values.
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        low = v2;
        band = v1;
        high = x - k * v1 - v2;
    }

    public float Low(float x, float g, float k)
    {
        Run(x, g, k, out var low, out _, out _);
        return low;
    }

    public float Band(float x, float g, float k)
    {
        Run(x, g, k, out _, out var band, out _);
        return band;
    }
}
