namespace CinderMarrow.Platform.UI;

/// <summary>Widths of text in the game's fonts, at a size in pixels.</summary>
public interface ITextMeasure
{
    float Measure(ReadOnlySpan<char> text, float pixelSize, bool bold);
}
