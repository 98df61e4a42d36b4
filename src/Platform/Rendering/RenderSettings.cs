namespace CinderMarrow.Platform.Rendering;

/// <summary>Scene lighting and post-processing settings of one game.</summary>
public sealed class RenderSettings
{
    /// <summary>Light that reaches every surface from every side.</summary>
    public Color AmbientLight { get; set; } = new(0.25f, 0.25f, 0.3f);
    public float AmbientIntensity { get; set; } = 1f;

    /// <summary>Whether emission glows; the host can turn bloom off on top of this.</summary>
    public bool Bloom { get; set; } = true;
    /// <summary>Brightness above which a pixel spills into the glow (1 = only HDR emission blooms).</summary>
    public float BloomThreshold { get; set; } = 0.9f;
    public float BloomIntensity { get; set; } = 1f;
}
