namespace CinderMarrow.Platform.Routines;

/// <summary>What a routine step can yield besides <c>null</c> (next frame) and an <see cref="AsyncOperation"/>.</summary>
public static class Wait
{
    /// <summary>Resumes once this much game time has passed (paused while the time scale is 0).</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds, scaled: true);

    /// <summary>Resumes once this much unscaled time has passed, even while the game is paused.</summary>
    public static WaitSeconds RealSeconds(float seconds) => new(seconds, scaled: false);

    /// <summary>Resumes on the first frame on which the condition holds; tested once per frame.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);

    /// <summary>Resumes on the first frame on which the condition no longer holds.</summary>
    public static WaitUntil While(Func<bool> condition) => new(() => !condition());
}
