namespace CinderMarrow.Platform.Rendering;

/// <summary>How a surface looks: a lit main colour and an unlit emission that glows through bloom.</summary>
public sealed class Material
{
    public Material(string name = "Material") => Name = name;

    public Material(string name, Color color, Color emission = default, float emissionIntensity = 1f)
    {
        Name = name;
        Color = color;
        EmissionColor = emission;
        EmissionIntensity = emissionIntensity;
    }

    public string Name { get; set; }
    /// <summary>Main (albedo) colour, lit by ambient and point lights; alpha below 1 blends.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Emitted colour, added unlit; with <see cref="EmissionIntensity"/> above 1 it blooms strongly.</summary>
    public Color EmissionColor { get; set; } = Color.Black;
    public float EmissionIntensity { get; set; } = 1f;
    /// <summary>0 matte to 1 glossy: the size and strength of the specular highlight.</summary>
    public float Smoothness { get; set; } = 0.5f;

    /// <summary>Emission times intensity: the HDR colour the surface emits.</summary>
    public Color Emission => new(EmissionColor.R * EmissionIntensity, EmissionColor.G * EmissionIntensity,
        EmissionColor.B * EmissionIntensity, 1f);

    public bool IsTransparent => Color.A < 0.999f;

    public Material Clone() => (Material)MemberwiseClone();

    /// <summary>Takes every property of <paramref name="source"/>, keeping this instance (and whoever shares it).</summary>
    public void CopyFrom(Material source)
    {
        Name = source.Name;
        Color = source.Color;
        EmissionColor = source.EmissionColor;
        EmissionIntensity = source.EmissionIntensity;
        Smoothness = source.Smoothness;
    }

    public Material Clone(string name)
    {
        var m = Clone();
        m.Name = name;
        return m;
    }

    public override string ToString() => Name;
}
