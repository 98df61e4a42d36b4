namespace CinderMarrow.Platform.UI;

/// <summary>How a canvas turns screen pixels into its reference units.</summary>
public enum CanvasScaleMode
{
    /// <summary><see cref="Canvas.Match"/> 0 follows the width, 1 the height, values between blend the two logarithmically.</summary>
    MatchWidthOrHeight,

    /// <summary>
    /// The reference box, turned to the window's orientation (its long side along the window's long side), fits the
    /// window whole: what is laid out inside that box is on screen at every size and shape, and the space beyond it
    /// goes to what is anchored at the edges.
    /// </summary>
    Fit,
}
