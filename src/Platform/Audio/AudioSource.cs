using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.Audio;

/// <summary>
/// Plays a clip on its object, plus any number of overlapping one-shots. Like every sound it stops when its
/// object is deactivated or destroyed; with <see cref="PlayOnAwake"/> it starts its clip whenever it becomes
/// active.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1;
    private Voice? _voice;     // the clip's voice while playing or paused
    private bool _paused;      // paused by Pause(); one-shots hold too
    private double _cueFrames; // where the next Play starts, set through Time while stopped

    /// <summary>The clip that <see cref="Play"/> plays. Changing it stops the current one.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_voice != null) StopOwn();
            _clip = value;
            _cueFrames = 0;
        }
    }

    /// <summary>0 to 1; also scales this source's one-shots. Takes effect while playing.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The clip sounding now: <see cref="Clip"/>, or the one <see cref="NextClip"/> gave after it; null when stopped.</summary>
    public AudioClip? PlayingClip => _voice?.Clip;

    /// <summary>Which volume of the mixer this source and its one-shots follow.</summary>
    public AudioBus Bus { get; set; } = AudioBus.Effects;

    /// <summary>Whether the clip starts over when it ends. Takes effect while playing.</summary>
    public bool Loop { get; set; }

    /// <summary>
    /// What follows the clip when it ends (and <see cref="Loop"/> is off): the mixer goes straight on, at the
    /// very next sample, with the clip this returns, or stops on null. Called on the mixer's thread: it must not
    /// touch the game, only its own state. The music plays its loops one after another this way.
    /// </summary>
    public Func<AudioClip?>? NextClip { get; set; }

    /// <summary>Plays the clip whenever the source becomes active and enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>
    /// True from <see cref="Play"/> until the clip ends (never, when it loops), <see cref="Stop"/> or
    /// <see cref="Pause"/>. Stays true during the mixer's global pause. One-shots do not count.
    /// </summary>
    public bool IsPlaying => _voice != null && !_paused;

    /// <summary>
    /// Playback position of the clip in seconds; setting it seeks (or sets where Play starts). Hides
    /// <see cref="Component.Time"/>: use <c>Game.Time</c> for the game clock here.
    /// </summary>
    public new float Time
    {
        get
        {
            if (_clip == null) return 0;
            var frames = _voice?.Position ?? _cueFrames;
            return (float)(frames / _clip.SampleRate);
        }
        set
        {
            if (_clip == null) return;
            var frames = float.IsNaN(value) ? 0 : Math.Clamp((double)value * _clip.SampleRate, 0, Math.Max(0, _clip.SampleFrames - 1));
            if (_clip.SampleRate == AudioMixer.SampleRate) frames = Math.Floor(frames);
            var voice = _voice;
            if (voice != null) Engine.Audio.Seek(voice, frames);
            else _cueFrames = frames;
        }
    }

    /// <summary>Starts the clip from the beginning (or from a set <see cref="Time"/>); resumes after Pause.</summary>
    public void Play()
    {
        if (_clip == null || !CanPlay) return;
        if (_paused)
        {
            _paused = false;
            if (_voice != null) return;
        }
        if (_voice != null) StopOwn();
        var start = _cueFrames;
        _cueFrames = 0;
        _voice = Engine.Audio.StartVoice(this, _clip, oneShot: false, scale: 1, start);
    }

    /// <summary>Stops the clip and every one-shot of this source; the position goes back to 0.</summary>
    public void Stop()
    {
        _paused = false;
        _cueFrames = 0;
        Engine.Audio.StopVoices(this, includeOneShots: true);
        _voice = null;
    }

    /// <summary>Holds the clip and this source's one-shots where they are.</summary>
    public void Pause() => _paused = true;

    /// <summary>Continues after <see cref="Pause"/>.</summary>
    public void UnPause() => _paused = false;

    /// <summary>
    /// Plays a clip once on top of whatever this source plays, at <see cref="Volume"/> × <paramref name="volumeScale"/>.
    /// One-shots overlap; they ignore <see cref="Loop"/> and <see cref="Clip"/>.
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1)
    {
        if (clip == null || !CanPlay) return;
        var scale = float.IsNaN(volumeScale) ? 0 : Math.Max(0, volumeScale);
        Engine.Audio.StartVoice(this, clip, oneShot: true, scale, 0);
    }

    internal bool HeldBySourcePause => _paused;

    /// <summary>The mixer let go of the clip's voice: it ended, or the mixer shut down.</summary>
    internal void VoiceEnded(Voice voice)
    {
        if (ReferenceEquals(_voice, voice))
        {
            _voice = null;
            _paused = false;
        }
    }

    private bool CanPlay => Enabled && !IsDestroyed && Owner.ActiveInHierarchy;

    private void StopOwn()
    {
        Engine.Audio.StopVoices(this, includeOneShots: false);
        _voice = null;
        _paused = false;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnCloned(CloneMap map)
    {
        _voice = null;
        _paused = false;
    }

    /// <summary>A pooled copy taken again: silent, with the original's clip and settings.</summary>
    protected internal override void OnRecycled(Component original)
    {
        var o = (AudioSource)original;
        _voice = null;
        _paused = false;
        _clip = o._clip;
        _cueFrames = o._cueFrames;
        _volume = o._volume;
        Bus = o.Bus;
        Loop = o.Loop;
        NextClip = o.NextClip;
        PlayOnAwake = o.PlayOnAwake;
    }
}
