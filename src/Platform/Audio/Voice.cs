namespace CinderMarrow.Platform.Audio;

/// <summary>One playing instance of a clip: a source's own clip or one of its one-shots. Pooled by the mixer.</summary>
internal sealed class Voice
{
    public AudioClip Clip = null!;
    public AudioSource Owner = null!;
    /// <summary>Read position in frames of the clip's own rate.</summary>
    public double Position;
    /// <summary>One-shot volume scale (1 for the source's own clip).</summary>
    public float Scale = 1;
    public bool OneShot;
    /// <summary>Gain used at the end of the last block; negative before the first block.</summary>
    public float LastGain = -1;

    public void Reset()
    {
        Clip = null!;
        Owner = null!;
        Position = 0;
        Scale = 1;
        OneShot = false;
        LastGain = -1;
    }
}
