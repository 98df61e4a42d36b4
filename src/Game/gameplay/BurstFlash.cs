using CinderMarrow.Game.Shell;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Rendering;

namespace CinderMarrow.Game.Gameplay;

/// <summary>
/// On the burst the sphere turns into: each time it is shown it flashes white-hot, or, with reduced flashing,
/// glows softly in a dimmer tint.
/// </summary>
public sealed class BurstFlash : Component
{
    public float intensity = 3f;
    public float calmIntensity = 0.8f;
    public Color calmStart = new(0.75f, 0.7f, 0.85f, 0.8f);

    private Color _start = Color.White;
    private bool _kept;

    protected override void OnRecycled(Component original)
    {
        var o = (BurstFlash)original;
        _start = o._start;
        _kept = o._kept;
    }

    protected override void OnEnable()
    {
        var particles = GetComponent<ParticleSystem>();
        if (particles == null) return;
        if (!_kept)
        {
            _start = particles.StartColor;
            _kept = true;
        }
        var calm = M_Options.ReducesFlashing(Engine);
        particles.EmissionIntensity = calm ? calmIntensity : intensity;
        particles.StartColor = calm ? calmStart : _start;
    }
}
