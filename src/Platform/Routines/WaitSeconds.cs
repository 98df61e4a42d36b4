namespace CinderMarrow.Platform.Routines;

/// <summary>A pause in game time (or unscaled time). One instance may be yielded again and again.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds, bool scaled = true)
    {
        Seconds = seconds;
        Scaled = scaled;
    }

    public float Seconds { get; }
    public bool Scaled { get; }
}
