using CinderMarrow.Platform.Audio;

namespace CinderMarrow.Game.Assets.Audio;

/// <summary>
/// When the game's procedural sounds are made: each is a clip that knows its length at once and is synthesised on
/// a worker thread, so building a scene never waits for one; the first read of its samples waits for it.
/// </summary>
public static class Synthesis
{
    /// <summary>
    /// Set where nothing may hear the game (a headless run): each sound and music loop is made only when its samples
    /// are first read, which there then never is. Set before the first sound is asked for.
    /// </summary>
    public static bool OnlyWhenRead { get; set; }

    /// <summary>A clip of <paramref name="frames"/> frames whose interleaved samples <paramref name="make"/> delivers.</summary>
    internal static AudioClip Deferred(string name, int frames, int channels, Func<float[]> make,
        TaskCreationOptions options = TaskCreationOptions.None)
    {
        var samples = new Task<float[]>(make, options);
        if (!OnlyWhenRead) samples.Start(TaskScheduler.Default);
        return AudioClip.CreateDeferred(name, frames, channels, samples, SynthKit.Rate);
    }
}
