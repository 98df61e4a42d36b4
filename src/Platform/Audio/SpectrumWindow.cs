namespace CinderMarrow.Platform.Audio;

/// <summary>Window applied to the output samples before the spectrum is taken.</summary>
public enum SpectrumWindow
{
    /// <summary>No weighting: sharp bins, more leakage between them.</summary>
    Rectangular,
    /// <summary>Hann (raised cosine): little leakage, slightly wider peaks.</summary>
    Hann,
}
