/*
 * Holds a condition that Routine tests when yielded, then on later frames until true.
 */
namespace CinderMarrow.Platform.Routines;

public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}
