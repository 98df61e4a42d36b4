/*
 * Maps a selection state to the tint that multiplies a graphic's own colour, as an immutable
 * value.
 */
namespace CinderMarrow.Platform.UI;

/// <summary>The tints of a selectable's target graphic for each state.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    /// <summary>
    /// White leaves the graphic's colour unchanged; disabled differs from pressed only by half
    /// alpha.
    /// </summary>
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    /// <summary>
    /// A state without its own arm gets Normal rather than throwing.
    /// </summary>
    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}
