using System.Globalization;

namespace CinderMarrow.Server.GameServices;

/// <summary>
/// Counts refusals and writes one line per kind for each UTC minute that had any, once the minute is over: when
/// the next refusal or request comes, on the server's timer, or when the server stops.
/// </summary>
public sealed class AttackLog(ServerContext context)
{
    private static readonly (Refusal Kind, string Text)[] Kinds =
    [
        (Refusal.FailedSignIn, "failed sign-ins"),
        (Refusal.RefusedJoin, "refused joins"),
        (Refusal.RateLimited, "rate-limited requests"),
    ];

    private readonly object _gate = new();
    private readonly long[] _counts = new long[Kinds.Length];
    private long _minute = long.MinValue;

    public void Count(Refusal kind)
    {
        lock (_gate)
        {
            FlushLocked(CurrentMinute());
            if (_minute == long.MinValue) _minute = CurrentMinute();
            _counts[(int)kind]++;
        }
    }

    /// <summary>Writes the lines of a minute that is over.</summary>
    public void Flush() => Flush(CurrentMinute());

    /// <summary>Writes what is counted, the current minute's too (the server is stopping).</summary>
    public void FlushAll() => Flush(long.MaxValue);

    private void Flush(long minute)
    {
        lock (_gate) FlushLocked(minute);
    }

    private void FlushLocked(long now)
    {
        if (_minute == long.MinValue || _minute >= now) return;
        var from = DateTimeOffset.FromUnixTimeSeconds(_minute * 60).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        for (var i = 0; i < Kinds.Length; i++)
        {
            if (_counts[i] == 0) continue;
            context.Log($"Game services: {_counts[i].ToString(CultureInfo.InvariantCulture)} {Kinds[i].Text} in the minute from {from} UTC.");
            _counts[i] = 0;
        }
        _minute = long.MinValue;
    }

    private long CurrentMinute() => Math.DivRem(context.Clock.GetUtcNow().ToUnixTimeSeconds(), 60).Quotient;
}
