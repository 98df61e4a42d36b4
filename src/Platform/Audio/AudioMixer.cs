using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.Audio;

/// <summary>
/// Mixes every playing source into one 44.1 kHz stereo stream, limits it to ±1 and keeps the latest output for
/// <see cref="GetSpectrum(Span{float})"/>. Without an attached output the mixer renders and discards the
/// frame's worth of samples at the end of each frame, so playback advances the same way it would on a device.
/// Thread-safe: a host may call <see cref="Render"/> from its audio thread.
/// </summary>
public sealed class AudioMixer : IDisposable
{
    public const int SampleRate = 44100;
    public const int Channels = 2;

    /// <summary>Most voices that sound at once; a new one-shot beyond this replaces the oldest one-shot.</summary>
    public const int MaxVoices = 64;

    private const int BlockFrames = 1024;
    private const float KneeStart = 0.8f; // the soft clipper leaves samples below this untouched

    private readonly Engine _game;
    private readonly object _sync = new();
    private readonly List<Voice> _active = new(MaxVoices);
    private readonly Stack<Voice> _free = new(MaxVoices);
    private readonly float[] _scratch = new float[BlockFrames * Channels];
    private readonly SpectrumAnalyzer _spectrum = new();
    private readonly float _release = 1f - MathF.Exp(-1f / (0.15f * SampleRate));
    private float _limiterGain = 1;
    private float _duck = 1;
    private readonly float _duckRelease = 1f - MathF.Exp(-BlockFrames / (0.35f * SampleRate));
    private double _pendingFrames;
    private float _masterVolume = 1;
    private float _musicVolume = 1;
    private float _effectsVolume = 1;
    private bool _muted;
    private bool _paused;
    private bool _suspended;
    private bool _attached;
    private bool _disposed;

    internal AudioMixer(Engine game)
    {
        _game = game;
        for (var i = 0; i < 32; i++) _free.Push(new Voice());
    }

    internal Engine Game => _game;

    /// <summary>Global pause: the output is silent and every playback position holds.</summary>
    public bool Paused
    {
        get => _paused;
        set { lock (_sync) _paused = value; }
    }

    /// <summary>Held by the game's pause: silent, every playback position holds, apart from the sound setting.</summary>
    internal bool Suspended
    {
        get => _suspended;
        set { lock (_sync) _suspended = value; }
    }

    /// <summary>Gain on the whole mix, 0 to 1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Gain on the sources of the music bus, 0 to 1; takes effect at once, ramped over one block.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set => _musicVolume = Volume01(value);
    }

    /// <summary>Gain on every other source and its one-shots, 0 to 1.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set => _effectsVolume = Volume01(value);
    }

    /// <summary>Mute: the output is silent while playback goes on (unlike <see cref="Paused"/>).</summary>
    public bool Muted
    {
        get => _muted;
        set => _muted = value;
    }

    private static float Volume01(float value) => float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);

    /// <summary>
    /// Sees every block the mixer produced (after the limiter), in order, on the thread that rendered it: a
    /// host writes it to a file (<c>--audio-out</c>) or a bench measures it.
    /// </summary>
    public Action<ReadOnlySpan<float>>? Tap { get; set; }

    /// <summary>The music bus's duck gain of the latest block (1: not ducked).</summary>
    public float MusicDuck => _duck;

    /// <summary>True while a host streams <see cref="Render"/> to a device.</summary>
    public bool IsOutputAttached => _attached;

    /// <summary>Number of voices currently held (playing or paused), one-shots included.</summary>
    public int ActiveVoiceCount
    {
        get { lock (_sync) return _active.Count; }
    }

    /// <summary>A host takes over rendering: from now on <see cref="Render"/> is called for its audio stream.</summary>
    public void AttachOutput()
    {
        lock (_sync)
        {
            _attached = true;
            _pendingFrames = 0;
        }
    }

    /// <summary>Back to headless: the mixer renders and discards at the end of each frame again.</summary>
    public void DetachOutput()
    {
        lock (_sync)
        {
            _attached = false;
            _pendingFrames = 0;
        }
    }

    /// <summary>
    /// Mixes the next frames into <paramref name="stereoInterleaved"/> (left, right, left, ...), overwriting it.
    /// Every output sample lies within ±1.
    /// </summary>
    public void Render(Span<float> stereoInterleaved)
    {
        var frames = stereoInterleaved.Length / Channels;
        var output = stereoInterleaved[..(frames * Channels)];
        stereoInterleaved[output.Length..].Clear();
        lock (_sync)
        {
            output.Clear();
            if (!_paused && !_suspended && !_disposed)
            {
                MixVoices(output, frames);
                Limit(output);
            }
            _spectrum.Push(output);
            Tap?.Invoke(output);
        }
    }

    /// <summary>Magnitude spectrum of the most recent mono output, Hann window; see the other overload.</summary>
    public void GetSpectrum(Span<float> bins) => GetSpectrum(bins, -1, SpectrumWindow.Hann);

    /// <summary>
    /// Magnitude spectrum of the most recent output. The transform covers the last 2 × bins.Length frames
    /// (rounded up to a power of two, 64 to 2048), so the bins span 0 Hz to 22.05 kHz; bin k is centred on
    /// k × 44100 / (2 × bins.Length) Hz. A full-scale sine centred on a bin reads close to 1 in it.
    /// </summary>
    /// <param name="channel">0 left, 1 right, -1 the mono mix of both.</param>
    public void GetSpectrum(Span<float> bins, int channel, SpectrumWindow window)
    {
        lock (_sync) _spectrum.GetSpectrum(bins, channel, window);
    }

    /// <summary>
    /// Set by a host that neither plays nor records the output (headless): the frame's audio then only keeps
    /// time. Voices move through their clips block by block exactly as when mixed, so sources end, loop and report
    /// playing on the same frames, but no sample is read or summed and the spectrum keeps its last (silent)
    /// answer. An attached output or a tap renders in full regardless.
    /// </summary>
    public bool Unheard { get; set; }

    internal void EndFrame(float unscaledDeltaTime)
    {
        if (_attached || _disposed || !(unscaledDeltaTime > 0)) return;
        _pendingFrames += (double)unscaledDeltaTime * SampleRate;
        var frames = (long)_pendingFrames;
        _pendingFrames -= frames;
        while (frames > 0)
        {
            var n = (int)Math.Min(frames, BlockFrames);
            if (Unheard && Tap == null) KeepTime(n);
            else Render(_scratch.AsSpan(0, n * Channels));
            frames -= n;
        }
    }

    /// <summary>One block of <see cref="Render"/> without the sound: every voice moves on as it would.</summary>
    private void KeepTime(int frames)
    {
        lock (_sync)
        {
            if (_paused || _suspended || _disposed) return;
            StepDuck(frames);

            var w = 0;
            for (var i = 0; i < _active.Count; i++)
            {
                var v = _active[i];
                var bus = v.Owner.Bus == AudioBus.Music ? _musicVolume * _duck : _effectsVolume;
                if (!v.Owner.HeldBySourcePause && Advance(v, frames, _muted ? 0 : bus))
                {
                    Release(v);
                    continue;
                }
                _active[w++] = v;
            }
            _active.RemoveRange(w, _active.Count - w);
        }
    }

    /// <summary>
    /// The position arithmetic of <see cref="Mix"/>, step for step (so a resampled voice lands on the same
    /// fraction), without reading the clip; returns true when a clip that does not loop has ended.
    /// </summary>
    private static bool Advance(Voice v, int frames, float busGain)
    {
        var clip = v.Clip;
        var length = clip.SampleFrames;
        if (length == 0) return true;
        var loop = !v.OneShot && v.Owner.Loop;
        v.LastGain = v.Owner.Volume * v.Scale * busGain;

        var pos = v.Position;
        if (clip.SampleRate == SampleRate && pos == Math.Floor(pos))
        {
            var index = (int)pos;
            for (var f = 0; f < frames; f++)
            {
                if (index >= length)
                {
                    if (!loop && !FollowKeepingTime(v, ref length)) { v.Position = length; return true; }
                    index = 0;
                }
                index++;
            }
            if (index >= length)
            {
                if (!loop && !FollowKeepingTime(v, ref length)) { v.Position = length; return true; }
                index = 0;
            }
            v.Position = index;
            return false;
        }

        var step = (double)clip.SampleRate / SampleRate;
        for (var f = 0; f < frames; f++)
        {
            if (pos >= length)
            {
                if (!loop) { v.Position = length; return true; }
                pos %= length;
            }
            pos += step;
        }
        if (pos >= length)
        {
            if (!loop) { v.Position = length; return true; }
            pos %= length;
        }
        v.Position = pos;
        return false;
    }

    // ---- voices, driven by AudioSource --------------------------------------------------------------

    internal Voice? StartVoice(AudioSource owner, AudioClip clip, bool oneShot, float scale, double position)
    {
        lock (_sync)
        {
            if (_disposed) return null;
            if (oneShot && _active.Count >= MaxVoices && !StealOldestOneShot()) return null;
            var v = _free.Count > 0 ? _free.Pop() : new Voice();
            v.Clip = clip;
            v.Owner = owner;
            v.OneShot = oneShot;
            v.Scale = scale;
            v.Position = position;
            v.LastGain = -1;
            _active.Add(v);
            return v;
        }
    }

    /// <summary>Stops a source's own voice, and its one-shots when asked.</summary>
    internal void StopVoices(AudioSource owner, bool includeOneShots)
    {
        lock (_sync)
        {
            var w = 0;
            for (var i = 0; i < _active.Count; i++)
            {
                var v = _active[i];
                if (v.Owner == owner && (includeOneShots || !v.OneShot)) Release(v);
                else _active[w++] = v;
            }
            _active.RemoveRange(w, _active.Count - w);
        }
    }

    internal void Seek(Voice voice, double position)
    {
        lock (_sync) voice.Position = position;
    }

    private bool StealOldestOneShot()
    {
        for (var i = 0; i < _active.Count; i++)
        {
            if (!_active[i].OneShot) continue;
            Release(_active[i]);
            _active.RemoveAt(i);
            return true;
        }
        return false;
    }

    private void Release(Voice v)
    {
        if (!v.OneShot) v.Owner.VoiceEnded(v);
        v.Reset();
        _free.Push(v);
    }

    /// <summary>
    /// The music's duck for the next <paramref name="frames"/>: feedback that ducks the music pulls it down at once
    /// and lets it back up over about a third of a second.
    /// </summary>
    private void StepDuck(int frames)
    {
        var duckTo = 1f;
        for (var i = 0; i < _active.Count; i++)
        {
            var v = _active[i];
            if (v.Clip.DucksMusicDb > 0 && !v.Owner.HeldBySourcePause) duckTo = MathF.Min(duckTo, MathF.Pow(10, -v.Clip.DucksMusicDb / 20));
        }
        var blocks = (float)frames / BlockFrames;
        _duck = duckTo < _duck ? duckTo : _duck + (duckTo - _duck) * MathF.Min(1, _duckRelease * blocks);
    }

    private void MixVoices(Span<float> output, int frames)
    {
        StepDuck(frames);

        var w = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            var v = _active[i];
            var bus = v.Owner.Bus == AudioBus.Music ? _musicVolume * _duck : _effectsVolume;
            if (!v.Owner.HeldBySourcePause && Mix(v, output, frames, _muted ? 0 : bus))
            {
                Release(v);
                continue;
            }
            _active[w++] = v;
        }
        _active.RemoveRange(w, _active.Count - w);
    }

    /// <summary>Adds one voice into the block; returns true when a clip that does not loop has ended.</summary>
    private static bool Mix(Voice v, Span<float> output, int frames, float busGain)
    {
        var clip = v.Clip;
        var data = clip.Data;
        var length = clip.SampleFrames;
        if (length == 0) return true;
        var loop = !v.OneShot && v.Owner.Loop;
        var stereo = clip.Channels == 2;

        var target = v.Owner.Volume * v.Scale * busGain;
        var gain = v.LastGain < 0 ? target : v.LastGain;
        var gainStep = (target - gain) / frames; // ramp volume changes over the block to avoid clicks
        v.LastGain = target;

        var pos = v.Position;
        if (clip.SampleRate == SampleRate && pos == Math.Floor(pos))
        {
            var index = (int)pos;
            for (var f = 0; f < frames; f++)
            {
                if (index >= length)
                {
                    if (!loop && !Follow(v, ref data, ref length, ref stereo)) { v.Position = length; return true; }
                    index = 0;
                }
                if (stereo)
                {
                    output[2 * f] += data[2 * index] * gain;
                    output[2 * f + 1] += data[2 * index + 1] * gain;
                }
                else
                {
                    var s = data[index] * gain;
                    output[2 * f] += s;
                    output[2 * f + 1] += s;
                }
                gain += gainStep;
                index++;
            }
            if (index >= length)
            {
                if (!loop && !Follow(v, ref data, ref length, ref stereo)) { v.Position = length; return true; }
                index = 0;
            }
            v.Position = index;
            return false;
        }

        var step = (double)clip.SampleRate / SampleRate;
        for (var f = 0; f < frames; f++)
        {
            if (pos >= length)
            {
                if (!loop) { v.Position = length; return true; }
                pos %= length;
            }
            var i0 = (int)pos;
            var frac = (float)(pos - i0);
            var i1 = i0 + 1;
            if (i1 >= length) i1 = loop ? 0 : i0;
            if (stereo)
            {
                var l0 = data[2 * i0];
                var r0 = data[2 * i0 + 1];
                output[2 * f] += (l0 + (data[2 * i1] - l0) * frac) * gain;
                output[2 * f + 1] += (r0 + (data[2 * i1 + 1] - r0) * frac) * gain;
            }
            else
            {
                var a = data[i0];
                var s = (a + (data[i1] - a) * frac) * gain;
                output[2 * f] += s;
                output[2 * f + 1] += s;
            }
            gain += gainStep;
            pos += step;
        }
        if (pos >= length)
        {
            if (!loop) { v.Position = length; return true; }
            pos %= length;
        }
        v.Position = pos;
        return false;
    }

    /// <summary><see cref="Follow"/> without the samples: the next clip is taken on, its samples not read.</summary>
    private static bool FollowKeepingTime(Voice v, ref int length)
    {
        if (v.OneShot || v.Owner.NextClip is not { } next || next() is not { SampleFrames: > 0, SampleRate: SampleRate } clip) return false;
        v.Clip = clip;
        length = clip.SampleFrames;
        return true;
    }

    /// <summary>
    /// The clip that follows an ended one of the voice's source (<see cref="AudioSource.NextClip"/>), taken on at
    /// the next sample; false when there is none (or it is not at the mixer's rate, or empty).
    /// </summary>
    private static bool Follow(Voice v, ref float[] data, ref int length, ref bool stereo)
    {
        if (v.OneShot || v.Owner.NextClip is not { } next || next() is not { SampleFrames: > 0, SampleRate: SampleRate } clip) return false;
        v.Clip = clip;
        data = clip.Data;
        length = clip.SampleFrames;
        stereo = clip.Channels == 2;
        return true;
    }

    /// <summary>
    /// Master gain, then a peak limiter (instant attack, 150 ms release) that keeps the sum at or under ±1,
    /// then a soft knee above 0.8 that rounds off what remains.
    /// </summary>
    private void Limit(Span<float> output)
    {
        var master = _masterVolume;
        var g = _limiterGain;
        for (var i = 0; i < output.Length; i += 2)
        {
            var l = output[i] * master;
            var r = output[i + 1] * master;
            if (!float.IsFinite(l)) l = 0;
            if (!float.IsFinite(r)) r = 0;
            var peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            if (peak * g > 1f) g = 1f / peak;
            else if (g < 1f) g = g > 0.9999f ? 1f : g + (1f - g) * _release;
            output[i] = SoftClip(l * g);
            output[i + 1] = SoftClip(r * g);
        }
        _limiterGain = g;
    }

    private static float SoftClip(float x)
    {
        var a = MathF.Abs(x);
        if (a <= KneeStart) return x;
        var y = KneeStart + (1f - KneeStart) * MathF.Tanh((a - KneeStart) / (1f - KneeStart));
        y = MathF.Min(y, 1f);
        return x < 0 ? -y : y;
    }

    public void Dispose()
    {
        lock (_sync)
        {
            if (_disposed) return;
            for (var i = 0; i < _active.Count; i++) Release(_active[i]);
            _active.Clear();
            _attached = false;
            _disposed = true;
            _spectrum.Clear();
        }
    }
}
