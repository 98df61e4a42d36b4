/*
 * Carries the checked command line as an immutable record, filled by CommandLine.Parse, where null
 * in an optional property means the option was not given.
 */
namespace CinderMarrow.Desktop.Cli;

/// <summary>What the command line asked for.</summary>
public sealed record HostOptions
{
    public bool Headless { get; init; }
    /// <summary>
    /// Parse sets at most one of Frames and Seconds, and a value is above zero.
    /// </summary>
    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    public string? InputFile { get; init; }
    public required string DataDirectory { get; init; }
    public int? Seed { get; init; }
    public DateTime? ClockUtc { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string? Scene { get; init; }
    public string? ScreenshotFile { get; init; }
    public bool Bloom { get; init; } = true;
    public string? ServerUrl { get; init; }
    public bool Offline { get; init; }
    public string? RecordFile { get; init; }
    public bool Fullscreen { get; init; }
    public string? WriteIconFile { get; init; }
    public string? AudioOutFile { get; init; }
    /// <summary>
    /// Parse assigns its own 256, so change both together.
    /// </summary>
    public int IconSize { get; init; } = 256;
    public bool CheckLayout { get; init; }
}
