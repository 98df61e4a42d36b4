using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.UI;

/// <summary>What a click or a text submission by object name did.</summary>
public enum UIClickResult
{
    Clicked,
    /// <summary>No button, toggle or text field of that name in the open scenes.</summary>
    NotFound,
    /// <summary>It exists but is inactive, disabled or on a disabled canvas.</summary>
    Inactive,
    /// <summary>It is active but not interactable.</summary>
    NotInteractable,
    /// <summary>It is usable but out of sight, covered by something else, or beneath an open overlay.</summary>
    OutOfReach,
}
