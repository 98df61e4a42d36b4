using System.Collections;

namespace CinderMarrow.Platform.Routines;

/// <summary>
/// A routine written as a state machine that its owner keeps and starts again
/// (<see cref="Core.Component.StartRoutine(RoutineBody)"/>): unlike an iterator method's, a start allocates nothing,
/// and the runner keeps the body's record for its next start. A step yields as an iterator does: <c>null</c>
/// (the next frame), a wait, an operation, another routine or a nested iterator.
/// </summary>
public abstract class RoutineBody : IEnumerator
{
    private int _step;

    /// <summary>The runner's record of this body's last start; used again by the next.</summary>
    internal Routine? Record;

    public object? Current { get; private set; }

    /// <summary>Whether it may be started: never started, or ended and no longer among the runner's routines.</summary>
    public bool Idle => Record is not { } r || (!r.IsRunning && !r.Listed);

    /// <summary>
    /// Runs step number <paramref name="step"/> (0 first, then one more after each yield): returns
    /// <see cref="Yield"/>'s true to wait, false to end the routine.
    /// </summary>
    protected abstract bool Step(int step);

    /// <summary>What a step returns to wait for <paramref name="wait"/> before the next step.</summary>
    protected bool Yield(object? wait)
    {
        Current = wait;
        return true;
    }

    public bool MoveNext()
    {
        Current = null;
        return Step(_step++);
    }

    /// <summary>Back to its first step, for a new start.</summary>
    public void Reset()
    {
        _step = 0;
        Current = null;
    }
}
