using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.Animation;

/// <summary>
/// A handle to a running tween, set up fluently: <c>game.Tweens.Scale(obj, Vector3.One, 0.375f).SetEase(Ease.Linear).SetDelay(0.125f)</c>.
/// Once the tween has finished or been killed the handle does nothing.
/// </summary>
public readonly struct Tween
{
    private readonly Tweens? _owner;
    private readonly TweenState? _state;
    private readonly int _generation;

    internal Tween(Tweens owner, TweenState state, int generation)
    {
        _owner = owner;
        _state = state;
        _generation = generation;
    }

    private bool Live => _state != null && _state.Generation == _generation && _state.Active;

    /// <summary>Waiting for its delay or running.</summary>
    public bool IsPlaying => Live;

    public SceneObject? Target => Live ? _state!.Target : null;

    public Tween SetEase(Ease ease)
    {
        if (Live) _state!.Ease = ease;
        return this;
    }

    /// <summary>Seconds of game time, counted from the tween's creation, before it starts.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live && !_state!.Begun) _state.Delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return this;
    }

    /// <summary>Plays the tween <paramref name="loops"/> times (-1: forever).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live)
        {
            _state!.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            _state.LoopType = type;
        }
        return this;
    }

    /// <summary>Runs once the tween has reached its end (not when it is killed or its object destroyed).</summary>
    public Tween OnComplete(Action callback)
    {
        if (Live) _state!.Completed += callback;
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (Live) _owner!.Kill(_state!, complete);
    }
}
