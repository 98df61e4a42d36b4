using CinderMarrow.Platform;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Rendering;

namespace CinderMarrow.Game.Gameplay;

/// <summary>
/// The material a trail is painted with. The trail renderer itself draws a colour gradient, so this keeps the
/// trail's own material and, after every frame's updates, paints the trail from it: the emitted colour at the
/// head fading to nothing at the tail. Other renderers (the sphere, the death burst) may share this material.
/// </summary>
public sealed class TrailMaterial : Component
{
    private Material _material = new("Trail");
    private Material? _source;
    private TrailRenderer? _trail;

    /// <summary>The trail's own material; the same instance for the life of the component.</summary>
    public Material material => _material;

    /// <summary>Makes the trail look like <paramref name="source"/>; its properties are copied into the trail's own material.</summary>
    public void SetMaterial(Material source)
    {
        if (ReferenceEquals(source, _source)) return;
        _source = source;
        _material.Name = source.Name;
        _material.Color = source.Color;
        _material.EmissionColor = source.EmissionColor;
        _material.EmissionIntensity = source.EmissionIntensity;
        _material.Smoothness = source.Smoothness;
    }

    protected override void Awake() => _trail = GetComponent<TrailRenderer>();

    protected override void LateUpdate()
    {
        if (_trail == null) return;
        var e = _material.Emission;
        var head = new Color(e.R, e.G, e.B, _material.Color.A);
        _trail.StartColor = head;
        _trail.EndColor = head.WithAlpha(0);
    }

    protected override void OnCloned(CloneMap map)
    {
        _material = _material.Clone();
        _trail = null;
    }
}
