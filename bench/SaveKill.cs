/*
 * Drives a real server process through repeated kill and restart rounds and counts saves that were
 * confirmed but did not come back. RunAsync keeps one data directory (or one PostgreSQL schema)
 * and one set of accounts for the whole run, while each round gets a new process and port. A round
 * checks what the previous one left behind, then lets CommitLoopAsync and ReportLoopAsync write
 * until the process dies under them. The Saver objects carry the expected numbers from one round's
 * writers to the next round's check, so the loops must have ended before a check reads them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Npgsql;

namespace CinderMarrow.Bench;

/// <summary>
/// Acknowledged saved games survive the server's death: the standalone server runs as a child process while
/// clients commit saved games (and others report scores, so the score writer is busy too); it is killed with
/// SIGKILL at a random moment, started again on the same database, and every client's saved game must read
/// back as its last acknowledged commit or the one in flight at the kill. Repeated for each kill.
/// </summary>
public static class SaveKill
{
    /// <summary>
    /// One player's bookkeeping, kept across restarts. A single commit loop writes it during a
    /// round and the check reads it between rounds, so it needs no lock.
    /// </summary>
    private sealed class Saver(string playerId, string token)
    {
        public string PlayerId { get; } = playerId;
        public string Token { get; } = token;
        /// <summary>
        /// Last number handed out. It only grows, and a number whose commit failed is not used
        /// again, so a number read back points to exactly one request.
        /// </summary>
        public int Next { get; set; }
        /// <summary>
        /// Highest number known to be stored. The -1 matches what ReadAsync returns for a player
        /// without a save, so the check in the first round passes before anything is written.
        /// </summary>
        public int Acknowledged { get; set; } = -1;
        /// <summary>
        /// Last number sent. After its 200 it equals Acknowledged; it stays above only when the
        /// answer never came or was not a 200.
        /// </summary>
        public int InFlight { get; set; } = -1;
    }

    public static async Task<int> RunAsync(string[] args)
    {
        var kills = 50;
        var savers = 8;
        var reporters = 8;
        string? postgres = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a value after the option, so a trailing "--kills" falls through
                // to the usage text and exit code 2, as an unknown option does.
                case "--kills" when i + 1 < args.Length: kills = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--savers" when i + 1 < args.Length: savers = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--reporters" when i + 1 < args.Length: reporters = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--postgres" when i + 1 < args.Length: postgres = args[++i]; break;
                default:
                    Console.Error.WriteLine("usage: save-kill [--kills N] [--savers N] [--reporters N] [--postgres CONNECTION-STRING]");
                    return 2;
            }
        }

        Console.WriteLine($"{savers} savers, {reporters} score reporters; the server killed with SIGKILL {kills} times");
        Console.WriteLine("| database | kills | commits acknowledged | in flight at a kill and kept | acknowledged and lost |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        var dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "cm-kill-" + Guid.NewGuid().ToString("N"))).FullName;
        // The random name keeps the run apart from other data in the same database and lets the
        // cleanup drop everything with one statement.
        string? schema = postgres == null ? null : "kill_" + Guid.NewGuid().ToString("N");
        // Many players behind one address, writing as fast as they can: the limits are not what is tried here.
        await File.WriteAllTextAsync(Path.Combine(dir, "game-services.json"), """{"writesPerWindow": 1000000, "accountRequestsPerMinute": 1000000}""");
        try
        {
            if (postgres != null) await ExecuteAsync(postgres, $"CREATE SCHEMA {schema}");
            // The search path makes unqualified table names resolve inside the run's schema. The
            // schema itself is created and dropped through the caller's unchanged connection
            // string.
            var serverConnection = postgres == null ? null : new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ToString();
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            // A fixed seed gives the same sequence of delays before the kills on each run; where a
            // kill lands among the requests still varies.
            var random = new Random(16);
            // Filled in the first round, once a server is there to create the accounts, and reused
            // afterwards: the saves have to be read back with the same ids and tokens.
            List<Saver>? players = null;
            List<(string PlayerId, string Token)>? scorers = null;
            long lost = 0, inFlightKept = 0;
            // One round more than there are kills: the last one only checks what the final kill
            // left. With 50 kills the server starts 51 times.
            for (var kill = 0; kill <= kills; kill++)
            {
                var port = FreePort();
                using var server = Start(dir, port, serverConnection);
                // Whatever goes wrong here, the child does not outlive the round.
                using var reaper = new Reaper(server);
                var api = new Uri($"http://127.0.0.1:{port}/api/v1/");
                await WaitUntilUpAsync(http, port, server);
                players ??= [.. await Task.WhenAll(Enumerable.Range(0, savers).Select(async _ =>
                {
                    var (id, token) = await CreateAsync(http, api);
                    return new Saver(id, token);
                }))];
                scorers ??= [.. await Task.WhenAll(Enumerable.Range(0, reporters).Select(_ => CreateAsync(http, api)))];

                // What the last server acknowledged must be there; the commit in flight at the kill may be too.
                foreach (var p in players)
                {
                    // With 41 acknowledged and 42 in flight, reading 41 is the plain good case, 42
                    // is a commit that was stored although its answer was lost, and 40 or -1
                    // counts as lost.
                    var stored = await ReadAsync(http, api, p);
                    if (stored == p.Acknowledged) continue;
                    if (stored == p.InFlight && p.InFlight > p.Acknowledged) inFlightKept++;
                    else
                    {
                        lost++;
                        Console.Error.WriteLine($"kill {kill}: player {p.PlayerId} reads commit {stored}, acknowledged {p.Acknowledged}");
                    }
                    // A kept in-flight commit becomes the new baseline, so the next round also
                    // requires it. After a loss the higher acknowledged number stays the
                    // expectation.
                    p.Acknowledged = Math.Max(p.Acknowledged, stored);
                }
                if (kill == kills)
                {
                    server.Kill();
                    break;
                }

                using var stop = new CancellationTokenSource();
                var work = players.Select(p => Task.Run(() => CommitLoopAsync(http, api, p, stop.Token)))
                    .Concat(scorers.Select(s => Task.Run(() => ReportLoopAsync(http, api, s, stop.Token)))).ToList();
                // Waits 300 to 1499 ms, with the writers running, before the kill.
                await Task.Delay(random.Next(300, 1500));
                // The kill comes before the cancellation, so that it hits writers at full speed.
                // Cancelling first would abandon the requests from the client's side, and the kill
                // would find the server idle.
                server.Kill();
                await server.WaitForExitAsync();
                await stop.CancelAsync();
                // The loops must be finished before the next round, which reads and changes the
                // same Saver objects.
                await Task.WhenAll(work);
            }
            // Sums each player's highest confirmed number; a player still at -1 counts as 0 and
            // does not lower the total.
            Console.WriteLine($"| {(postgres == null ? "SQLite" : "PostgreSQL")} | {kills} | {players!.Sum(p => Math.Max(0, p.Acknowledged)):N0} | {inFlightKept} | {lost} |");
            return lost == 0 ? 0 : 1;
        }
        finally
        {
            // IF EXISTS covers a failure of the CREATE SCHEMA itself, which also runs inside the
            // try.
            if (postgres != null) await ExecuteAsync(postgres, $"DROP SCHEMA IF EXISTS {schema} CASCADE");
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Declared after the process in RunAsync and therefore disposed before it, while HasExited can
    /// still be asked. It covers an exception thrown anywhere in the round.
    /// </summary>
    private sealed class Reaper(Process process) : IDisposable
    {
        public void Dispose()
        {
            if (!process.HasExited) process.Kill();
        }
    }

    /// <summary>Commits numbered saved games one after another; a number counts as acknowledged once its 200 arrives.</summary>
    private static async Task CommitLoopAsync(HttpClient http, Uri api, Saver p, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            var n = ++p.Next;
            // Recorded before the request goes out: the server may store the save at any moment
            // after that, even if no answer arrives.
            p.InFlight = n;
            try
            {
                using var request = Request(HttpMethod.Put, new Uri(api, $"players/{p.PlayerId}/saves/slot"), p.Token,
                    JsonSerializer.Serialize(new { description = "Saved at: now", data = Data(n), playTimeMs = n }));
                using var response = await http.SendAsync(request, stop);
                // Any other status ends this player's writing for the round and leaves the number
                // in flight, because it is not known to be stored.
                if (response.StatusCode != HttpStatusCode.OK) return;
                p.Acknowledged = n;
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Keeps the score writer busy until the kill or the cancellation. The answers are not looked
    /// at, since scores are no part of the check.
    /// </summary>
    private static async Task ReportLoopAsync(HttpClient http, Uri api, (string PlayerId, string Token) s, CancellationToken stop)
    {
        for (var score = 1; !stop.IsCancellationRequested; score++)
        {
            try
            {
                using var request = Request(HttpMethod.Post, new Uri(api, "leaderboards/highscore/scores"), s.Token,
                    $$"""{"score":{{score}},"durationMs":86400000}""");
                using var response = await http.SendAsync(request, stop);
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>A saved game of the game's size whose text names its number.</summary>
    private static string Data(int n) => n.ToString("D10", CultureInfo.InvariantCulture) + new string('7', 1190);

    /// <summary>
    /// Returns the number of the stored save, or -1 when there is none (a 404 or an empty body).
    /// Any other error status throws and ends the run, so a failing server is not mistaken for a
    /// lost save.
    /// </summary>
    private static async Task<int> ReadAsync(HttpClient http, Uri api, Saver p)
    {
        using var request = Request(HttpMethod.Get, new Uri(api, $"players/{p.PlayerId}/saves/slot/data"), p.Token, null);
        using var response = await http.SendAsync(request);
        if (response.StatusCode == HttpStatusCode.NotFound) return -1;
        response.EnsureSuccessStatusCode();
        var text = await response.Content.ReadAsStringAsync();
        if (text.Length == 0) return -1;
        return int.Parse(text.AsSpan(0, 10), CultureInfo.InvariantCulture);
    }

    private static async Task<(string, string)> CreateAsync(HttpClient http, Uri api)
    {
        using var request = Request(HttpMethod.Post, new Uri(api, "accounts"), null, "{}");
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return (doc.RootElement.GetProperty("playerId").GetString()!, doc.RootElement.GetProperty("token").GetString()!);
    }

    /// <summary>
    /// The caller disposes the request, and its content with it. A null token sends no
    /// authorization header, as account creation needs; a null json sends no body.
    /// </summary>
    private static HttpRequestMessage Request(HttpMethod method, Uri uri, string? token, string? json)
    {
        var request = new HttpRequestMessage(method, uri);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (json != null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        return request;
    }

    /// <summary>The standalone server beside this program, on <paramref name="port"/>, with its output discarded.</summary>
    private static Process Start(string dataDirectory, int port, string? postgres)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "CinderMarrow.Server.exe" : "CinderMarrow.Server"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { "--urls", $"http://127.0.0.1:{port}", "--DataDirectory", dataDirectory }) start.ArgumentList.Add(arg);
        if (postgres != null)
        {
            start.ArgumentList.Add("--Postgres");
            start.ArgumentList.Add(postgres);
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("The server did not start.");
        // Both redirected pipes have to be read all the time, or the child would block once a
        // pipe's buffer is full. Standard output is dropped; standard error lines are passed on to
        // this console.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("server: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static async Task WaitUntilUpAsync(HttpClient http, int port, Process server)
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            // Checked on each pass, so that a server that fails at startup is reported at once
            // with its exit code instead of after the two minutes.
            if (server.HasExited) throw new InvalidOperationException($"The server exited with {server.ExitCode}.");
            try
            {
                using var response = await http.GetAsync(new Uri($"http://127.0.0.1:{port}/gettime"));
                if (response.IsSuccessStatusCode) return;
            }
            catch (HttpRequestException)
            {
            }
            if (deadline.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("The server did not answer within 2 minutes.");
            await Task.Delay(50);
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port. The listener closes on return, which frees
        // the port for the child to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Opens its own connection for each statement. The SQL is put together as text because a
    /// schema name cannot be a parameter; the names come from a GUID in hex digits.
    /// </summary>
    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
