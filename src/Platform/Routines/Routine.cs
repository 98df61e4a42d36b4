using System.Collections;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.Routines;

/// <summary>
/// A resumable routine: a C# iterator stepped by the game once per frame. Yielding another iterator runs it
/// inside this one; yielding a <see cref="Routine"/> waits for it to end.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new(2);
    private WaitKind _wait;
    private double _resumeAt;
    private Func<bool>? _until;
    private AsyncOperation? _operation;
    private Routine? _inner;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; private set; }
    public bool IsRunning { get; private set; } = true;
    internal long StartedFrame;

    /// <summary>Whether the runner holds it (it leaves the runner's list a frame after it ends at the latest).</summary>
    internal bool Listed;

    /// <summary>A record that has ended and left the runner, made new for another run of <paramref name="body"/>.</summary>
    internal void Renew(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Clear();
        _stack.Push(body);
        _wait = WaitKind.NextFrame;
        _resumeAt = 0;
        _until = null;
        _operation = null;
        _inner = null;
        IsRunning = true;
    }

    public void Stop() => IsRunning = false;

    /// <summary>Runs steps until the routine waits or ends.</summary>
    internal void Step(GameTime time, Log log)
    {
        while (IsRunning)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                IsRunning = false;
                log.Write($"Routine on '{Owner.Owner.Name}' ({Owner.GetType().Name}) failed: {e.GetType().Name}: {e.Message}");
                return;
            }
            if (!IsRunning) return;
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0) { IsRunning = false; return; }
                continue; // the outer iterator goes on in the same frame
            }
            switch (top.Current)
            {
                case null:
                    _wait = WaitKind.NextFrame;
                    return;
                case WaitSeconds ws:
                    _wait = ws.Scaled ? WaitKind.Seconds : WaitKind.RealSeconds;
                    _resumeAt = (ws.Scaled ? time.TimeAsDouble : time.UnscaledTimeAsDouble) + ws.Seconds;
                    return;
                case WaitUntil wu:
                    _wait = WaitKind.Until;
                    _until = wu.Condition;
                    if (SafeCondition(log)) continue;
                    return;
                case AsyncOperation op:
                    _wait = WaitKind.Operation;
                    _operation = op;
                    return;
                case Routine r:
                    _wait = WaitKind.Routine;
                    _inner = r;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    _wait = WaitKind.NextFrame;
                    return;
            }
        }
    }

    /// <summary>Whether the routine's wait is over this frame.</summary>
    internal bool Ready(GameTime time, Log log) => _wait switch
    {
        WaitKind.NextFrame => true,
        WaitKind.Seconds => time.TimeAsDouble >= _resumeAt - 1e-6,
        WaitKind.RealSeconds => time.UnscaledTimeAsDouble >= _resumeAt - 1e-6,
        WaitKind.Until => SafeCondition(log),
        WaitKind.Operation => _operation!.IsDone,
        WaitKind.Routine => !_inner!.IsRunning,
        _ => true,
    };

    private bool SafeCondition(Log log)
    {
        try
        {
            return _until!();
        }
        catch (Exception e)
        {
            IsRunning = false;
            log.Write($"Routine on '{Owner.Owner.Name}' ({Owner.GetType().Name}) failed: {e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    private enum WaitKind { NextFrame, Seconds, RealSeconds, Until, Operation, Routine }
}
