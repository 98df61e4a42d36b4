using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.Animation;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Every second loop runs back to the start value.</summary>
    Yoyo,
}
