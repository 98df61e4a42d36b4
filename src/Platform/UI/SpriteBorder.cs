namespace CinderMarrow.Platform.UI;

/// <summary>The 9-slice border of a sprite in pixels: the edges that do not stretch.</summary>
public readonly record struct SpriteBorder(int Left, int Bottom, int Right, int Top)
{
    public bool IsEmpty => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
}
