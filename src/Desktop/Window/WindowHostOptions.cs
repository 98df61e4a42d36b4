namespace CinderMarrow.Desktop.Window;

/// <summary>How the window host opens and runs a game.</summary>
public sealed class WindowHostOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Resizable { get; init; } = true;
    public bool HighDpi { get; init; } = true;
    /// <summary>Glow around emission; off draws the scene without the bloom passes.</summary>
    public bool Bloom { get; init; } = true;
    /// <summary>Stop after this many frames, stepped at a fixed 1/60 s.</summary>
    public int? Frames { get; init; }
    /// <summary>Stop after this much game time, stepped at a fixed 1/60 s.</summary>
    public double? Seconds { get; init; }
    /// <summary>Write a PNG of the last frame here before exiting.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Called before every frame is stepped (scripted input goes here).</summary>
    public Action<Platform.Core.Engine>? BeforeFrame { get; init; }
    /// <summary>Where F12 writes its screenshots; the game's data directory when null.</summary>
    public string? DataDirectory { get; init; }
    /// <summary>Run as fast as possible instead of pacing frames to the target frame rate (benchmarks).</summary>
    public bool Unthrottled { get; init; }
    /// <summary>Called after each frame is drawn, with the frame's draw statistics (benchmarks).</summary>
    public Action<FrameStats>? AfterFrame { get; init; }
    public string Title { get; init; } = "Cinder Marrow";
    /// <summary>Open borderless fullscreen (F11 switches back); otherwise as F11 last left it.</summary>
    public bool Fullscreen { get; init; }
    /// <summary>Step a fixed 1/60 s a frame even without a budget (recording a replay).</summary>
    public bool FixedSteps { get; init; }
}
