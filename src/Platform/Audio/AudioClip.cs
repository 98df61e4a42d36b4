namespace CinderMarrow.Platform.Audio;

/// <summary>
/// Decoded sound: interleaved PCM float samples (-1..1) with one or two channels at a sample rate.
/// Clips are immutable once created and may be shared by any number of sources.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    private AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        Name = name;
        _samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        SampleFrames = samples.Length / channels;
    }

    public string Name { get; }

    /// <summary>1 (mono) or 2 (interleaved left, right).</summary>
    public int Channels { get; }

    /// <summary>Frames per second; the mixer resamples clips that differ from its own rate.</summary>
    public int SampleRate { get; }

    /// <summary>Number of sample frames (samples per channel).</summary>
    public int SampleFrames { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)SampleFrames / SampleRate;

    /// <summary>The interleaved samples.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    internal float[] Data => _samples;

    /// <summary>
    /// Wraps interleaved samples in a clip. The array is taken as it is, not copied: do not change it afterwards.
    /// </summary>
    public static AudioClip Create(string name, float[] samples, int channels, int sampleRate = AudioMixer.SampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has one or two channels.");
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        if (samples.Length % channels != 0)
            throw new ArgumentException("The sample count is not a whole number of frames.", nameof(samples));
        return new AudioClip(name, samples, channels, sampleRate);
    }

    public override string ToString() => Name;
}
