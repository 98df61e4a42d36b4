using System.Numerics;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.Animation;

/// <summary>
/// Runs the tweens that move and scale objects over game time (they hold while the time scale is 0).
/// A tween reads its start value when its delay is over, eases towards its target, sets the exact target at
/// the end and then runs its completion callback. A tween whose object is destroyed stops without completing.
/// Tween records are pooled, so running tweens cost no allocation.
/// </summary>
public sealed class Tweens
{
    private readonly Engine _game;
    // Room for as many tweens as a scene runs at once, so that returning records to the pool never grows it mid-play.
    private readonly List<TweenState> _active = new(64);
    private readonly Stack<TweenState> _free = new(64);

    internal Tweens(Engine game) => _game = game;

    /// <summary>The ease of new tweens.</summary>
    public Ease DefaultEase { get; set; } = Ease.Linear;

    /// <summary>Tweens waiting for their delay or running.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var s in _active)
                if (s.Active) n++;
            return n;
        }
    }

    /// <summary>Moves the object's world position to <paramref name="to"/>.</summary>
    public Tween Move(SceneObject target, Vector3 to, float duration) => Create(TweenKind.Move, target, to, duration);

    /// <summary>Moves the object's local position to <paramref name="to"/>.</summary>
    public Tween MoveLocal(SceneObject target, Vector3 to, float duration) => Create(TweenKind.MoveLocal, target, to, duration);

    /// <summary>Scales the object's local scale to <paramref name="to"/>.</summary>
    public Tween Scale(SceneObject target, Vector3 to, float duration) => Create(TweenKind.Scale, target, to, duration);

    /// <summary>Stops every tween of an object; with <paramref name="complete"/> each jumps to its end first.</summary>
    public int KillAll(SceneObject target, bool complete = false)
    {
        var n = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            var s = _active[i];
            if (!s.Active || s.Target != target) continue;
            Kill(s, complete);
            n++;
        }
        return n;
    }

    private Tween Create(TweenKind kind, SceneObject target, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var s = _free.Count > 0 ? _free.Pop() : new TweenState();
        s.Kind = kind;
        s.Target = target;
        s.To = to;
        s.From = default;
        s.Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        s.Delay = 0;
        s.Ease = DefaultEase;
        s.Loops = 1;
        s.LoopType = LoopType.Restart;
        s.Completed = null;
        s.StartTime = _game.Time.TimeAsDouble;
        s.Begun = false;
        s.Active = true;
        _active.Add(s);
        return new Tween(this, s, s.Generation);
    }

    internal void Update()
    {
        if (_active.Count == 0) return;
        var now = _game.Time.TimeAsDouble;
        // Tweens started by a completion callback run from this frame on, like any other new tween.
        for (var i = 0; i < _active.Count; i++)
        {
            var s = _active[i];
            if (s.Active) Advance(s, now);
        }
        var w = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            var s = _active[i];
            if (s.Active) _active[w++] = s;
            else
            {
                s.Target = null;
                s.Completed = null;
                _free.Push(s);
            }
        }
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
    }

    private void Advance(TweenState s, double now)
    {
        if (s.Target!.IsDestroyed)
        {
            End(s);
            return;
        }
        var elapsed = now - s.StartTime - s.Delay;
        if (elapsed < -1e-6) return;
        if (!s.Begun)
        {
            s.Begun = true;
            s.From = Read(s);
        }
        if (elapsed < 0) elapsed = 0;
        var finite = s.Loops >= 0;
        if (s.Duration <= 0 || (finite && elapsed >= (double)s.Duration * s.Loops - 1e-6))
        {
            Finish(s);
            return;
        }
        var loop = (long)(elapsed / s.Duration);
        var fraction = (float)((elapsed - loop * (double)s.Duration) / s.Duration);
        if (s.LoopType == LoopType.Yoyo && (loop & 1) == 1) fraction = 1f - fraction;
        Write(s, s.From + (s.To - s.From) * Easing.Evaluate(s.Ease, fraction));
    }

    /// <summary>Sets the end value and runs the completion callback.</summary>
    private void Finish(TweenState s)
    {
        var backAtStart = s.LoopType == LoopType.Yoyo && s.Loops > 0 && s.Loops % 2 == 0;
        if (!s.Begun)
        {
            s.Begun = true;
            s.From = Read(s);
        }
        Write(s, backAtStart ? s.From : s.To);
        var completed = s.Completed;
        End(s);
        if (completed == null) return;
        try { completed(); }
        catch (Exception e) { _game.Log.Write($"Tween on '{s.Target?.Name}' completion failed: {e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>Stops the tween; its handles no longer refer to it.</summary>
    private static void End(TweenState s)
    {
        s.Active = false;
        s.Generation++;
    }

    internal void Kill(TweenState s, bool complete)
    {
        if (!s.Active) return;
        if (complete && !s.Target!.IsDestroyed) Finish(s);
        else End(s);
    }

    private static Vector3 Read(TweenState s) => s.Kind switch
    {
        TweenKind.Move => s.Target!.Transform.Position,
        TweenKind.MoveLocal => s.Target!.Transform.LocalPosition,
        _ => s.Target!.Transform.LocalScale,
    };

    private static void Write(TweenState s, Vector3 v)
    {
        var t = s.Target!.Transform;
        switch (s.Kind)
        {
            case TweenKind.Move: t.Position = v; break;
            case TweenKind.MoveLocal: t.LocalPosition = v; break;
            default: t.LocalScale = v; break;
        }
    }
}

internal enum TweenKind { Move, MoveLocal, Scale }

internal sealed class TweenState
{
    public int Generation;
    public bool Active;
    public bool Begun;
    public TweenKind Kind;
    public SceneObject? Target;
    public Vector3 From;
    public Vector3 To;
    public float Duration;
    public float Delay;
    public Ease Ease;
    public int Loops;
    public LoopType LoopType;
    public Action? Completed;
    public double StartTime;
}
