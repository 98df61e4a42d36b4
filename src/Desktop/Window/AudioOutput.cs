using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CinderMarrow.Platform.Audio;
using Raylib_cs;

namespace CinderMarrow.Desktop.Window;

/// <summary>
/// Streams the engine's mixer to the sound card: 44.1 kHz stereo float, mixed on the audio thread whenever the
/// device asks (the mixer locks itself), so a slow frame does not starve the device. Without an audio device it
/// logs one line and does nothing.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    /// <summary>Frames per device buffer (about 23 ms).</summary>
    public const int BufferFrames = 1024;

    // Raylib's stream callback carries no user data; a process has one window and so one stream.
    private static volatile AudioMixer? s_mixer;

    private readonly AudioMixer _mixer;
    private readonly bool _open;
    private AudioStream _stream;

    public AudioOutput(AudioMixer mixer, Platform.Log log)
    {
        _mixer = mixer;
        AlsaMessages.Silence();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Write("No audio device: the game runs silent.");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, AudioMixer.Channels);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            log.Write("No audio stream: the game runs silent.");
            Raylib.CloseAudioDevice();
            return;
        }
        _open = true;
        mixer.AttachOutput();
        s_mixer = mixer;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
    }

    public bool IsOpen => _open;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* data, uint frames)
    {
        var buffer = new Span<float>(data, (int)frames * AudioMixer.Channels);
        var mixer = s_mixer;
        if (mixer == null)
        {
            buffer.Clear();
            return;
        }
        try { mixer.Render(buffer); }
        catch (Exception) { buffer.Clear(); } // nothing may unwind into the audio thread
    }

    public void Dispose()
    {
        if (!_open) return;
        Raylib.StopAudioStream(_stream);
        s_mixer = null;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        _mixer.DetachOutput();
    }
}

/// <summary>
/// ALSA writes its own errors to stderr from native code (a machine without a sound card gets a screenful at
/// start-up); the game says in one line that it runs silent, so ALSA's messages go to a handler that drops them.
/// </summary>
internal static unsafe partial class AlsaMessages
{
    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    private static bool s_done;

    public static void Silence()
    {
        if (s_done || !OperatingSystem.IsLinux()) return;
        s_done = true;
        try { SetHandler(&Drop); }
        catch (DllNotFoundException) { } // no ALSA: nothing to silence
        catch (EntryPointNotFoundException) { }
    }

    // The C handler is variadic; the extra arguments are simply not read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Drop(byte* file, int line, byte* function, int error, byte* format) { }
}
