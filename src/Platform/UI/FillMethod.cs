/*
 * Picks the axis Image.FilledRect shrinks: Horizontal keeps the left edge, Vertical the bottom.
 */
namespace CinderMarrow.Platform.UI;

public enum FillMethod { Horizontal, Vertical }
