namespace CinderMarrow.Platform;

/// <summary>The screen's size in pixels and the orientation the game asked for.</summary>
public sealed class Screen
{
    public Screen(int width, int height) => Resize(width, height);

    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool IsPortrait => Height > Width;

    /// <summary>The orientation the game fixed; on the desktop the window's shape decides what is shown.</summary>
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.AutoRotation;

    /// <summary>Bumped whenever the size changes, so layouts know when to rebuild.</summary>
    public int Version { get; private set; }

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Screen size must be positive.");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Version++;
    }
}
