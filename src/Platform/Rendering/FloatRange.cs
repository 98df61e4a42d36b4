using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.Rendering;

/// <summary>A closed range [Min, Max] a value is drawn from.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float value) : this(value, value) { }
    public float Draw(Rng rng) => Min == Max ? Min : rng.Range(Min, Max);
    public static implicit operator FloatRange(float value) => new(value, value);
}
