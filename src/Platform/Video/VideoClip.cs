namespace CinderMarrow.Platform.Video;

/// <summary>
/// A procedural video: a frame function that writes the RGBA pixels (rows top to bottom) for a time in seconds.
/// </summary>
public sealed class VideoClip
{
    public VideoClip(string name, double length, double frameRate, int width, int height, Action<double, Span<byte>> renderFrame)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Video size must be positive.");
        if (!(frameRate > 0) || double.IsInfinity(frameRate)) throw new ArgumentOutOfRangeException(nameof(frameRate), "Frame rate must be positive.");
        if (!(length >= 0) || double.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length), "Length must be zero or more seconds.");
        Name = name;
        Length = length;
        FrameRate = frameRate;
        Width = width;
        Height = height;
        RenderFrame = renderFrame ?? throw new ArgumentNullException(nameof(renderFrame));
    }

    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public double Length { get; }

    public double FrameRate { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Writes the frame at a time (seconds) into a buffer of Width * Height * 4 bytes.</summary>
    public Action<double, Span<byte>> RenderFrame { get; }

    /// <summary>Seconds the player needs to prepare this clip before it can play (real time).</summary>
    public double PrepareSeconds { get; init; }

    /// <summary>Number of frames; at least one.</summary>
    public long FrameCount => Math.Max(1, (long)Math.Ceiling(Length * FrameRate - 1e-9));

    public int FrameBytes => Width * Height * 4;

    public override string ToString() => Name;
}
