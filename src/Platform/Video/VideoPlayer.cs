using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.Video;

/// <summary>
/// Plays a <see cref="VideoClip"/> over game time. <see cref="Prepare"/> makes the clip ready (after the clip's
/// <see cref="VideoClip.PrepareSeconds"/> of real time); <see cref="Play"/> prepares first if needed and starts as
/// soon as it is ready; playback time runs from the frame after it starts. At the end <see cref="LoopPointReached"/> is raised and playback stops, or, when looping,
/// it is raised at each wrap and playback goes on. Frames are rendered only when the host asks for them, at most
/// once per video frame, into one reused buffer.
/// </summary>
public sealed class VideoPlayer : Component
{
    private VideoClip? _clip;
    private bool _preparing;
    private double _prepareStartedAt;
    private bool _playWhenPrepared;
    private double _time;
    private byte[]? _buffer;
    private VideoClip? _renderedClip;
    private long _renderedFrame = -1;
    private long _startedFrame = -1;

    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value) return;
            _clip = value;
            IsPrepared = false;
            IsPlaying = false;
            _preparing = false;
            _playWhenPrepared = false;
            _time = 0;
        }
    }

    /// <summary>Starts playing when the component starts (default true).</summary>
    public bool PlayOnAwake { get; set; } = true;

    public bool IsLooping { get; set; }

    public VideoRenderMode RenderMode { get; set; } = VideoRenderMode.CameraNearPlane;

    public bool IsPrepared { get; private set; }
    public bool IsPlaying { get; private set; }

    /// <summary>Playback position in seconds.</summary>
    public new double Time
    {
        get => _time;
        set => _time = _clip == null ? 0 : Math.Clamp(value, 0, _clip.Length);
    }

    /// <summary>Index of the frame at the playback position.</summary>
    public long Frame => _clip == null ? -1 : Math.Min(_clip.FrameCount - 1, (long)Math.Floor(_time * _clip.FrameRate + 1e-9));

    /// <summary>Raised when playback reaches the end of the clip, and at every wrap while looping.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>Raised once the clip has been prepared.</summary>
    public event Action<VideoPlayer>? PrepareCompleted;

    public void Prepare()
    {
        if (_clip == null || IsPrepared || _preparing) return;
        _preparing = true;
        _prepareStartedAt = Engine.Time.UnscaledTimeAsDouble;
        if (_clip.PrepareSeconds <= 0) CheckPrepared();
    }

    public void Play()
    {
        if (_clip == null) return;
        if (!IsPrepared)
        {
            _playWhenPrepared = true;
            Prepare();
            return;
        }
        if (_time >= _clip.Length && !IsLooping) _time = 0;
        if (!IsPlaying) _startedFrame = Engine.Time.FrameCount;
        IsPlaying = true;
    }

    public void Pause()
    {
        IsPlaying = false;
        _playWhenPrepared = false;
    }

    /// <summary>Stops and goes back to the start.</summary>
    public void Stop()
    {
        IsPlaying = false;
        _playWhenPrepared = false;
        _time = 0;
    }

    /// <summary>The frame at the playback position, rendered if it has not been yet; false with no prepared clip.</summary>
    public bool TryGetFrame(out ReadOnlySpan<byte> rgba)
    {
        var frame = CurrentFrame;
        rgba = frame;
        return frame != null;
    }

    /// <summary>The RGBA pixels of the frame at the playback position (a reused buffer), or null with no prepared clip.</summary>
    public byte[]? CurrentFrame
    {
        get
        {
            if (_clip == null || !IsPrepared) return null;
            var frame = Frame;
            if (_buffer == null || _buffer.Length != _clip.FrameBytes) _buffer = new byte[_clip.FrameBytes];
            else if (_renderedClip == _clip && _renderedFrame == frame) return _buffer;
            _clip.RenderFrame(frame / _clip.FrameRate, _buffer);
            _renderedClip = _clip;
            _renderedFrame = frame;
            return _buffer;
        }
    }

    /// <summary>The video frame last rendered into <see cref="CurrentFrame"/> (-1 before the first).</summary>
    public long RenderedFrame => _renderedClip == _clip ? _renderedFrame : -1;

    protected internal override void Start()
    {
        if (PlayOnAwake && _clip != null && !IsPlaying) Play();
    }

    protected internal override void Update()
    {
        if (_preparing) CheckPrepared();
        // The frame in which playback starts does not count.
        if (!IsPlaying || _clip == null || _startedFrame == Engine.Time.FrameCount) return;

        _time += Engine.Time.DeltaTime;
        if (_time < _clip.Length) return;
        if (!IsLooping || _clip.Length <= 0)
        {
            _time = _clip.Length;
            IsPlaying = false;
            LoopPointReached?.Invoke(this);
            return;
        }
        while (_time >= _clip.Length && IsPlaying && IsLooping)
        {
            _time -= _clip.Length;
            LoopPointReached?.Invoke(this);
        }
    }

    private void CheckPrepared()
    {
        if (Engine.Time.UnscaledTimeAsDouble - _prepareStartedAt < _clip!.PrepareSeconds - 1e-9) return;
        _preparing = false;
        IsPrepared = true;
        PrepareCompleted?.Invoke(this);
        if (_playWhenPrepared)
        {
            _playWhenPrepared = false;
            Play();
        }
    }

    protected internal override void OnCloned(CloneMap map)
    {
        _buffer = null;
        _renderedClip = null;
        _renderedFrame = -1;
    }
}
