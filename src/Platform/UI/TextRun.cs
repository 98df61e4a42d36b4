using System.Text;

namespace CinderMarrow.Platform.UI;

/// <summary>A stretch of label text in one style, resolved against the label's own colour, size and style.</summary>
public readonly record struct TextRun(string Text, Color Color, bool Bold, bool Italic, float Size);
