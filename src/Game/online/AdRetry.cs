using System.Collections;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Routines;

namespace CinderMarrow.Game.Online;

/// <summary>
/// Paces the reloads of an advert whose load failed: the wait doubles with each failure in a row, from one second
/// up to a minute, and a load that succeeds (or a fresh start) sets it back. One reload waits at a time, as a
/// routine of the advert's manager.
/// </summary>
internal sealed class AdRetry(Component owner)
{
    public const float FirstDelaySeconds = 1f;
    public const float MaxDelaySeconds = 60f;

    private float _delay = FirstDelaySeconds;
    private Routine? _pending;

    /// <summary>Drops a waiting reload and starts the next failure's wait from one second again.</summary>
    public void Reset()
    {
        owner.StopRoutine(_pending);
        _pending = null;
        _delay = FirstDelaySeconds;
    }

    /// <summary>Runs <paramref name="load"/> after this failure's wait (in real time), replacing a waiting one.</summary>
    public void After(Action load)
    {
        var delay = _delay;
        _delay = Math.Min(_delay * 2f, MaxDelaySeconds);
        owner.StopRoutine(_pending);
        _pending = owner.StartRoutine(Reload(delay, load));
    }

    private static IEnumerator Reload(float seconds, Action load)
    {
        yield return Wait.RealSeconds(seconds);
        load();
    }
}
