namespace CinderMarrow.Platform;

/// <summary>Frame time, game time and the time scale. Game time stands still while the scale is 0.</summary>
public sealed class GameTime
{
    public const float FixedStep = 0.02f;

    private float _timeScale = 1f;

    /// <summary>Multiplies the passage of game time; 0 pauses physics and game-time waits.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Scaled duration of the current frame in seconds.</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public double TimeAsDouble { get; internal set; }
    public double UnscaledTimeAsDouble { get; internal set; }

    /// <summary>Game time since start, in seconds.</summary>
    public float Time => (float)TimeAsDouble;
    public float UnscaledTime => (float)UnscaledTimeAsDouble;
    public float FixedDeltaTime => FixedStep;

    /// <summary>Number of the frame being stepped; 1 on the first frame.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Frames per second the host should aim for; -1 leaves it to the host (60).</summary>
    public int TargetFrameRate { get; set; } = -1;

    internal double FixedAccumulator;
}
