/*
 * Keeps players, their device tokens, join codes, saved games with recent versions, and
 * achievements in a SQL database through ADO.NET. InitialiseAsync has to run first, because it
 * creates the tables the other methods use. An operation opens a Session from the derived class,
 * sends SQL through the helpers at the end of the class, and disposes the session. Where several
 * statements belong together they share one transaction, and leaving before CommitAsync, by an
 * early return or an exception, rolls them back. The state shared between calls is the set of
 * prepared commands held per connection, so such a connection may serve one caller at a time.
 */
using System.Data.Common;
using System.Runtime.CompilerServices;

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

    /// <summary>
    /// A connection, and what to release with it; <paramref name="close"/>: whether the connection is closed then;
    /// <paramref name="afterRelease"/>: what to wait for once it is released (a write's sync to the disk), before
    /// the caller goes on to answer.
    /// </summary>
    protected sealed class Session(DbConnection connection, Action? release = null, bool close = true, Func<Task>? afterRelease = null)
        : IAsyncDisposable
    {
        public DbConnection Connection { get; } = connection;

        /// <summary>
        /// The order matters: the connection is closed first, then the release action runs, then
        /// the after-release wait. A connection that stays open between sessions is passed with
        /// close set to false and is only released here.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            try
            {
                if (close) await Connection.DisposeAsync().ConfigureAwait(false);
            }
            finally
            {
                // In a finally block, so a connection that fails to close still gives back what
                // the session held; otherwise whoever waits for it could wait for good.
                release?.Invoke();
            }
            // Awaited after the release, so the next session need not wait for it too. If closing
            // or releasing throws, this step is skipped and the exception reaches the caller.
            if (afterRelease != null) await afterRelease().ConfigureAwait(false);
        }
    }

    /// <summary>Keeps other servers out of the schema until <paramref name="tx"/> ends.</summary>
    protected abstract Task LockSchemaAsync(DbConnection connection, DbTransaction tx, CancellationToken ct);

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
        [
            // Devices: each token is one, with a name and when it was last seen.
            "ALTER TABLE tokens ADD COLUMN device_name TEXT NOT NULL DEFAULT 'Unnamed device'",
            "ALTER TABLE tokens ADD COLUMN last_seen_at BIGINT NOT NULL DEFAULT 0",
            "UPDATE tokens SET last_seen_at = created_at",
            // A player whose last device joined another one.
            "ALTER TABLE players ADD COLUMN merged_into TEXT REFERENCES players (player_id)",
            "ALTER TABLE players ADD COLUMN merged_at BIGINT",
            $"CREATE TABLE save_versions (player_id TEXT NOT NULL REFERENCES players (player_id), name TEXT NOT NULL, version_id BIGINT NOT NULL, description TEXT NOT NULL, data {BytesType} NOT NULL, play_time_ms BIGINT NOT NULL, written_at BIGINT NOT NULL, device_id TEXT NOT NULL, device_name TEXT NOT NULL, kept INTEGER NOT NULL, PRIMARY KEY (player_id, name, version_id))",
            $"INSERT INTO save_versions (player_id, name, version_id, description, data, play_time_ms, written_at, device_id, device_name, kept) SELECT player_id, name, 1, description, data, play_time_ms, modified_at, '', '{UnknownDevice}', 0 FROM saves",
        ],
        JoinBudgetMigration(),
        DailyMigration(),
        CountsInKeyOrderMigration(),
    ];

    /// <summary>How many versions of each saved game are kept.</summary>
    public const int MaxSaveVersions = 5;

    /// <summary>A device's last-seen time is written when it is older than this, not at every request.</summary>
    public const long LastSeenResolutionMs = 5 * 60 * 1000;

    /// <summary>The device named on versions written before devices were recorded.</summary>
    public const string UnknownDevice = "Unknown device";

    /// <summary>The schema version this server writes and reads.</summary>
    public int SchemaVersion => Migrations().Length;

    /// <summary>
    /// Brings the schema from its stored version to the newest in one transaction. With six
    /// migrations and a stored version of 4, the loop runs the statements at indexes 4 and 5 and
    /// adds the rows 5 and 6. At version 6 it runs none, so calling it at each start is harmless.
    /// Migrations already applied are not run again, so a schema change needs a new entry at the
    /// end of the list, not an edit of an old one.
    /// </summary>
    public virtual async Task InitialiseAsync(CancellationToken ct)
    {
        var migrations = Migrations();
        await using var session = await OpenAsync(true, ct).ConfigureAwait(false);
        var connection = session.Connection;
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        // Taken before the version is read. Two servers starting together could otherwise read the
        // same version and both try to create the same tables.
        await LockSchemaAsync(connection, tx, ct).ConfigureAwait(false);
        await ExecuteAsync(connection, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", ct).ConfigureAwait(false);
        // MAX over an empty table still returns one row, holding NULL, which arrives as DBNull; a
        // new database therefore counts as version 0 and gets every migration.
        var stored = await ScalarAsync(connection, tx, "SELECT MAX(version) FROM schema_version", ct).ConfigureAwait(false);
        var current = stored is null or DBNull ? 0 : Convert.ToInt32(stored, System.Globalization.CultureInfo.InvariantCulture);
        // Tables made by a newer server may have a shape this one cannot handle, so the start
        // fails here, before any migration has run.
        if (current > migrations.Length)
            throw new InvalidOperationException(
                $"The game-services database has schema version {current}, newer than this server's {migrations.Length}.");
        for (var version = current + 1; version <= migrations.Length; version++)
        {
            // Goes through the helper without a time-out, since a migration may rewrite whole
            // tables. Version N sits at index N - 1.
            await ExecuteLongAsync(connection, tx, migrations[version - 1], ct).ConfigureAwait(false);
            // Adds a row instead of updating one, so the table lists each version applied and MAX
            // finds the latest. Being in the same transaction, the number cannot be stored without
            // its tables.
            await ExecuteAsync(connection, tx, "INSERT INTO schema_version (version) VALUES (@v)", ct, ("v", version)).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Stores the player and the first device together, so a failure cannot leave a player nobody
    /// can sign in as. The player goes first because tokens.player_id refers to it. A player ID or
    /// token hash already in use breaks a primary key, and the exception rolls both inserts back.
    /// </summary>
    public async Task CreatePlayerAsync(Player player, byte[] tokenHash, string deviceName, long nowMs, CancellationToken ct)
    {
        await using var session = await OpenAsync(true, ct).ConfigureAwait(false);
        var connection = session.Connection;
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        await ExecuteAsync(connection, tx, "INSERT INTO players (player_id, name, created_at) VALUES (@p, @n, @now)", ct,
            ("p", player.PlayerId), ("n", player.Name), ("now", nowMs)).ConfigureAwait(false);
        await AddTokenAsync(connection, tx, tokenHash, player.PlayerId, deviceName, nowMs, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Works inside the caller's transaction and leaves the commit to it. The creation and
    /// last-seen times start out equal.
    /// </summary>
    private static Task AddTokenAsync(DbConnection connection, DbTransaction tx, byte[] tokenHash, string playerId, string deviceName,
        long nowMs, CancellationToken ct) =>
        ExecuteAsync(connection, tx,
            "INSERT INTO tokens (token_hash, player_id, created_at, device_name, last_seen_at) VALUES (@h, @p, @now, @d, @now)", ct,
            ("h", tokenHash), ("p", playerId), ("now", nowMs), ("d", deviceName));

    /// <summary>
    /// Looks up a token and now and then refreshes its last-seen time. An unknown hash gives null.
    /// Most of the cost of a write is avoided by the five-minute step: for a device last seen at
    /// 1,000,000, a call at 1,299,999 only reads, while one at 1,300,000 also writes.
    /// </summary>
    public async Task<SignedIn?> FindPlayerByTokenAsync(byte[] tokenHash, long nowMs, CancellationToken ct)
    {
        SignedIn? found;
        // The reading session ends with this block, before a writing one is opened below, so the
        // method never holds one while it waits for the other.
        await using (var session = await OpenAsync(false, ct).ConfigureAwait(false))
        {
            found = await FirstAsync(session.Connection, null,
                """
                SELECT p.player_id, p.name, t.device_name, t.created_at, t.last_seen_at
                FROM tokens t JOIN players p ON p.player_id = t.player_id WHERE t.token_hash = @h
                """,
                r => new SignedIn(ReadPlayer(r), new Device(Secrets.DeviceId(tokenHash), r.GetString(2), r.GetInt64(3), r.GetInt64(4))),
                ct, ("h", tokenHash)).ConfigureAwait(false);
        }
        // A clock that stands behind the stored time gives a negative difference, which also
        // returns here without a write.
        if (found == null || nowMs - found.Device.LastSeenAtMs < LastSeenResolutionMs) return found;
        await using (var session = await OpenAsync(true, ct).ConfigureAwait(false))
        {
            // The last condition keeps the time from going backwards: if a parallel request has
            // already stored a later time, this update matches no row.
            await ExecuteAsync(session.Connection, null, "UPDATE tokens SET last_seen_at = @now WHERE token_hash = @h AND last_seen_at < @now", ct,
                ("h", tokenHash), ("now", nowMs)).ConfigureAwait(false);
        }
        // The row was read before the update, so the new time is put into the result by hand
        // instead of being read again.
        return found with { Device = found.Device with { LastSeenAtMs = nowMs } };
    }

    public async Task<IReadOnlyList<Device>> ListDevicesAsync(string playerId, CancellationToken ct)
    {
        await using var session = await OpenAsync(false, ct).ConfigureAwait(false);
        return await ListDevicesAsync(session.Connection, null, playerId, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// The device ID is not a column; it is computed from the token hash once the rows are read,
    /// which is why each Device is first built with a blank ID. The hash also breaks ties between
    /// equal creation times, so the order stays the same from call to call.
    /// </summary>
    private static async Task<List<Device>> ListDevicesAsync(DbConnection connection, DbTransaction? tx, string playerId, CancellationToken ct) =>
        (await QueryAsync(connection, tx,
            "SELECT token_hash, device_name, created_at, last_seen_at FROM tokens WHERE player_id = @p ORDER BY created_at, token_hash",
            r => (Hash: (byte[])r.GetValue(0), Device: new Device("", r.GetString(1), r.GetInt64(2), r.GetInt64(3))), ct,
            ("p", playerId)).ConfigureAwait(false))
        .Select(row => row.Device with { DeviceId = Secrets.DeviceId(row.Hash) })
        .ToList();

    /// <summary>
    /// Signs a device out by deleting its token. Because IDs are derived from hashes, SQL cannot
    /// search for one: the player's hashes are read and each is turned into an ID until one
    /// matches. An ID that belongs to another player is not among them and gives false.
    /// </summary>
    public async Task<bool> RemoveDeviceAsync(string playerId, string deviceId, CancellationToken ct)
    {
        await using var session = await OpenAsync(true, ct).ConfigureAwait(false);
        var connection = session.Connection;
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        var hashes = await QueryAsync(connection, tx, "SELECT token_hash FROM tokens WHERE player_id = @p", r => (byte[])r.GetValue(0), ct,
            ("p", playerId)).ConfigureAwait(false);
        var hash = hashes.Find(h => Secrets.DeviceId(h) == deviceId);
        // Nothing has been changed yet, so the transaction is simply dropped without a commit.
        if (hash == null) return false;
        await ExecuteAsync(connection, tx, "DELETE FROM tokens WHERE token_hash = @h AND player_id = @p", ct, ("h", hash), ("p", playerId))
            .ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return true;
    }

    public async Task<Player?> RenamePlayerAsync(string playerId, string name, CancellationToken ct)
    {
        await using var session = await OpenAsync(true, ct).ConfigureAwait(false);
        var connection = session.Connection;
        // RETURNING makes the update answer for itself: a row comes back if the player exists, and
        // null if not, with no separate lookup. A single statement needs no explicit transaction.
        return await FirstAsync(connection, null, "UPDATE players SET name = @n WHERE player_id = @p RETURNING player_id, name",
            ReadPlayer, ct, ("p", playerId), ("n", name)).ConfigureAwait(false);
    }

    /// <summary>
    /// Reads by position, so a query using it must select player_id and name as its first two
    /// columns; FindPlayerByTokenAsync adds its device columns after them.
    /// </summary>
    private static Player ReadPlayer(DbDataReader r) => new(r.GetString(0), r.GetString(1));

    public async Task AddJoinCodeAsync(string playerId, byte[] codeHash, long expiresAtMs, long nowMs, CancellationToken ct)
    {
        await using var session = await OpenAsync(true, ct).ConfigureAwait(false);
        var connection = session.Connection;
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        // Clears out the expired codes of all players, using the index on expires_at, so the table
        // does not grow without end. A code whose expiry equals the current time goes too, which
        // agrees with redemption, where the expiry must be later than now. Used codes stay until
        // they expire.
        await ExecuteAsync(connection, tx, "DELETE FROM join_codes WHERE expires_at <= @now", ct, ("now", nowMs)).ConfigureAwait(false);
        // used_at is left NULL, which is what marks the code as still redeemable.
        await ExecuteAsync(connection, tx, "INSERT INTO join_codes (code_hash, player_id, expires_at) VALUES (@c, @p, @e)", ct,
            ("c", codeHash), ("p", playerId), ("e", expiresAtMs)).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Signs an install in to the player who made the code. The follow-up work on the boards starts
    /// after RedeemAsync has committed and released its session, so an error there does not undo
    /// the join. It is skipped when the code was refused or the install had no earlier token.
    /// </summary>
    public async Task<Player?> RedeemJoinCodeAsync(byte[] codeHash, byte[] newTokenHash, string deviceName, byte[]? previousTokenHash,
        long nowMs, CancellationToken ct)
    {
        var player = await RedeemAsync(codeHash, newTokenHash, deviceName, previousTokenHash, nowMs, ct).ConfigureAwait(false);
        if (player != null && previousTokenHash != null) await FinishLeavingBoardsAsync(ct).ConfigureAwait(false);
        return player;
    }

    private async Task<Player?> RedeemAsync(byte[] codeHash, byte[] newTokenHash, string deviceName, byte[]? previousTokenHash,
        long nowMs, CancellationToken ct)
    {
        // Taking the code, adding the new token and retiring the old one share one transaction: if
        // a later step fails, the code becomes unused again and the old token still works.
        await using var session = await OpenAsync(true, ct).ConfigureAwait(false);
        var connection = session.Connection;
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        // The guarded update takes the code at most once, even with two redemptions racing.
        var playerId = await ScalarAsync(connection, tx,
            "UPDATE join_codes SET used_at = @now WHERE code_hash = @c AND used_at IS NULL AND expires_at > @now RETURNING player_id", ct,
            ("c", codeHash), ("now", nowMs)).ConfigureAwait(false) as string;
        // No row came back, so the code is unknown, used or expired; the caller gets the same null
        // for all three.
        if (playerId == null) return null;
        await AddTokenAsync(connection, tx, newTokenHash, playerId, deviceName, nowMs, ct).ConfigureAwait(false);
        if (previousTokenHash != null) await RetireTokenAsync(connection, tx, previousTokenHash, playerId, nowMs, ct).ConfigureAwait(false);
        var player = await FirstAsync(connection, tx, "SELECT player_id, name FROM players WHERE player_id = @p", ReadPlayer, ct,
            ("p", playerId)).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return player;
    }

    /// <summary>
    /// Removes the joining install's previous token. When that leaves its player with no device, the player is
    /// marked as merged into <paramref name="joinedPlayerId"/> and leaves the leaderboards; its saved games stay.
    /// </summary>
    private async Task RetireTokenAsync(DbConnection connection, DbTransaction tx, byte[] tokenHash, string joinedPlayerId,
        long nowMs, CancellationToken ct)
    {
        // Deletes the token and learns its owner in one statement. An unknown token yields no
        // string and ends here. So does a token of the player being joined: it is removed, but
        // that player must not be marked as merged into itself.
        if (await ScalarAsync(connection, tx, "DELETE FROM tokens WHERE token_hash = @h RETURNING player_id", ct, ("h", tokenHash))
                .ConfigureAwait(false) is not string previous || previous == joinedPlayerId) return;
        // Runs in the same transaction as the delete, so the token just removed is no longer
        // counted. With two devices before, the count is 1 and the player carries on; with one, it
        // is 0 and the player is merged.
        var left = Convert.ToInt64(await ScalarAsync(connection, tx, "SELECT COUNT(*) FROM tokens WHERE player_id = @p", ct, ("p", previous))
            .ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
        if (left > 0) return;
        // The check on merged_into keeps the first merge, with its time, if the player was already
        // marked.
        await ExecuteAsync(connection, tx, "UPDATE players SET merged_into = @j, merged_at = @now WHERE player_id = @p AND merged_into IS NULL", ct,
            ("p", previous), ("j", joinedPlayerId), ("now", nowMs)).ConfigureAwait(false);
        await LeaveBoardsAsync(connection, tx, previous, ct).ConfigureAwait(false);
        // A code still open for the merged player could otherwise be redeemed later and give that
        // player a new device.
        await ExecuteAsync(connection, tx, "DELETE FROM join_codes WHERE player_id = @p", ct, ("p", previous)).ConfigureAwait(false);
    }

    public async Task<SaveInfo?> FindSaveAsync(string playerId, string name, CancellationToken ct)
    {
        await using var session = await OpenAsync(false, ct).ConfigureAwait(false);
        var connection = session.Connection;
        return await FindSaveAsync(connection, null, playerId, name, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Takes an optional transaction so that WriteSaveAsync and RestoreSaveVersionAsync can read
    /// the row within their own; null runs the query by itself.
    /// </summary>
    private static Task<SaveInfo?> FindSaveAsync(DbConnection connection, DbTransaction? tx, string playerId, string name, CancellationToken ct) =>
        FirstAsync(connection, tx, "SELECT name, description, modified_at, play_time_ms FROM saves WHERE player_id = @p AND name = @n",
            ReadSaveInfo, ct, ("p", playerId), ("n", name));

    /// <summary>
    /// Reads by position: name, description, modification time, play time. The RETURNING list in
    /// WriteSaveAsync has to keep this order, as does the SELECT in FindSaveAsync.
    /// </summary>
    private static SaveInfo ReadSaveInfo(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3));

    public async Task<byte[]?> ReadSaveAsync(string playerId, string name, CancellationToken ct)
    {
        await using var session = await OpenAsync(false, ct).ConfigureAwait(false);
        var connection = session.Connection;
        // Null means there is no such saved game, while a saved game without content gives an
        // empty array, so callers can tell the two apart.
        return await ScalarAsync(connection, null, "SELECT data FROM saves WHERE player_id = @p AND name = @n", ct,
            ("p", playerId), ("n", name)).ConfigureAwait(false) is { } data and not DBNull ? BytesOf(data) : null;
    }

    /// <summary>
    /// Returns what the database holds afterwards, which is not always what was passed in: if a
    /// later commit is already stored, its details come back instead. Passing newVersion as false
    /// lets repeated saves from one device share a version.
    /// </summary>
    public async Task<SaveInfo> CommitSaveAsync(string playerId, SaveInfo save, byte[] data, Device writer, CancellationToken ct)
    {
        await using var session = await OpenAsync(true, ct).ConfigureAwait(false);
        var connection = session.Connection;
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        var stored = await WriteSaveAsync(connection, tx, playerId, save, data, writer, newVersion: false, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return stored;
    }

    /// <summary>
    /// The guarded replacement of the saved game and its version, in <paramref name="tx"/>. The saved game's row
    /// is written first: it holds the lock that keeps two writers of one saved game from numbering versions alike.
    /// </summary>
    private static async Task<SaveInfo> WriteSaveAsync(DbConnection connection, DbTransaction tx, string playerId, SaveInfo save,
        byte[] data, Device writer, bool newVersion, CancellationToken ct)
    {
        // Inserts the first save or replaces an older one. With a stored time of 2000, a write
        // stamped 1500 changes nothing and returns no row, while one stamped 2000 or later
        // replaces the content. Equal times let the later writer win, which
        // RestoreSaveVersionAsync relies on.
        var stored = await FirstAsync(connection, tx,
            """
            INSERT INTO saves (player_id, name, description, data, play_time_ms, modified_at) VALUES (@p, @n, @d, @data, @t, @m)
            ON CONFLICT (player_id, name) DO UPDATE SET description = excluded.description, data = excluded.data,
                play_time_ms = excluded.play_time_ms, modified_at = excluded.modified_at
            WHERE excluded.modified_at >= saves.modified_at
            RETURNING name, description, modified_at, play_time_ms
            """, ReadSaveInfo, ct,
            ("p", playerId), ("n", save.Name), ("d", save.Description), ("data", data), ("t", save.PlayTimeMs), ("m", save.ModifiedAtMs)).ConfigureAwait(false);
        // Without a returned row a commit with a later server time got there first; it stays, and so do the versions.
        if (stored == null) return (await FindSaveAsync(connection, tx, playerId, save.Name, ct).ConfigureAwait(false))!;

        // Read after the write above, when the row lock is already held, so no other writer can
        // add a version in between. A Tuple is used because FirstAsync needs a class to be able to
        // return null for no row.
        var newest = await FirstAsync(connection, tx,
            "SELECT version_id, device_id, kept FROM save_versions WHERE player_id = @p AND name = @n ORDER BY version_id DESC LIMIT 1",
            r => new Tuple<long, string, bool>(r.GetInt64(0), r.GetString(1), Convert.ToInt64(r.GetValue(2), System.Globalization.CultureInfo.InvariantCulture) != 0),
            ct, ("p", playerId), ("n", save.Name)).ConfigureAwait(false);
        // Successive saves from one device update one version, so a long session does not push out
        // the others' history. If device A saves three times, then B, then A again, the versions
        // are 1 for A, 2 for B and 3 for A. A kept copy is never overwritten, and a restore asks
        // for a new version even on the same device.
        if (!newVersion && newest is { Item3: false } && newest.Item2 == writer.DeviceId)
        {
            // The version number stays and the rest is brought up to date, including the device
            // name, which may have changed since the version was first written.
            await ExecuteAsync(connection, tx,
                """
                UPDATE save_versions SET description = @d, data = @data, play_time_ms = @t, written_at = @m, device_name = @dn
                WHERE player_id = @p AND name = @n AND version_id = @v
                """, ct, ("p", playerId), ("n", save.Name), ("v", newest.Item1), ("d", save.Description), ("data", data),
                ("t", save.PlayTimeMs), ("m", save.ModifiedAtMs), ("dn", writer.Name)).ConfigureAwait(false);
        }
        else
        {
            // With no version stored yet the number starts at 1; otherwise it is the newest plus
            // one, which keeps the numbers free of gaps.
            await AddVersionAsync(connection, tx, playerId, save, data, writer, kept: false, (newest?.Item1 ?? 0) + 1, ct).ConfigureAwait(false);
        }
        return stored;
    }

    /// <summary>
    /// Adds a version under the number given and then trims the oldest. The caller must hold the
    /// saved game's row and pass the newest number plus one: the primary key rejects a number in
    /// use, and the trimming counts on there being no gaps.
    /// </summary>
    private static async Task<SaveVersion> AddVersionAsync(DbConnection connection, DbTransaction tx, string playerId, SaveInfo save,
        byte[] data, Device writer, bool kept, long versionId, CancellationToken ct)
    {
        // Kept copies are numbered in the same sequence as ordinary versions, so they count
        // towards the limit and are trimmed by age like the rest.
        await ExecuteAsync(connection, tx,
            """
            INSERT INTO save_versions (player_id, name, version_id, description, data, play_time_ms, written_at, device_id, device_name, kept)
            VALUES (@p, @n, @v, @d, @data, @t, @m, @di, @dn, @k)
            """, ct, ("p", playerId), ("n", save.Name), ("v", versionId), ("d", save.Description), ("data", data), ("t", save.PlayTimeMs),
            ("m", save.ModifiedAtMs), ("di", writer.DeviceId), ("dn", writer.Name), ("k", kept ? 1 : 0)).ConfigureAwait(false);
        // Version numbers of one saved game run without gaps, so the newest few are the last numbers.
        await ExecuteAsync(connection, tx, "DELETE FROM save_versions WHERE player_id = @p AND name = @n AND version_id <= @oldest", ct,
            ("p", playerId), ("n", save.Name), ("oldest", versionId - MaxSaveVersions)).ConfigureAwait(false);
        // An ordinary version has just become the saved game's state and is reported as current; a
        // kept copy leaves that state alone and is not. For version 7 the delete above removed
        // numbers up to 2 and left 3 to 7; for version 5 the bound is 0 and nothing goes.
        return new SaveVersion(versionId, save.Description, save.ModifiedAtMs, writer.DeviceId, writer.Name, kept, !kept, data);
    }

    public async Task<IReadOnlyList<SaveVersion>> ListSaveVersionsAsync(string playerId, string name, CancellationToken ct)
    {
        await using var session = await OpenAsync(false, ct).ConfigureAwait(false);
        return await ListSaveVersionsAsync(session.Connection, null, playerId, name, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Lists the versions newest first, content included. No row is marked current while reading,
    /// since that depends on the rows before it.
    /// </summary>
    private static async Task<List<SaveVersion>> ListSaveVersionsAsync(DbConnection connection, DbTransaction? tx, string playerId, string name,
        CancellationToken ct)
    {
        var versions = await QueryAsync(connection, tx,
            """
            SELECT version_id, description, written_at, device_id, device_name, kept, data FROM save_versions
            WHERE player_id = @p AND name = @n ORDER BY version_id DESC
            """, r => new SaveVersion(r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetString(3), r.GetString(4),
                Convert.ToInt64(r.GetValue(5), System.Globalization.CultureInfo.InvariantCulture) != 0, false, BytesOf(r.GetValue(6))),
            ct, ("p", playerId), ("n", name)).ConfigureAwait(false);
        // Every write of the saved game writes a version that is no kept copy: the newest of those is its state.
        var current = versions.FindIndex(v => !v.Kept);
        // If version 5 is a kept copy and version 4 is not, version 4 is marked. The index is -1
        // when the list is empty or holds only kept copies, and then none is.
        if (current >= 0) versions[current] = versions[current] with { Current = true };
        return versions;
    }

    /// <summary>
    /// Puts the given content aside as a version without making it the saved game's state: the row
    /// in saves keeps its content, and the copy is listed as kept.
    /// </summary>
    public async Task<SaveVersion> KeepSaveCopyAsync(string playerId, SaveInfo save, byte[] data, Device writer, CancellationToken ct)
    {
        await using var session = await OpenAsync(true, ct).ConfigureAwait(false);
        var connection = session.Connection;
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        // Has to come before the highest number is read, or two writers could both see 4 and both
        // try to store 5.
        await LockSaveAsync(connection, tx, playerId, save.Name, ct).ConfigureAwait(false);
        // Without versions MAX gives NULL, and numbering begins at 1.
        var newest = await ScalarAsync(connection, tx, "SELECT MAX(version_id) FROM save_versions WHERE player_id = @p AND name = @n", ct,
            ("p", playerId), ("n", save.Name)).ConfigureAwait(false);
        var number = newest is null or DBNull ? 1 : Convert.ToInt64(newest, System.Globalization.CultureInfo.InvariantCulture) + 1;
        var kept = await AddVersionAsync(connection, tx, playerId, save, data, writer, kept: true, number, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return kept;
    }

    /// <summary>
    /// Holds the saved game's row until <paramref name="tx"/> ends, so its versions are numbered one writer at a
    /// time. (Before the first commit there is no row; two writers racing then, one gets a key conflict and
    /// stores nothing.)
    /// </summary>
    private static Task LockSaveAsync(DbConnection connection, DbTransaction tx, string playerId, string name, CancellationToken ct) =>
        ExecuteAsync(connection, tx, "UPDATE saves SET modified_at = modified_at WHERE player_id = @p AND name = @n", ct,
            ("p", playerId), ("n", name));

    /// <summary>
    /// Brings an old version back by writing it again as the newest, so history is added to and not
    /// rewound. With versions 3 to 7, restoring 4 stores its content as version 8 and trims 3. An
    /// unknown or already trimmed number gives null and changes nothing.
    /// </summary>
    public async Task<SaveInfo?> RestoreSaveVersionAsync(string playerId, string name, long versionId, Device writer, long nowMs, CancellationToken ct)
    {
        await using var session = await OpenAsync(true, ct).ConfigureAwait(false);
        var connection = session.Connection;
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        await LockSaveAsync(connection, tx, playerId, name, ct).ConfigureAwait(false);
        // The content is in memory from here on, so it does not matter that the write below may
        // trim the very version being restored.
        var version = (await ListSaveVersionsAsync(connection, tx, playerId, name, ct).ConfigureAwait(false)).Find(v => v.VersionId == versionId);
        if (version == null) return null;
        // If the stored time is 5000 and the clock says 4800, the restored state is stamped 5000,
        // which still passes the guard in WriteSaveAsync.
        var stored = await FindSaveAsync(connection, tx, playerId, name, ct).ConfigureAwait(false);
        // Never before the state it replaces, so the guarded write always takes it.
        var at = Math.Max(nowMs, stored?.ModifiedAtMs ?? 0);
        // A new version is forced so that the state being replaced stays in the list, even when
        // this same device wrote it, and can itself be restored.
        var restored = await WriteSaveAsync(connection, tx, playerId, new SaveInfo(name, version.Description, at, 0), version.Data, writer,
            newVersion: true, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return restored;
    }

    /// <summary>
    /// Turns a column value into bytes and never returns null. ReadSaveAsync filters out null and
    /// DBNull beforehand, so a missing saved game is not mistaken for an empty one.
    /// </summary>
    private static byte[] BytesOf(object value) => value switch
    {
        byte[] bytes => bytes,
        null or DBNull => [],
        // SQLite hands back an empty blob as text.
        var other => System.Text.Encoding.ASCII.GetBytes(Convert.ToString(other, System.Globalization.CultureInfo.InvariantCulture) ?? ""),
    };

    /// <summary>
    /// Returns the achievements the player has a row for, in no set order; one never incremented or
    /// unlocked is absent, not listed with zero steps.
    /// </summary>
    public async Task<IReadOnlyList<AchievementProgress>> ReadAchievementsAsync(string playerId, CancellationToken ct)
    {
        await using var session = await OpenAsync(false, ct).ConfigureAwait(false);
        var connection = session.Connection;
        return await QueryAsync(connection, null,
            "SELECT achievement_id, current_steps, unlocked_at FROM achievements WHERE player_id = @p", ReadProgress, ct,
            ("p", playerId)).ConfigureAwait(false);
    }

    /// <summary>
    /// A NULL unlock time becomes null and means the achievement is still locked.
    /// </summary>
    private static AchievementProgress ReadProgress(DbDataReader r) =>
        new(r.GetString(0), r.GetInt32(1), r.IsDBNull(2) ? null : r.GetInt64(2));

    /// <summary>
    /// Sets the steps to the total and keeps the first unlock time: unlocking at 100 and again at
    /// 900 returns 100 both times, so a repeated call does no harm.
    /// </summary>
    public Task<AchievementProgress> UnlockAchievementAsync(string playerId, string achievementId, int totalSteps, long nowMs, CancellationToken ct) =>
        AchievementWriteAsync(
            """
            INSERT INTO achievements (player_id, achievement_id, current_steps, unlocked_at) VALUES (@p, @a, @total, @now)
            ON CONFLICT (player_id, achievement_id) DO UPDATE SET current_steps = excluded.current_steps,
                unlocked_at = COALESCE(achievements.unlocked_at, excluded.unlocked_at)
            RETURNING achievement_id, current_steps, unlocked_at
            """, ct, ("p", playerId), ("a", achievementId), ("total", totalSteps), ("now", nowMs));

    /// <summary>
    /// Adds steps up to the total and unlocks on reaching it. With a total of 10, a first call with
    /// 3 steps stores 3 and no time. From 8, adding 5 stores 10, the smaller of 13 and 10, and sets
    /// the time because 13 is at least 10. Both expressions see the step count from before the
    /// update. The addition happens in the database, so parallel increments are not lost.
    /// </summary>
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
        // Both statements insert or update without a guard, so RETURNING always yields a row and
        // the result cannot be null.
        return (await FirstAsync(connection, null, sql, ReadProgress, ct, parameters).ConfigureAwait(false))!;
    }

    /// <summary>
    /// Builds a command that the caller must dispose. Parameter names come without the @ they carry
    /// in the SQL.
    /// </summary>
    protected static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // ADO.NET expects DBNull for a SQL NULL; a plain null would count as a parameter
            // without a value.
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>
    /// Commands kept prepared, by SQL text, on connections that stay open between sessions (see
    /// <see cref="KeepCommandsPrepared"/>): preparing a statement costs more than running most of the store's.
    /// </summary>
    private static readonly ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> PreparedCommands = new();

    /// <summary>
    /// The limit applies to each connection. Nothing is evicted: once it is reached, further SQL
    /// texts run as one-time commands, while those already kept go on being reused.
    /// </summary>
    private const int MaxPreparedCommands = 128;

    /// <summary>From now on the commands the helpers below run on <paramref name="connection"/> stay prepared on it.</summary>
    protected static void KeepCommandsPrepared(DbConnection connection) =>
        PreparedCommands.AddOrUpdate(connection, new Dictionary<string, DbCommand>(StringComparer.Ordinal));

    /// <summary>Disposes the commands kept prepared on <paramref name="connection"/>, before it is closed.</summary>
    protected static void DisposePreparedCommands(DbConnection connection)
    {
        // A connection that was never registered has nothing to dispose, so the call does nothing.
        if (!PreparedCommands.TryGetValue(connection, out var kept)) return;
        // Removed from the table first, so that a later lease on this connection cannot pick up a
        // disposed command.
        PreparedCommands.Remove(connection);
        foreach (var command in kept.Values) command.Dispose();
    }

    /// <summary>A command for one use: a kept prepared one where the connection keeps them, else a new one.</summary>
    private static Lease LeaseCommand(DbConnection connection, DbTransaction? tx, string sql, (string Name, object? Value)[] parameters)
    {
        // On a connection that is not registered, the command is new and the lease owns it, so it
        // is disposed after use.
        if (!PreparedCommands.TryGetValue(connection, out var kept)) return new Lease(Command(connection, tx, sql, parameters), true);
        // The exact SQL text is the key. Values travel as parameters, so one statement keeps one
        // entry whatever it is run with.
        if (!kept.TryGetValue(sql, out var command))
        {
            if (kept.Count >= MaxPreparedCommands) return new Lease(Command(connection, tx, sql, parameters), true);
            command = connection.CreateCommand();
            command.CommandText = sql;
            kept.Add(sql, command);
        }
        // A kept command outlives the transaction it last ran in, so the current one, or null,
        // must be set on every use.
        command.Transaction = tx;
        // Without this the parameters of the last use would still be there, and the new ones would
        // be added beside them under the same names.
        command.Parameters.Clear();
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        // Not owned: disposing the lease leaves the command for the next use. Until then the same
        // SQL must not be leased again on this connection, since both users would share one
        // command.
        return new Lease(command, false);
    }

    /// <summary>
    /// Lets the helpers dispose every command in the same way, while the owned flag decides whether
    /// that really ends it.
    /// </summary>
    private readonly struct Lease(DbCommand command, bool owned) : IAsyncDisposable
    {
        public DbCommand Command { get; } = command;

        public ValueTask DisposeAsync() => owned ? Command.DisposeAsync() : ValueTask.CompletedTask;
    }

    /// <summary>
    /// The number of rows touched is dropped; methods that need to know whether a row matched use
    /// RETURNING with ScalarAsync or FirstAsync.
    /// </summary>
    protected static async Task ExecuteAsync(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct,
        params (string Name, object? Value)[] parameters)
    {
        await using var lease = LeaseCommand(connection, tx, sql, parameters);
        await lease.Command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Runs statements that copy or count whole tables, without a command time-out: at ten million scores they take
    /// minutes, past any request's.
    /// </summary>
    protected static async Task ExecuteLongAsync(DbConnection connection, DbTransaction? tx, IEnumerable<string> statements, CancellationToken ct)
    {
        foreach (var statement in statements)
        {
            // Built directly and not leased, so these one-time statements take no place among the
            // kept commands and the changed time-out cannot stay behind on one of them.
            await using var command = Command(connection, tx, statement);
            // In ADO.NET zero means no limit; the cancellation token can still stop the statement.
            command.CommandTimeout = 0;
            await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Gives the first column of the first row: null when there is no row, DBNull when the value is
    /// NULL. Callers reading a MAX therefore check for both.
    /// </summary>
    protected static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct,
        params (string Name, object? Value)[] parameters)
    {
        await using var lease = LeaseCommand(connection, tx, sql, parameters);
        return await lease.Command.ExecuteScalarAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Reads every row into memory before returning, and gives an empty list when there are none.
    /// The row function runs while the reader is open, so it must take its values at once and not
    /// run the same SQL on this connection.
    /// </summary>
    protected static async Task<List<T>> QueryAsync<T>(DbConnection connection, DbTransaction? tx, string sql,
        Func<DbDataReader, T> row, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        await using var lease = LeaseCommand(connection, tx, sql, parameters);
        // Declared after the lease, so it is disposed before it; the command is free for its next
        // use by the time this method returns.
        await using var reader = await lease.Command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var rows = new List<T>();
        while (await reader.ReadAsync(ct).ConfigureAwait(false)) rows.Add(row(reader));
        return rows;
    }

    /// <summary>
    /// Fetches all rows and passes on the first, so the SQL itself should match or limit to one.
    /// The class constraint lets null stand for no row.
    /// </summary>
    protected static async Task<T?> FirstAsync<T>(DbConnection connection, DbTransaction? tx, string sql,
        Func<DbDataReader, T> row, CancellationToken ct, params (string Name, object? Value)[] parameters) where T : class =>
        (await QueryAsync(connection, tx, sql, row, ct, parameters).ConfigureAwait(false)).FirstOrDefault();
}
