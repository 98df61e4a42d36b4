using System.Runtime.CompilerServices;
using CinderMarrow.Game.Shell;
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
    private float[] spectrum = new float[256];
    private MeshRenderer? meshRenderer;

    private M_Options? _options;

    protected override void Start()
    {
        meshRenderer = GetComponent<MeshRenderer>();
        _options = M_Options.Of(Game);
    }

    protected override void Update()
    {
        OutputSpectrum.Read(Game, spectrum);
        var peak = 0f;
        for (var i = 1; i < spectrum.Length - 1; i++)
            if (spectrum[i] > peak) peak = spectrum[i];
        var hue = HSBColor.PingPong(Time.Time * 0.0025f * 2f, 1f);
        var color = HSBColor.ToColor(new HSBColor(hue, 1, 1));
        var factor = _options is { ReduceFlashing: true } ? 1f : MathF.Min(1f + 20f * peak, 2f);
        if (meshRenderer != null && meshRenderer.Materials.Length > 0)
            meshRenderer.GetOwnMaterial(0).EmissionColor = color * factor;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Owner.Layer != 9) return;
        var p = Transform.Position;
        Transform.Position = new System.Numerics.Vector3(p.X, p.Y - 50f, p.Z);
    }

    protected override void OnCloned(CloneMap map) => spectrum = new float[256];
}

/// <summary>
/// The spectrum of the game's whole output (channel 0, rectangular window, 256 bins), taken once per frame
/// and handed to every piece of scenery that asks in that frame: one transform instead of one per piece.
/// </summary>
internal static class OutputSpectrum
{
    private sealed class Sample
    {
        public readonly float[] Bins = new float[256];
        public long Frame = -1;
    }

    private static readonly ConditionalWeakTable<Engine, Sample> Samples = new();

    public static void Read(Engine game, float[] into)
    {
        var sample = Samples.GetValue(game, static _ => new Sample());
        if (sample.Frame != game.Time.FrameCount)
        {
            sample.Frame = game.Time.FrameCount;
            game.Audio.GetSpectrum(sample.Bins, 0, SpectrumWindow.Rectangular);
        }
        sample.Bins.AsSpan(0, Math.Min(into.Length, sample.Bins.Length)).CopyTo(into);
    }
}
