using System.Runtime.CompilerServices;
using CinderMarrow.Game.Shell;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Audio;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Physics;
using CinderMarrow.Platform.Rendering;

namespace CinderMarrow.Game.Gameplay;

/// <summary>
/// Scenery that glows in a slowly drifting hue and pulses with the loudness of the music; with reduced
/// flashing it keeps the drifting hue and does not pulse.
/// </summary>
public sealed class Parallax : Component
{
#pragma warning disable CS0169 // kept from the design: declared, never used
    private AudioSource? audioSource;
#pragma warning restore CS0169
    private float[] spectrum = [];
    private MeshRenderer? meshRenderer;
    private OutputSpectrum.Sample? _shared;
    private M_Options? _options;

    protected override void Start()
    {
        meshRenderer = GetComponent<MeshRenderer>();
        _options = M_Options.Of(Game);
        _shared = OutputSpectrum.For(Game);
    }

    protected override void Update()
    {
        // Every piece shows the same glow in a frame: the spectrum, its peak and the hue are worked out once.
        var frame = OutputSpectrum.Read(Game, _shared ??= OutputSpectrum.For(Game));
        spectrum = frame.Bins;
        if (meshRenderer != null && meshRenderer.Materials.Length > 0)
            meshRenderer.GetOwnMaterial(0).EmissionColor = _options is { ReduceFlashing: true } ? frame.Hue : frame.Glow;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Owner.Layer != 9) return;
        var p = Transform.Position;
        Transform.Position = new System.Numerics.Vector3(p.X, p.Y - 50f, p.Z);
    }
}

/// <summary>
/// The spectrum of the game's whole output (channel 0, rectangular window, 256 bins), taken once per frame
/// with the scenery's glow worked out from it (the drifting hue, and that hue pulsing with the loudest bin but
/// the outermost two), and handed to every piece of scenery that asks in that frame.
/// </summary>
internal static class OutputSpectrum
{
    internal sealed class Sample
    {
        public readonly float[] Bins = new float[256];
        public long Frame = -1;
        public Color Hue;
        public Color Glow;
    }

    private static readonly ConditionalWeakTable<Engine, Sample> Samples = new();

    /// <summary>The game's shared sample; keep it, and bring it up to date with <see cref="Read"/>.</summary>
    public static Sample For(Engine game) => Samples.GetValue(game, static _ => new Sample());

    public static Sample Read(Engine game, Sample sample)
    {
        if (sample.Frame == game.Time.FrameCount) return sample;
        sample.Frame = game.Time.FrameCount;
        var bins = sample.Bins;
        game.Audio.GetSpectrum(bins, 0, SpectrumWindow.Rectangular);
        var peak = 0f;
        for (var i = 1; i < bins.Length - 1; i++)
            if (bins[i] > peak) peak = bins[i];
        var hue = HSBColor.PingPong(game.Time.Time * 0.0025f * 2f, 1f);
        sample.Hue = HSBColor.ToColor(new HSBColor(hue, 1, 1));
        sample.Glow = sample.Hue * MathF.Min(1f + 20f * peak, 2f);
        return sample;
    }
}
