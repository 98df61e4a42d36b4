using System.Data.Common;

namespace CinderMarrow.Server.GameServices;

/// <summary>
/// The store's SQL, shared by the SQLite and PostgreSQL stores: both speak ON CONFLICT and RETURNING, so each
/// write is one statement or one short transaction. Every value goes in as a parameter.
/// </summary>
public abstract partial class SqlGameStore : IGameStore
{
    /// <summary>Name of the function that returns the smaller of two values.</summary>
    protected abstract string Least { get; }

    /// <summary>Column type for byte strings.</summary>
    protected abstract string BytesType { get; }

    /// <summary>An open connection; <paramref name="write"/> says whether the work done on it writes.</summary>
    protected abstract ValueTask<Session> OpenAsync(bool write, CancellationToken ct);

    /// <summary>A connection, and what to release with it.</summary>
    protected sealed class Session(DbConnection connection, Action? release = null) : IAsyncDisposable
    {
        public DbConnection Connection { get; } = connection;

        public async ValueTask DisposeAsync()
        {
            try
            {
                await Connection.DisposeAsync().ConfigureAwait(false);
            }
            finally
            {
                release?.Invoke();
            }
        }
    }

    /// <summary>Keeps other servers out of the schema until <paramref name="tx"/> ends.</summary>
    protected abstract Task LockSchemaAsync(DbConnection connection, DbTransaction tx, CancellationToken ct);

    public abstract ValueTask DisposeAsync();

    /// <summary>The schema versions in order: version N is made by the statements at index N - 1.</summary>
    private string[][] Migrations() =>
    [
        [
            "CREATE TABLE players (player_id TEXT PRIMARY KEY, name TEXT NOT NULL, created_at BIGINT NOT NULL)",
            $"CREATE TABLE tokens (token_hash {BytesType} PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players (player_id), created_at BIGINT NOT NULL)",
            "CREATE INDEX tokens_player ON tokens (player_id)",
            $"CREATE TABLE join_codes (code_hash {BytesType} PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players (player_id), expires_at BIGINT NOT NULL, used_at BIGINT)",
            "CREATE INDEX join_codes_expiry ON join_codes (expires_at)",
            $"CREATE TABLE saves (player_id TEXT NOT NULL REFERENCES players (player_id), name TEXT NOT NULL, description TEXT NOT NULL, data {BytesType} NOT NULL, play_time_ms BIGINT NOT NULL, modified_at BIGINT NOT NULL, PRIMARY KEY (player_id, name))",
            "CREATE TABLE scores (board_id TEXT NOT NULL, player_id TEXT NOT NULL REFERENCES players (player_id), score BIGINT NOT NULL, achieved_at BIGINT NOT NULL, PRIMARY KEY (board_id, player_id))",
            "CREATE INDEX scores_order ON scores (board_id, score DESC, achieved_at, player_id)",
            "CREATE TABLE achievements (player_id TEXT NOT NULL REFERENCES players (player_id), achievement_id TEXT NOT NULL, current_steps INTEGER NOT NULL, unlocked_at BIGINT, PRIMARY KEY (player_id, achievement_id))",
        ],
        LeaderboardMigration(),
        DailyMigration(),
    ];

    /// <summary>The schema version this server writes and reads.</summary>
    public int SchemaVersion => Migrations().Length;

    public virtual async Task InitialiseAsync(CancellationToken ct)
    {
        var migrations = Migrations();
        await using var session = await OpenAsync(true, ct).ConfigureAwait(false);
        var connection = session.Connection;
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        await LockSchemaAsync(connection, tx, ct).ConfigureAwait(false);
        await ExecuteAsync(connection, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", ct).ConfigureAwait(false);
        var stored = await ScalarAsync(connection, tx, "SELECT MAX(version) FROM schema_version", ct).ConfigureAwait(false);
        var current = stored is null or DBNull ? 0 : Convert.ToInt32(stored, System.Globalization.CultureInfo.InvariantCulture);
        if (current > migrations.Length)
            throw new InvalidOperationException(
                $"The game-services database has schema version {current}, newer than this server's {migrations.Length}.");
        for (var version = current + 1; version <= migrations.Length; version++)
        {
            foreach (var statement in migrations[version - 1])
                await ExecuteAsync(connection, tx, statement, ct).ConfigureAwait(false);
            await ExecuteAsync(connection, tx, "INSERT INTO schema_version (version) VALUES (@v)", ct, ("v", version)).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    public async Task CreatePlayerAsync(Player player, byte[] tokenHash, long nowMs, CancellationToken ct)
    {
        await using var session = await OpenAsync(true, ct).ConfigureAwait(false);
        var connection = session.Connection;
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        await ExecuteAsync(connection, tx, "INSERT INTO players (player_id, name, created_at) VALUES (@p, @n, @now)", ct,
            ("p", player.PlayerId), ("n", player.Name), ("now", nowMs)).ConfigureAwait(false);
        await ExecuteAsync(connection, tx, "INSERT INTO tokens (token_hash, player_id, created_at) VALUES (@h, @p, @now)", ct,
            ("h", tokenHash), ("p", player.PlayerId), ("now", nowMs)).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    public async Task<Player?> FindPlayerByTokenAsync(byte[] tokenHash, CancellationToken ct)
    {
        await using var session = await OpenAsync(false, ct).ConfigureAwait(false);
        var connection = session.Connection;
        return await FirstAsync(connection, null,
            "SELECT p.player_id, p.name FROM tokens t JOIN players p ON p.player_id = t.player_id WHERE t.token_hash = @h",
            ReadPlayer, ct, ("h", tokenHash)).ConfigureAwait(false);
    }

    public async Task<Player?> RenamePlayerAsync(string playerId, string name, CancellationToken ct)
    {
        await using var session = await OpenAsync(true, ct).ConfigureAwait(false);
        var connection = session.Connection;
        return await FirstAsync(connection, null, "UPDATE players SET name = @n WHERE player_id = @p RETURNING player_id, name",
            ReadPlayer, ct, ("p", playerId), ("n", name)).ConfigureAwait(false);
    }

    private static Player ReadPlayer(DbDataReader r) => new(r.GetString(0), r.GetString(1));

    public async Task AddJoinCodeAsync(string playerId, byte[] codeHash, long expiresAtMs, long nowMs, CancellationToken ct)
    {
        await using var session = await OpenAsync(true, ct).ConfigureAwait(false);
        var connection = session.Connection;
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        await ExecuteAsync(connection, tx, "DELETE FROM join_codes WHERE expires_at <= @now", ct, ("now", nowMs)).ConfigureAwait(false);
        await ExecuteAsync(connection, tx, "INSERT INTO join_codes (code_hash, player_id, expires_at) VALUES (@c, @p, @e)", ct,
            ("c", codeHash), ("p", playerId), ("e", expiresAtMs)).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    public async Task<Player?> RedeemJoinCodeAsync(byte[] codeHash, byte[] newTokenHash, long nowMs, CancellationToken ct)
    {
        await using var session = await OpenAsync(true, ct).ConfigureAwait(false);
        var connection = session.Connection;
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        // The guarded update takes the code at most once, even with two redemptions racing.
        var playerId = await ScalarAsync(connection, tx,
            "UPDATE join_codes SET used_at = @now WHERE code_hash = @c AND used_at IS NULL AND expires_at > @now RETURNING player_id", ct,
            ("c", codeHash), ("now", nowMs)).ConfigureAwait(false) as string;
        if (playerId == null) return null;
        await ExecuteAsync(connection, tx, "INSERT INTO tokens (token_hash, player_id, created_at) VALUES (@h, @p, @now)", ct,
            ("h", newTokenHash), ("p", playerId), ("now", nowMs)).ConfigureAwait(false);
        var player = await FirstAsync(connection, tx, "SELECT player_id, name FROM players WHERE player_id = @p", ReadPlayer, ct,
            ("p", playerId)).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return player;
    }

    public async Task<SaveInfo?> FindSaveAsync(string playerId, string name, CancellationToken ct)
    {
        await using var session = await OpenAsync(false, ct).ConfigureAwait(false);
        var connection = session.Connection;
        return await FindSaveAsync(connection, playerId, name, ct).ConfigureAwait(false);
    }

    private static Task<SaveInfo?> FindSaveAsync(DbConnection connection, string playerId, string name, CancellationToken ct) =>
        FirstAsync(connection, null, "SELECT name, description, modified_at, play_time_ms FROM saves WHERE player_id = @p AND name = @n",
            ReadSaveInfo, ct, ("p", playerId), ("n", name));

    private static SaveInfo ReadSaveInfo(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3));

    public async Task<byte[]?> ReadSaveAsync(string playerId, string name, CancellationToken ct)
    {
        await using var session = await OpenAsync(false, ct).ConfigureAwait(false);
        var connection = session.Connection;
        return await ScalarAsync(connection, null, "SELECT data FROM saves WHERE player_id = @p AND name = @n", ct,
            ("p", playerId), ("n", name)).ConfigureAwait(false) switch
        {
            byte[] bytes => bytes,
            null or DBNull => null,
            // SQLite hands back an empty blob as text.
            var other => System.Text.Encoding.ASCII.GetBytes(Convert.ToString(other, System.Globalization.CultureInfo.InvariantCulture) ?? ""),
        };
    }

    public async Task<SaveInfo> CommitSaveAsync(string playerId, SaveInfo save, byte[] data, CancellationToken ct)
    {
        await using var session = await OpenAsync(true, ct).ConfigureAwait(false);
        var connection = session.Connection;
        var stored = await FirstAsync(connection, null,
            """
            INSERT INTO saves (player_id, name, description, data, play_time_ms, modified_at) VALUES (@p, @n, @d, @data, @t, @m)
            ON CONFLICT (player_id, name) DO UPDATE SET description = excluded.description, data = excluded.data,
                play_time_ms = excluded.play_time_ms, modified_at = excluded.modified_at
            WHERE excluded.modified_at >= saves.modified_at
            RETURNING name, description, modified_at, play_time_ms
            """, ReadSaveInfo, ct,
            ("p", playerId), ("n", save.Name), ("d", save.Description), ("data", data), ("t", save.PlayTimeMs), ("m", save.ModifiedAtMs)).ConfigureAwait(false);
        // Without a returned row a commit with a later server time got there first; it stays.
        return stored ?? (await FindSaveAsync(connection, playerId, save.Name, ct).ConfigureAwait(false))!;
    }

    public async Task<IReadOnlyList<AchievementProgress>> ReadAchievementsAsync(string playerId, CancellationToken ct)
    {
        await using var session = await OpenAsync(false, ct).ConfigureAwait(false);
        var connection = session.Connection;
        return await QueryAsync(connection, null,
            "SELECT achievement_id, current_steps, unlocked_at FROM achievements WHERE player_id = @p", ReadProgress, ct,
            ("p", playerId)).ConfigureAwait(false);
    }

    private static AchievementProgress ReadProgress(DbDataReader r) =>
        new(r.GetString(0), r.GetInt32(1), r.IsDBNull(2) ? null : r.GetInt64(2));

    public Task<AchievementProgress> UnlockAchievementAsync(string playerId, string achievementId, int totalSteps, long nowMs, CancellationToken ct) =>
        AchievementWriteAsync(
            """
            INSERT INTO achievements (player_id, achievement_id, current_steps, unlocked_at) VALUES (@p, @a, @total, @now)
            ON CONFLICT (player_id, achievement_id) DO UPDATE SET current_steps = excluded.current_steps,
                unlocked_at = COALESCE(achievements.unlocked_at, excluded.unlocked_at)
            RETURNING achievement_id, current_steps, unlocked_at
            """, ct, ("p", playerId), ("a", achievementId), ("total", totalSteps), ("now", nowMs));

    public Task<AchievementProgress> IncrementAchievementAsync(string playerId, string achievementId, int steps, int totalSteps, long nowMs, CancellationToken ct) =>
        AchievementWriteAsync(
            $"""
            INSERT INTO achievements (player_id, achievement_id, current_steps, unlocked_at)
            VALUES (@p, @a, {Least}(@steps, @total), CASE WHEN @steps >= @total THEN @now ELSE NULL END)
            ON CONFLICT (player_id, achievement_id) DO UPDATE SET
                current_steps = {Least}(achievements.current_steps + @steps, @total),
                unlocked_at = COALESCE(achievements.unlocked_at,
                    CASE WHEN achievements.current_steps + @steps >= @total THEN @now ELSE NULL END)
            RETURNING achievement_id, current_steps, unlocked_at
            """, ct, ("p", playerId), ("a", achievementId), ("steps", steps), ("total", totalSteps), ("now", nowMs));

    private async Task<AchievementProgress> AchievementWriteAsync(string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        await using var session = await OpenAsync(true, ct).ConfigureAwait(false);
        var connection = session.Connection;
        return (await FirstAsync(connection, null, sql, ReadProgress, ct, parameters).ConfigureAwait(false))!;
    }

    protected static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    protected static async Task ExecuteAsync(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct,
        params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, tx, sql, parameters);
        await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    protected static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct,
        params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, tx, sql, parameters);
        return await command.ExecuteScalarAsync(ct).ConfigureAwait(false);
    }

    protected static async Task<List<T>> QueryAsync<T>(DbConnection connection, DbTransaction? tx, string sql,
        Func<DbDataReader, T> row, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, tx, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var rows = new List<T>();
        while (await reader.ReadAsync(ct).ConfigureAwait(false)) rows.Add(row(reader));
        return rows;
    }

    protected static async Task<T?> FirstAsync<T>(DbConnection connection, DbTransaction? tx, string sql,
        Func<DbDataReader, T> row, CancellationToken ct, params (string Name, object? Value)[] parameters) where T : class =>
        (await QueryAsync(connection, tx, sql, row, ct, parameters).ConfigureAwait(false)).FirstOrDefault();
}
