using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.UI;

/// <summary>
/// Marks a window or panel as modal: while it is active, only the controls inside the topmost overlay take
/// input, and the back key closes that one alone. An overlay without <see cref="Close"/> must be answered
/// through its own controls; the back key then does nothing while it is on top.
/// </summary>
public sealed class Overlay : Component
{
    /// <summary>What the back key does to this overlay; null when the back key may not close it.</summary>
    public Action? Close { get; set; }

    protected internal override void OnEnable() => Engine.UI.OverlayChanged(this, open: true);

    protected internal override void OnDisable() => Engine.UI.OverlayChanged(this, open: false);
}
