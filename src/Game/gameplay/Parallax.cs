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
    private float[] spectrum = [];
    private MeshRenderer? meshRenderer;
    private OutputSpectrum.Sample? _shared;
    private M_Options? _options;

    // The glow is tinted on the renderer's own material, made as the scene loads rather than in the run's first frame.
    protected override void Awake()
    {
        var own = GetComponent<MeshRenderer>();
        if (own != null && own.Materials.Length > 0) own.GetOwnMaterial(0);
    }

    protected override void Start()
    {
        meshRenderer = GetComponent<MeshRenderer>();
        _options = M_Options.Of(Engine);
        _shared = OutputSpectrum.For(Engine);
    }

    protected override void Update()
    {
        // Every piece shows the same glow in a frame: the spectrum, its peak and the hue are worked out once.
        var frame = OutputSpectrum.Read(Engine, _shared ??= OutputSpectrum.For(Engine));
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
