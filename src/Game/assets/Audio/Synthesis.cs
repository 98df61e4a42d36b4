using CinderMarrow.Platform.Audio;

namespace CinderMarrow.Game.Assets.Audio;

/// <summary>
/// When the game's procedural sounds are made. Where they may be heard, the music loops are synthesised (or read
/// from the cache) on worker threads and the short sounds at once; where nothing can hear them, none is made
/// unless its samples are read.
/// </summary>
public static class Synthesis
{
    /// <summary>
    /// Set where nothing may hear the game (a headless run): each sound and music loop is made only when its samples
    /// are first read, which there then never is. Set before the first sound is asked for.
    /// </summary>
    public static bool OnlyWhenRead { get; set; }

    /// <summary>
    /// A sound of <paramref name="frames"/> frames whose interleaved samples <paramref name="make"/> delivers: made
    /// now, or, with <see cref="OnlyWhenRead"/>, on the first read of its samples.
    /// </summary>
    internal static AudioClip Sound(string name, int frames, int channels, Func<float[]> make) =>
        OnlyWhenRead
            ? AudioClip.CreateDeferred(name, frames, channels, new Task<float[]>(make), SynthKit.Rate)
            : AudioClip.Create(name, make(), channels, SynthKit.Rate);

    /// <summary>
    /// A clip of <paramref name="frames"/> frames whose interleaved samples <paramref name="make"/> delivers, begun
    /// at once on a worker thread (the first read of its samples waits for it), or, with <see cref="OnlyWhenRead"/>,
    /// on that first read.
    /// </summary>
    internal static AudioClip Deferred(string name, int frames, int channels, Func<float[]> make,
        TaskCreationOptions options = TaskCreationOptions.None)
    {
        var samples = new Task<float[]>(make, options);
        if (!OnlyWhenRead) samples.Start(TaskScheduler.Default);
        return AudioClip.CreateDeferred(name, frames, channels, samples, SynthKit.Rate);
    }
}
