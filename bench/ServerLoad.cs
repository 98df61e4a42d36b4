/*
 * Measures latency and throughput of a server hosted in this same process, so clients and server
 * share its processors. RunAsync calls RunOnceAsync once per database, and each run has its own
 * directory, schema, server and HTTP client. All clients run PlayAsync at the same time against
 * one shared stopwatch, each writing only to its own Client object. When all have finished,
 * RunOnceAsync reads the saves back and merges the samples into one table row. The number of lost
 * commits becomes the exit code.
 */
extern alias server;

using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Npgsql;
using server::CinderMarrow.Server;
using server::CinderMarrow.Server.GameServices;

namespace CinderMarrow.Bench;

/// <summary>
/// Load test of the game services: N clients on loopback each make an account, sign in, then report scores and
/// commit saves until the time is up; afterwards every client's last acknowledged commit must read back.
/// Runs against SQLite, and against PostgreSQL when a connection string is given.
/// </summary>
public static class ServerLoad
{
    /// <summary>
    /// Results of one simulated player. Only its own PlayAsync task writes here, and the totals are
    /// read after all tasks have ended, so there is no locking. The lists hold milliseconds of
    /// successful calls; failures go to Errors alone.
    /// </summary>
    private sealed class Client
    {
        public List<double> SignIn { get; } = [];
        public List<double> Score { get; } = [];
        public List<double> Commit { get; } = [];
        public int Errors { get; set; }
        public string? PlayerId { get; set; }
        public string? Token { get; set; }
        /// <summary>
        /// Text of the newest commit the server answered with success, compared in full after the
        /// run. Null means nothing was confirmed, and the client is left out of the check.
        /// </summary>
        public string? LastAcknowledged { get; set; }
    }

    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = 30;
        var clients = 200;
        // The environment variable is only the default; --postgres replaces it. A blank value
        // skips the PostgreSQL run.
        var postgres = Environment.GetEnvironmentVariable("CM_TEST_POSTGRES");
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds" when i + 1 < args.Length: seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--clients" when i + 1 < args.Length: clients = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--postgres" when i + 1 < args.Length: postgres = args[++i]; break;
                default:
                    Console.Error.WriteLine("usage: server-load [--seconds S] [--clients N] [--postgres CONNECTION-STRING]");
                    return 2;
            }
        }

        Console.WriteLine($"{clients} clients, {seconds} s each run, {Environment.ProcessorCount} cores");
        Console.WriteLine("| database | requests | per second | sign-in p50 / p99 | score p50 / p99 | commit p50 / p99 | errors | lost commits |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
        var lost = await RunOnceAsync("SQLite", null, clients, seconds);
        if (string.IsNullOrWhiteSpace(postgres))
            Console.WriteLine("(PostgreSQL skipped: pass --postgres or set CM_TEST_POSTGRES)");
        else
            lost += await RunOnceAsync("PostgreSQL", postgres, clients, seconds);
        // 0 when nothing was lost in either run, 1 otherwise. Request errors show in the table but
        // do not change the exit code.
        return lost == 0 ? 0 : 1;
    }

    private static async Task<int> RunOnceAsync(string label, string? postgres, int clientCount, int seconds)
    {
        var dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "cm-load-" + Guid.NewGuid().ToString("N"))).FullName;
        string? schema = null;
        if (postgres != null)
        {
            schema = "load_" + Guid.NewGuid().ToString("N");
            // Runs before the try, so if this fails there is no schema to drop; from here on a
            // non-null schema name means that it exists.
            await ExecuteAsync(postgres, $"CREATE SCHEMA {schema}");
        }
        var options = new GameServerOptions
        {
            DataDirectory = dir,
            PostgresConnectionString = schema == null ? null
                : new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, MaxPoolSize = 100 }.ToString(),
            // The load is many players on one address; the per-player limit is not what is measured.
            GameServices = new GameServicesSettings { WritesPerWindow = 1_000_000, AccountRequestsPerMinute = 1_000_000 },
            Log = line => Console.Error.WriteLine(line),
        };
        try
        {
            // Declared inside the try, so the server is stopped before the finally block drops the
            // schema and deletes the directory it works on.
            await using var running = await GameServer.StartAsync(options);
            // At least one connection per client, 208 for 200 clients, so that requests do not
            // queue on the client's side and add that wait to the latencies.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clientCount + 8 })
            {
                // The trailing slash matters: relative paths such as "accounts" are appended after
                // v1/, while without it they would replace "v1".
                BaseAddress = new Uri(running.BaseAddress, "api/v1/"),
                Timeout = TimeSpan.FromSeconds(30),
            };
            var clients = Enumerable.Range(0, clientCount).Select(_ => new Client()).ToArray();
            var deadline = Stopwatch.StartNew();
            var stopAt = TimeSpan.FromSeconds(seconds);
            await Task.WhenAll(clients.Select((c, i) => Task.Run(() => PlayAsync(http, c, i, deadline, stopAt))));
            // Taken after the last client has finished. Clients look at the clock only between
            // rounds, so the run lasts a little longer than asked, and the rate is divided by the
            // real time.
            var elapsed = deadline.Elapsed.TotalSeconds;

            var lost = 0;
            // A client that failed early may still have a confirmed save, and it is checked like
            // the others.
            foreach (var c in clients.Where(c => c.LastAcknowledged != null))
            {
                using var request = Request(HttpMethod.Get, $"players/{c.PlayerId}/saves/slot/data", c.Token!);
                using var response = await http.SendAsync(request);
                if (await response.Content.ReadAsStringAsync() != c.LastAcknowledged) lost++;
            }

            // Counts successful samples. Creating the account and the first authenticated read
            // together make one sign-in sample.
            var requests = clients.Sum(c => c.SignIn.Count + c.Score.Count + c.Commit.Count);
            // Pools the samples of all clients before sorting, so the percentiles are those of all
            // requests and not an average of per-client percentiles. With no samples it prints
            // "-", which also keeps Percentile from getting an empty array.
            string P(Func<Client, List<double>> pick)
            {
                var all = clients.SelectMany(pick).Order().ToArray();
                return all.Length == 0 ? "-" : $"{Percentile(all, 0.50):F1} / {Percentile(all, 0.99):F1} ms";
            }
            Console.WriteLine($"| {label} | {requests:N0} | {requests / elapsed:N0} | {P(c => c.SignIn)} | {P(c => c.Score)} | {P(c => c.Commit)} | " +
                $"{clients.Sum(c => c.Errors)} | {lost} of {clients.Count(c => c.LastAcknowledged != null)} |");
            return lost;
        }
        finally
        {
            if (schema != null) await ExecuteAsync(postgres!, $"DROP SCHEMA {schema} CASCADE");
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Plays one client from account to last commit. A failed sign-in ends it; a refused score or
    /// commit is counted and the loop goes on; a broken connection or a timeout ends it with one
    /// more error.
    /// </summary>
    private static async Task PlayAsync(HttpClient http, Client c, int index, Stopwatch clock, TimeSpan stopAt)
    {
        // Seeding with the index gives each client its own save text and scores, the same on each
        // run.
        var random = new Random(index);
        try
        {
            var started = clock.Elapsed;
            using (var create = new HttpRequestMessage(HttpMethod.Post, "accounts") { Content = Json("{}") })
            using (var created = await http.SendAsync(create))
            {
                if (created.StatusCode != HttpStatusCode.Created) { c.Errors++; return; }
                using var doc = JsonDocument.Parse(await created.Content.ReadAsStringAsync());
                c.PlayerId = doc.RootElement.GetProperty("playerId").GetString();
                c.Token = doc.RootElement.GetProperty("token").GetString();
            }
            using (var signIn = Request(HttpMethod.Get, $"players/{c.PlayerId}", c.Token!))
            using (var signedIn = await http.SendAsync(signIn))
                if (!signedIn.IsSuccessStatusCode) { c.Errors++; return; }
            c.SignIn.Add((clock.Elapsed - started).TotalMilliseconds);

            // A save string of the game's size and alphabet: 250 fields of digits, "True"/"False" and "*".
            var fields = new StringBuilder();
            // About one field in three is "True", the others are numbers from 0 to 99999, each
            // followed by a star, as in "True*48213*".
            for (var f = 0; f < 250; f++) fields.Append(random.Next(3) == 0 ? "True" : random.Next(100_000).ToString(CultureInfo.InvariantCulture)).Append('*');
            var body = fields.ToString();

            for (var seq = 0; clock.Elapsed < stopAt; seq++)
            {
                var t = clock.Elapsed;
                using (var score = Request(HttpMethod.Post, "leaderboards/highscore/scores", c.Token!, $$"""{"score":{{random.Next(1_000_000)}}}"""))
                using (var scored = await http.SendAsync(score))
                {
                    if (scored.IsSuccessStatusCode) c.Score.Add((clock.Elapsed - t).TotalMilliseconds);
                    else c.Errors++;
                }

                // The running number in front makes each commit's text different, so reading back
                // an older save shows up: "6-..." is not "7-...".
                var data = $"{seq}-{body}";
                // The clock is read again, so the commit's time leaves out the score request. It
                // does include building the JSON.
                t = clock.Elapsed;
                var commitBody = JsonSerializer.Serialize(new { description = $"Saved at: {DateTime.Now}", data, playTimeMs = 0 });
                using var commit = Request(HttpMethod.Put, "players/" + c.PlayerId + "/saves/slot", c.Token!, commitBody);
                using var committed = await http.SendAsync(commit);
                if (committed.IsSuccessStatusCode)
                {
                    c.Commit.Add((clock.Elapsed - t).TotalMilliseconds);
                    // Set only after a success status. A refused commit leaves the previous text
                    // as the one that must read back.
                    c.LastAcknowledged = data;
                }
                else c.Errors++;
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            c.Errors++;
        }
    }

    /// <summary>
    /// The path must not begin with a slash, or it would resolve against the host's root and drop
    /// the api/v1/ of the base address.
    /// </summary>
    private static HttpRequestMessage Request(HttpMethod method, string path, string token, string? json = null)
    {
        var request = new HttpRequestMessage(method, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (json != null) request.Content = Json(json);
        return request;
    }

    private static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    /// <summary>
    /// Nearest-rank pick from an ascending, non-empty array. With 10 values, 0.50 gives index 5 and
    /// 0.99 gives index 9, the last; the Min keeps p = 1 inside the array.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
