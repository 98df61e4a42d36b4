/*
 * Measures a game server under load on large leaderboards and prints one table row per database
 * and size. RunAsync reads the options and calls RunOnceAsync for each size, which fills a
 * database or takes a kept one, starts the server in this process and drives it over HTTP. Saves
 * are timed alone first, then together with concurrent score reports and board reads. Each client
 * sends its next request when the last one is answered, so slower answers also mean fewer
 * requests. An answer without a success status throws and ends the run.
 */
extern alias server;

using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;
using server::CinderMarrow.Server;
using server::CinderMarrow.Server.GameServices;

namespace CinderMarrow.Bench;

/// <summary>
/// A leaderboard of a million scores and more: the board is filled with set-based SQL in the first schema's
/// layout (players and one best per player), then the server starts on it (upgrading it as it would a live
/// database) and real accounts on loopback report scores, read the board with their own rank and commit saved
/// games, each as fast as its answers come. Save commits are timed alone first, then beside the score traffic.
/// The same file runs against an older server, whose schema is that first layout, for the figures before.
/// </summary>
public static class BoardScale
{
    /// <summary>The tables of schema version 1, as a database of that version holds them.</summary>
    private static string[] FirstSchema(string bytes) =>
    [
        "CREATE TABLE schema_version (version INTEGER NOT NULL)",
        "INSERT INTO schema_version (version) VALUES (1)",
        "CREATE TABLE players (player_id TEXT PRIMARY KEY, name TEXT NOT NULL, created_at BIGINT NOT NULL)",
        $"CREATE TABLE tokens (token_hash {bytes} PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players (player_id), created_at BIGINT NOT NULL)",
        "CREATE INDEX tokens_player ON tokens (player_id)",
        $"CREATE TABLE join_codes (code_hash {bytes} PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players (player_id), expires_at BIGINT NOT NULL, used_at BIGINT)",
        "CREATE INDEX join_codes_expiry ON join_codes (expires_at)",
        $"CREATE TABLE saves (player_id TEXT NOT NULL REFERENCES players (player_id), name TEXT NOT NULL, description TEXT NOT NULL, data {bytes} NOT NULL, play_time_ms BIGINT NOT NULL, modified_at BIGINT NOT NULL, PRIMARY KEY (player_id, name))",
        "CREATE TABLE scores (board_id TEXT NOT NULL, player_id TEXT NOT NULL REFERENCES players (player_id), score BIGINT NOT NULL, achieved_at BIGINT NOT NULL, PRIMARY KEY (board_id, player_id))",
        "CREATE TABLE achievements (player_id TEXT NOT NULL REFERENCES players (player_id), achievement_id TEXT NOT NULL, current_steps INTEGER NOT NULL, unlocked_at BIGINT, PRIMARY KEY (player_id, achievement_id))",
    ];

    /// <summary>
    /// Highest score first, then the earlier time, then the player id, which leaves no two rows of
    /// a board tied.
    /// </summary>
    private const string OrderIndex = "CREATE INDEX scores_order ON scores (board_id, score DESC, achieved_at, player_id)";

    /// <summary>
    /// Returns 0 after the runs and 2 for a bad command line. An option that lacks its value fails
    /// its "when" and falls to the usage text; a value that is not a number throws from Parse.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var counts = new List<long>();
        var seconds = 20;
        var reporters = 16;
        var readers = 4;
        string? postgres = null;
        var sqlite = true;
        string? keep = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // May be repeated: "--scores 1000 --scores 5000" measures two sizes in that order.
                case "--scores" when i + 1 < args.Length: counts.Add(long.Parse(args[++i], CultureInfo.InvariantCulture)); break;
                case "--seconds" when i + 1 < args.Length: seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--reporters" when i + 1 < args.Length: reporters = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--readers" when i + 1 < args.Length: readers = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--postgres" when i + 1 < args.Length: postgres = args[++i]; break;
                case "--no-sqlite": sqlite = false; break;
                case "--keep" when i + 1 < args.Length: keep = Path.GetFullPath(args[++i]); break;
                default:
                    Console.Error.WriteLine("usage: board-scale [--scores N]... [--seconds S] [--reporters N] [--readers N] [--postgres CONNECTION-STRING] [--no-sqlite] [--keep DIR]");
                    return 2;
            }
        }
        if (counts.Count == 0) counts.Add(1_000_000);

        Console.WriteLine($"{reporters} score reporters, {readers} board readers, 1 saved-game writer; {seconds} s per phase; " +
            $"{Environment.ProcessorCount} cores, load average {LoadAverage()}");
        Console.WriteLine("| database | scores | fill | server start | score report p50 / p99 | board read p50 / p99 | save alone p50 / p99 | save beside scores p50 / p99 | reports/s | load start / end |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var n in counts)
        {
            // Runs follow one another, so the two databases never compete for the machine.
            if (sqlite) await RunOnceAsync("SQLite", null, n, seconds, reporters, readers, keep);
            if (postgres != null) await RunOnceAsync("PostgreSQL", postgres, n, seconds, reporters, readers, keep);
        }
        return 0;
    }

    /// <summary>
    /// One database of <paramref name="n"/> scores under load. With <paramref name="keep"/> the filled and upgraded
    /// database stays (a directory there for SQLite, a schema named by the size for PostgreSQL) and a later run,
    /// of this server or of an older one with the same schema, starts on it instead of filling again.
    /// </summary>
    private static async Task RunOnceAsync(string label, string? postgres, long n, int seconds, int reporterCount, int readerCount, string? keep)
    {
        // A random id keeps a throwaway database apart from others. With a kept one the size is
        // the id, so a later run finds it: 1000000 gives the directory sqlite-1000000 and the
        // schema board_1000000.
        var id = keep == null ? Guid.NewGuid().ToString("N") : n.ToString(CultureInfo.InvariantCulture);
        // PostgreSQL runs get this directory too, as the server's data directory.
        var dir = Directory.CreateDirectory(keep == null ? Path.Combine(Path.GetTempPath(), "cm-board-" + id) : Path.Combine(keep, "sqlite-" + id)).FullName;
        string? schema = postgres == null ? null : "board_" + id;
        // Without pooling, disposing the fill's connection really closes it, so it holds nothing
        // open when the server starts. The search path puts the unqualified table names of the SQL
        // into this run's schema, and a command timeout of 0 means no limit.
        var connectionString = postgres == null
            ? $"Data Source={Path.Combine(dir, SqliteGameStore.DefaultFileName)};Pooling=False"
            : new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, Pooling = false, CommandTimeout = 0 }.ToString();
        // The marker that says a kept database is complete. Its prefix separates the two kinds of
        // database, which share the id.
        var filled = Path.Combine(keep ?? dir, (postgres == null ? "sqlite-" : "postgres-") + id + ".filled");
        var kept = keep != null && File.Exists(filled);
        try
        {
            var fill = Stopwatch.StartNew();
            if (!kept)
            {
                // Clears what an unfinished run of the same size may have left, since the fill
                // creates its tables anew and would fail on existing ones.
                if (postgres != null) await ExecuteAsync(new NpgsqlConnection(postgres), $"DROP SCHEMA IF EXISTS {schema} CASCADE; CREATE SCHEMA {schema}");
                else
                {
                    var database = Path.Combine(dir, SqliteGameStore.DefaultFileName);
                    // The write-ahead log and shared-memory files go with their database, so that
                    // no old log is left beside a new file. File.Delete ignores a file that does
                    // not exist.
                    foreach (var file in new[] { database, SqliteGameStore.BoardsPathOf(database) })
                        foreach (var suffix in new[] { "", "-wal", "-shm" }) File.Delete(file + suffix);
                }
                await FillAsync(postgres == null ? new SqliteConnection(connectionString) : new NpgsqlConnection(connectionString), postgres != null, n);
            }
            fill.Stop();

            // The request limits are set far above what the load reaches, as the clients all come
            // from one address and would otherwise measure the limiter. Without a PostgreSQL
            // string the server gets null and works on the SQLite file in DataDirectory.
            var options = new GameServerOptions
            {
                DataDirectory = dir,
                PostgresConnectionString = schema == null ? null
                    : new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, MaxPoolSize = 100 }.ToString(),
                GameServices = new GameServicesSettings { WritesPerWindow = 1_000_000, AccountRequestsPerMinute = 1_000_000 },
                Log = line => Console.Error.WriteLine(line),
            };
            var start = Stopwatch.StartNew();
            // Disposed at the end of the try block, thus before the finally block drops the schema
            // and deletes the directory under it.
            await using var running = await GameServer.StartAsync(options);
            start.Stop();
            // Written after the server has started, when fill and upgrade are both done. A run
            // that fails earlier leaves no new marker, and the next one fills again.
            if (keep != null) await File.WriteAllTextAsync(filled, "");
            // With more than 64 clients, requests would queue for a connection here and that wait
            // would count in their times. The defaults make 16 + 4 + 1 = 21.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 })
            {
                // The closing slash matters: without it, relative paths would replace "v1" instead
                // of following it.
                BaseAddress = new Uri(running.BaseAddress, "api/v1/"),
                Timeout = TimeSpan.FromMinutes(5),
            };

            // A fixed seed gives the same starting scores in each run.
            var random = new Random(7);
            var players = new List<(string Id, string Token)>();
            // The position decides the role: reporters first, then readers, the saver last. With
            // the defaults these are 0 to 15, 16 to 19 and 20.
            for (var i = 0; i < reporterCount + readerCount + 1; i++) players.Add(await CreateAsync(http));
            // Every reader has a score somewhere on the board; the reporters start anywhere and climb one point a report.
            var startScores = players.Select(_ => (long)random.Next(1_000_000)).ToArray();
            for (var i = 0; i < players.Count; i++) await ReportAsync(http, players[i].Token, startScores[i]);

            var saver = players[^1];
            var load = LoadAverage();
            var saveAlone = await TimeAsync(seconds, _ => CommitAsync(http, saver));

            // Read after the saves alone, so that processor time and pauses cover the mixed phase
            // and nothing before it.
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            var paused = GC.GetTotalPauseDuration();
            var stop = Stopwatch.StartNew();
            var until = TimeSpan.FromSeconds(seconds);
            // ToList starts the tasks now; a lazy sequence would start them at WhenAll, after the
            // timed saves. Each report beats the player's last by one (500, then 501, 502), so it
            // is a new best and not a repeat. The time is checked before a request, so the last
            // one may end past the limit.
            var reports = Enumerable.Range(0, reporterCount).Select(i => Task.Run(async () =>
            {
                // Each task fills its own list, so no lock is needed; the lists are merged once
                // the tasks are done.
                var times = new List<double>();
                for (var score = startScores[i] + 1; stop.Elapsed < until; score++)
                    times.Add(await TimedAsync(() => ReportAsync(http, players[i].Token, score)));
                return times;
            })).ToList();
            // The range starts behind the reporters, so i picks the readers' accounts from the
            // same player list.
            var reads = Enumerable.Range(reporterCount, readerCount).Select(i => Task.Run(async () =>
            {
                var times = new List<double>();
                while (stop.Elapsed < until) times.Add(await TimedAsync(() => ReadAsync(http, players[i].Token)));
                return times;
            })).ToList();
            // Runs while the reporters and readers are at work, and lasts about as long as they
            // do.
            var saveBeside = await TimeAsync(seconds, _ => CommitAsync(http, saver));
            // Waits for the tasks, rethrows a failed request and sorts the times, as P needs them
            // in order.
            var reportTimes = (await Task.WhenAll(reports)).SelectMany(t => t).Order().ToArray();
            var readTimes = (await Task.WhenAll(reads)).SelectMany(t => t).Order().ToArray();
            // Taken once the last answers are in, so the rate divides by the time really used, not
            // by the nominal seconds.
            var elapsed = stop.Elapsed.TotalSeconds;
            // Clients and server share the process: its processor time a request, and the collector's pauses.
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{label} {n:N0}: {(Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / (reportTimes.Length + readTimes.Length + saveBeside.Length):F2} ms of processor time a request, {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:F0} ms in collector pauses"));

            Console.WriteLine($"| {label} | {n:N0} | {(kept ? "kept" : $"{fill.Elapsed.TotalSeconds:F0} s")} | {start.Elapsed.TotalSeconds:F1} s | " +
                $"{P(reportTimes)} | {P(readTimes)} | {P(saveAlone)} | {P(saveBeside)} | {reportTimes.Length / elapsed:N0} | {load} / {LoadAverage()} |");
        }
        finally
        {
            // A kept database stays even after a failure; the marker then decides whether it is
            // used again.
            if (keep == null)
            {
                if (schema != null) await ExecuteAsync(new NpgsqlConnection(postgres), $"DROP SCHEMA {schema} CASCADE");
                // A file still in use must not turn a finished measurement into a failure; the
                // directory then stays in the temporary folder.
                try { Directory.Delete(dir, recursive: true); }
                catch (IOException) { }
            }
        }
    }

    /// <summary>Players "f1".."fN" with one best each on "highscore", reached over the last 24 hours (so no
    /// period of the filled board is past and pruned at the first start), set-based.</summary>
    private static async Task FillAsync(DbConnection connection, bool postgres, long n)
    {
        // Takes over the connection and disposes it. Being open, it also stays open through the
        // ExecuteAsync calls below.
        await using var _ = connection;
        await connection.OpenAsync();
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        foreach (var statement in FirstSchema(postgres ? "BYTEA" : "BLOB")) await ExecuteAsync(connection, statement);
        if (postgres)
        {
            await ExecuteAsync(connection, $"INSERT INTO players (player_id, name, created_at) SELECT 'f' || i, 'Filler ' || i, {now} FROM generate_series(1, {n}) i");
            // Scores run from 0 to 999999, and times reach back less than 86,400,000 ms, which is
            // 24 hours.
            await ExecuteAsync(connection,
                $"INSERT INTO scores (board_id, player_id, score, achieved_at) SELECT 'highscore', 'f' || i, floor(random() * 1000000)::bigint, {now} - floor(random() * 86400000)::bigint FROM generate_series(1, {n}) i");
        }
        else
        {
            await ExecuteAsync(connection, "PRAGMA journal_mode = WAL");
            // Counts from 1 to n inside SQLite, so that one statement inserts all rows. The {0}
            // takes n through string.Format.
            const string numbers = "WITH RECURSIVE c(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM c WHERE i < {0}) ";
            await ExecuteAsync(connection, string.Format(CultureInfo.InvariantCulture, numbers, n) +
                $"INSERT INTO players (player_id, name, created_at) SELECT 'f' || i, 'Filler ' || i, {now} FROM c");
            // The remainder is taken before abs: abs of the smallest 64-bit integer is an overflow
            // error in SQLite, while the remainder lies between -999999 and 999999.
            await ExecuteAsync(connection, string.Format(CultureInfo.InvariantCulture, numbers, n) +
                $"INSERT INTO scores (board_id, player_id, score, achieved_at) SELECT 'highscore', 'f' || i, abs(random() % 1000000), {now} - abs(random() % 86400000) FROM c");
        }
        // Built after the rows are in, which is cheaper than updating the index on each insert.
        // ANALYZE follows, so that the planner's statistics describe the full tables.
        await ExecuteAsync(connection, OrderIndex);
        await ExecuteAsync(connection, postgres ? "ANALYZE" : "ANALYZE");
    }

    /// <summary>
    /// Repeats the work one call at a time until the seconds are over and returns the times in
    /// ascending order. A call begun in time is finished and counted; zero seconds give an empty
    /// array, which P prints as "-".
    /// </summary>
    private static async Task<double[]> TimeAsync(int seconds, Func<int, Task> work)
    {
        var times = new List<double>();
        var clock = Stopwatch.StartNew();
        for (var i = 0; clock.Elapsed.TotalSeconds < seconds; i++) times.Add(await TimedAsync(() => work(i)));
        return [.. times.Order()];
    }

    /// <summary>
    /// Milliseconds from the call to its completion. A failure passes through to the caller, so no
    /// failed request enters the figures.
    /// </summary>
    private static async Task<double> TimedAsync(Func<Task> work)
    {
        var t = Stopwatch.GetTimestamp();
        await work();
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }

    /// <summary>
    /// Makes an account without a token and returns the id and token that the later requests carry.
    /// </summary>
    private static async Task<(string, string)> CreateAsync(HttpClient http)
    {
        using var created = await SendAsync(http, HttpMethod.Post, "accounts", null, "{}");
        using var doc = JsonDocument.Parse(await created.Content.ReadAsStringAsync());
        return (doc.RootElement.GetProperty("playerId").GetString()!, doc.RootElement.GetProperty("token").GetString()!);
    }

    // A long run's duration, so that no score here is out of reach.
    private static async Task ReportAsync(HttpClient http, string token, long score) =>
        (await SendAsync(http, HttpMethod.Post, "leaderboards/highscore/scores", token, $$"""{"score":{{score}},"durationMs":86400000}""")).Dispose();

    /// <summary>
    /// The token tells the server who is asking, so the answer can hold the reader's own rank
    /// beside the top 100.
    /// </summary>
    private static async Task ReadAsync(HttpClient http, string token) =>
        (await SendAsync(http, HttpMethod.Get, "leaderboards/highscore?top=100", token, null)).Dispose();

    /// <summary>
    /// Each commit goes to the same slot with 1,200 characters of data, so the size of a request
    /// does not change over the run.
    /// </summary>
    private static async Task CommitAsync(HttpClient http, (string Id, string Token) player) =>
        (await SendAsync(http, HttpMethod.Put, $"players/{player.Id}/saves/slot", player.Token,
            JsonSerializer.Serialize(new { description = "Saved at: now", data = new string('7', 1200), playTimeMs = 0 }))).Dispose();

    /// <summary>
    /// The caller owns the returned response and must dispose it. On a failure status the exception
    /// carries the answer's text.
    /// </summary>
    private static async Task<HttpResponseMessage> SendAsync(HttpClient http, HttpMethod method, string path, string? token, string? json)
    {
        using var request = new HttpRequestMessage(method, path);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (json != null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        // Completes when the whole body has been read, so the measured times include the transfer
        // of the answer.
        var response = await http.SendAsync(request);
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"{method} {path} answered {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
        return response;
    }

    /// <summary>
    /// The median and the 99th percentile by position in an ascending array: of 250 times, the
    /// entries at 125 and 247.
    /// </summary>
    private static string P(double[] sorted) => sorted.Length == 0 ? "-"
        : $"{sorted[Math.Min(sorted.Length - 1, (int)(0.50 * sorted.Length))]:F1} / {sorted[Math.Min(sorted.Length - 1, (int)(0.99 * sorted.Length))]:F1} ms";

    /// <summary>
    /// The first field is the average over one minute. Where the file does not exist, as outside
    /// Linux, the exception is an IOException and a question mark is printed.
    /// </summary>
    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    private static async Task ExecuteAsync(DbConnection connection, string sql)
    {
        // A connection that is not open is opened, used once and disposed here, so callers can
        // pass a new one inline. An open one is left open for its owner.
        if (connection.State != System.Data.ConnectionState.Open)
        {
            await using var own = connection;
            await own.OpenAsync();
            await RunAsync(own, sql);
            return;
        }
        await RunAsync(connection, sql);

        static async Task RunAsync(DbConnection c, string sql)
        {
            await using var command = c.CreateCommand();
            command.CommandText = sql;
            // No time limit: filling or indexing millions of rows can take longer than the default
            // of 30 seconds.
            command.CommandTimeout = 0;
            await command.ExecuteNonQueryAsync();
        }
    }
}
