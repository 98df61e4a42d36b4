using System.Collections;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.Routines;

/// <summary>Keeps every running routine and resumes those whose wait is over, once per frame, in start order.</summary>
public sealed class RoutineRunner
{
    private readonly Engine _game;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(Engine game) => _game = game;

    public int Count
    {
        get
        {
            var n = 0;
            foreach (var r in _routines)
                if (r.IsRunning) n++;
            return n;
        }
    }

    /// <summary>Whether any routine started on this component is still running.</summary>
    public bool AnyRunning(Component owner)
    {
        foreach (var r in _routines)
            if (r.IsRunning && r.Owner == owner) return true;
        return false;
    }

    internal Routine Start(Component owner, IEnumerator body) => Start(owner, body, null);

    /// <summary>Starts a kept body from its first step, in its record of the last start when it has one.</summary>
    internal Routine Start(Component owner, RoutineBody body)
    {
        if (!body.Idle) throw new InvalidOperationException("The routine's body is still running; take an idle one (RoutineBodies).");
        body.Reset();
        if (body.Record is { } record) record.Renew(owner, body);
        return body.Record = Start(owner, body, body.Record);
    }

    private Routine Start(Component owner, IEnumerator body, Routine? renewed)
    {
        var r = renewed ?? new Routine(owner, body);
        if (owner.IsDestroyed || !owner.Owner.ActiveInHierarchy)
        {
            _game.Log.Write($"Routine not started: '{owner.Owner.Name}' is inactive.");
            r.Stop();
            return r;
        }
        r.StartedFrame = _game.Time.FrameCount;
        r.Listed = true;
        _routines.Add(r);
        r.Step(_game.Time, _game.Log);
        return r;
    }

    internal void StopAllOf(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
    }

    internal void StopAllOn(SceneObject obj)
    {
        foreach (var r in _routines)
            if (r.Owner.Owner == obj) r.Stop();
    }

    /// <summary>Resumes the routines whose wait is over; while paused only those of components that update while paused.</summary>
    internal void Resume(bool paused = false)
    {
        var frame = _game.Time.FrameCount;
        var count = _routines.Count; // routines started while resuming wait for the next frame
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.StartedFrame == frame) continue;
            if (paused && !r.Owner.UpdatesWhilePaused) continue;
            if (r.Ready(_game.Time, _game.Log)) r.Step(_game.Time, _game.Log);
        }
        Compact();
    }

    private void Compact()
    {
        var w = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning) _routines[w++] = r;
            else r.Listed = false;
        }
        if (w < _routines.Count) _routines.RemoveRange(w, _routines.Count - w);
    }
}
