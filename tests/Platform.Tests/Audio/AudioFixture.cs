/*
 * Wraps an Engine with a fixed seed and logging switched off, and builds what the audio tests play
 * in it. Source adds a configured AudioSource to a new object, the clip makers compute their
 * samples by formula, and Frames steps the game at 60 frames per second. Dispose shuts the engine
 * down before it deletes the data directory.
 */
using CinderMarrow.Platform.Audio;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.Tests.Audio;

/// <summary>A headless game with a throwaway data directory, and clip makers for the audio tests.</summary>
internal sealed class AudioFixture : IDisposable
{
    public const float Frame = 1f / 60;
    /// <summary>
    /// The GUID keeps fixtures that run at the same time out of each other's directory.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cm-audio-" + Guid.NewGuid().ToString("N"));

    public AudioFixture()
    {
        Game = new Engine(new GameOptions { DataDirectory = _dir, Seed = 1, LogToConsole = false, LogToFile = false });
    }

    public Engine Game { get; }
    public AudioMixer Mixer => Game.Audio;

    public AudioSource Source(string name, AudioClip? clip = null, Action<AudioSource>? setup = null) =>
        Game.CreateObject(name).AddComponent<AudioSource>(s =>
        {
            s.Clip = clip;
            // Runs after the clip is assigned, so a test's setup can still replace it.
            setup?.Invoke(s);
        });

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Game.Step(Frame);
    }

    public static AudioClip Sine(float frequency, float amplitude, float seconds, int rate = AudioMixer.SampleRate, int channels = 1)
    {
        var frames = (int)(seconds * rate);
        var data = new float[frames * channels];
        for (var i = 0; i < frames; i++)
        {
            var s = amplitude * MathF.Sin(2 * MathF.PI * frequency * i / rate);
            // Samples are interleaved and each channel gets the same value: in stereo, frame 3
            // fills indices 6 and 7.
            for (var c = 0; c < channels; c++) data[i * channels + c] = s;
        }
        return AudioClip.Create($"sine {frequency}", data, channels, rate);
    }

    public static AudioClip Constant(float value, float seconds, int channels = 1)
    {
        var data = new float[(int)(seconds * AudioMixer.SampleRate) * channels];
        Array.Fill(data, value);
        return AudioClip.Create($"dc {value}", data, channels);
    }

    public void Dispose()
    {
        Game.Dispose();
        // A directory that is missing or still in use raises an IOException, which is swallowed so
        // that cleanup cannot fail a test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
