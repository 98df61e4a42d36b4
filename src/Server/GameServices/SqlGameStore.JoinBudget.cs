namespace CinderMarrow.Server.GameServices;

/// <summary>The budget of join attempts per UTC minute, kept in the database so that servers sharing it share it.</summary>
public abstract partial class SqlGameStore
{
    /// <summary>Ten minutes of this many guesses a minute find on average just under 10^-6 of one code among 2^40.</summary>
    public const long GuessesPerMinuteForOneLiveCode = 109_951;

    private static string[] JoinBudgetMigration() =>
    [
        "CREATE TABLE join_attempts (minute BIGINT PRIMARY KEY, used INTEGER NOT NULL)",
    ];

    public async Task<bool> TakeJoinAttemptAsync(long minute, int limit, long nowMs, CancellationToken ct)
    {
        await using var session = await OpenAsync(true, ct).ConfigureAwait(false);
        var connection = session.Connection;
        var live = Convert.ToInt64(await ScalarAsync(connection, null,
            "SELECT COUNT(*) FROM join_codes WHERE expires_at > @now AND used_at IS NULL", ct, ("now", nowMs)).ConfigureAwait(false),
            System.Globalization.CultureInfo.InvariantCulture);
        var allowed = Math.Min(limit, Math.Max(1, GuessesPerMinuteForOneLiveCode / Math.Max(1, live)));
        await ExecuteAsync(connection, null, "DELETE FROM join_attempts WHERE minute < @m", ct, ("m", minute - 1)).ConfigureAwait(false);
        // The guarded upsert takes an attempt only while the minute has one left, whoever else is taking.
        var used = await ScalarAsync(connection, null,
            """
            INSERT INTO join_attempts (minute, used) VALUES (@m, 1)
            ON CONFLICT (minute) DO UPDATE SET used = join_attempts.used + 1 WHERE join_attempts.used < @allowed
            RETURNING used
            """, ct, ("m", minute), ("allowed", allowed)).ConfigureAwait(false);
        return used is not null and not DBNull;
    }

    public async Task ReturnJoinAttemptAsync(long minute, CancellationToken ct)
    {
        await using var session = await OpenAsync(true, ct).ConfigureAwait(false);
        await ExecuteAsync(session.Connection, null, "UPDATE join_attempts SET used = used - 1 WHERE minute = @m AND used > 0", ct, ("m", minute))
            .ConfigureAwait(false);
    }
}
