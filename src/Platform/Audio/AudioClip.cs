namespace CinderMarrow.Platform.Audio;

/// <summary>
/// Decoded sound: interleaved PCM float samples (-1..1) with one or two channels at a sample rate.
/// Clips are immutable once created and may be shared by any number of sources. A deferred clip knows its
/// length at once and gets its samples from work still running; the first read of them waits for it.
/// </summary>
public sealed class AudioClip
{
    private float[]? _samples;
    private readonly Task<float[]>? _pending;

    private AudioClip(string name, float[]? samples, Task<float[]>? pending, int frames, int channels, int sampleRate)
    {
        Name = name;
        _samples = samples;
        _pending = pending;
        Channels = channels;
        SampleRate = sampleRate;
        SampleFrames = frames;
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
    public ReadOnlySpan<float> Samples => Data;

    internal float[] Data => _samples ?? Resolve();

    /// <summary>True once the samples are there (always, but for a deferred clip whose work still runs).</summary>
    public bool IsReady => _samples != null || Begin().IsCompleted;

    /// <summary>A deferred clip handed its work unstarted begins it here, on the first read of its samples.</summary>
    private Task<float[]> Begin()
    {
        var pending = _pending!;
        if (pending.Status == TaskStatus.Created)
        {
            try { pending.Start(TaskScheduler.Default); }
            catch (InvalidOperationException) { /* another thread started it first */ }
        }
        return pending;
    }

    private float[] Resolve()
    {
        var samples = Begin().GetAwaiter().GetResult();
        if (samples.Length != SampleFrames * Channels)
            throw new InvalidOperationException($"Clip '{Name}' was promised {SampleFrames} frames and got {samples.Length / Channels}.");
        return _samples = samples;
    }

    /// <summary>
    /// Wraps interleaved samples in a clip. The array is taken as it is, not copied: do not change it afterwards.
    /// </summary>
    public static AudioClip Create(string name, float[] samples, int channels, int sampleRate = AudioMixer.SampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        CheckFormat(name, channels, sampleRate);
        if (samples.Length % channels != 0)
            throw new ArgumentException("The sample count is not a whole number of frames.", nameof(samples));
        return new AudioClip(name, samples, null, samples.Length / channels, channels, sampleRate);
    }

    /// <summary>
    /// A clip of <paramref name="sampleFrames"/> frames whose interleaved samples <paramref name="samples"/> will
    /// deliver; it may be played at once, and the first read of its samples waits for them. A task not yet started
    /// is started by that first read: work that nothing may ever read (music nobody hears) then costs nothing.
    /// </summary>
    public static AudioClip CreateDeferred(string name, int sampleFrames, int channels, Task<float[]> samples,
        int sampleRate = AudioMixer.SampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        CheckFormat(name, channels, sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegative(sampleFrames);
        return new AudioClip(name, null, samples, sampleFrames, channels, sampleRate);
    }

    private static void CheckFormat(string name, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has one or two channels.");
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
    }

    /// <summary>
    /// How far the music bus is ducked while this clip sounds, in dB (0: not at all): feedback that must stand out
    /// from the music (a pickup, the run's end) sets it.
    /// </summary>
    public float DucksMusicDb { get; set; }

    public override string ToString() => Name;
}
