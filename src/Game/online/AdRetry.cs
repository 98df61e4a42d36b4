using CinderMarrow.Platform.Core;

namespace CinderMarrow.Game.Online;

/// <summary>
/// Paces the reloads of an advert whose load failed: the wait doubles with each failure in a row, from one second
/// up to a minute, and a load that succeeds (or a fresh start) sets it back. One reload waits at a time, in real
/// time; the advert's manager calls <see cref="Update"/> each frame, which starts the reload once its wait is over,
/// so waiting and reloading allocate nothing.
/// </summary>
internal sealed class AdRetry(Component owner, Action load)
{
    public const float FirstDelaySeconds = 1f;
    public const float MaxDelaySeconds = 60f;

    private float _delay = FirstDelaySeconds;
    private bool _waiting;
    private double _dueAt;

    /// <summary>Drops a waiting reload and starts the next failure's wait from one second again.</summary>
    public void Reset()
    {
        _waiting = false;
        _delay = FirstDelaySeconds;
    }

    /// <summary>Drops a waiting reload and keeps the next wait (its owner was switched off).</summary>
    public void Cancel() => _waiting = false;

    /// <summary>Starts the reload after this failure's wait, replacing a waiting one.</summary>
    public void After()
    {
        _dueAt = owner.Engine.Time.UnscaledTimeAsDouble + _delay;
        _delay = Math.Min(_delay * 2f, MaxDelaySeconds);
        _waiting = true;
    }

    /// <summary>Starts the waiting reload if its time has come.</summary>
    public void Update()
    {
        if (!_waiting || owner.Engine.Time.UnscaledTimeAsDouble < _dueAt - 1e-6) return;
        _waiting = false;
        load();
    }
}
