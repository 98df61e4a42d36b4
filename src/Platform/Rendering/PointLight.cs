using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.Rendering;

/// <summary>Light from a point that fades to nothing at <see cref="Range"/>. The host draws up to eight at once.</summary>
public sealed class PointLight : Component, IRegistered
{
    private int _registrySlot = -1;
    ref int IRegistered.RegistrySlot => ref _registrySlot;

    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;

    protected internal override void OnEnable() => Engine.Render.Add(this);
    protected internal override void OnDisable() => Engine.Render.Remove(this);
    protected internal override void OnCloned(CloneMap map) => _registrySlot = -1;

    protected internal override void OnRecycled(Component original)
    {
        var o = (PointLight)original;
        Color = o.Color;
        Intensity = o.Intensity;
        Range = o.Range;
    }
}
