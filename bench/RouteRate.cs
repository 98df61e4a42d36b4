/*
 * Compares the request rate and latency of two routes on one in-process server. RunAsync starts
 * the server on a temporary data folder, warms up both routes, then alternates timed calls of
 * Hammer and adds up the counts, seconds and latencies per route. Hammer runs the clients as
 * parallel tasks, and At picks percentiles from the sorted latencies for the table and the closing
 * ratio.
 */
extern alias server;

using System.Diagnostics;
using System.Globalization;
using server::CinderMarrow.Server;

namespace CinderMarrow.Bench;

/// <summary>
/// Throughput of two plain GET routes side by side: N clients on loopback ask for /gettime, then for
/// /remote-settings (with the shipped settings file), in alternating rounds of a few seconds each on one server,
/// and the requests per second and latency percentiles of each route are printed with their ratio.
/// </summary>
public static class RouteRate
{
    public static async Task<int> RunAsync(string[] args)
    {
        var clients = 100;
        var seconds = 3;
        var rounds = 4;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a following value, which ++i consumes; an option without one
                // falls to the default case and ends with the usage text and code 2.
                case "--clients" when i + 1 < args.Length: clients = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seconds" when i + 1 < args.Length: seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--rounds" when i + 1 < args.Length: rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine("usage: route-rate [--clients N] [--seconds S] [--rounds R]");
                    return 2;
            }
        }
        var dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "cm-rate-" + Guid.NewGuid().ToString("N"))).FullName;
        // The settings file has to be in the data folder before the server starts on it.
        File.Copy(Path.Combine(AppContext.BaseDirectory, GameServer.DefaultRemoteSettingsFileName), Path.Combine(dir, GameServer.DefaultRemoteSettingsFileName));
        try
        {
            // Declared inside the try, so the client and then the server are disposed before the
            // finally block deletes their folder.
            await using var running = await GameServer.StartAsync(new GameServerOptions { DataDirectory = dir, Log = line => Console.Error.WriteLine(line) });
            // The limit lies above the client count, so no client waits for another's connection.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients + 8 }) { BaseAddress = running.BaseAddress };
            string[] routes = ["gettime", "remote-settings"];
            var results = routes.ToDictionary(r => r, _ => (Count: 0L, Seconds: 0.0, Latencies: new List<double>()));
            await Hammer(http, routes[0], clients, 1); // warm-up
            await Hammer(http, routes[1], clients, 1);
            for (var round = 0; round < rounds; round++)
            {
                // Alternating the routes within each round spreads a slow spell of the machine
                // over both.
                foreach (var route in routes)
                {
                    var (count, elapsed, latencies) = await Hammer(http, route, clients, seconds);
                    var r = results[route];
                    // r is a copy of the tuple, but its list is shared: AddRange works in place,
                    // while the count and seconds must be stored back.
                    r.Latencies.AddRange(latencies);
                    results[route] = (r.Count + count, r.Seconds + elapsed, r.Latencies);
                }
            }
            Console.WriteLine($"{clients} clients, {rounds} rounds of {seconds} s per route, {Environment.ProcessorCount} cores");
            Console.WriteLine("| route | requests | per second | p50 | p99 |");
            Console.WriteLine("|---|---:|---:|---:|---:|");
            foreach (var route in routes)
            {
                var r = results[route];
                var sorted = r.Latencies.Order().ToArray();
                Console.WriteLine($"| /{route} | {r.Count:N0} | {r.Count / r.Seconds:N0} | {Modes.F(At(sorted, 0.50), "0.00")} ms | {Modes.F(At(sorted, 0.99), "0.00")} ms |");
            }
            // a is /remote-settings and b is /gettime, so 0.50x the rate means half as many
            // requests per second, and a p99 ratio above 1 means slower.
            var a = results[routes[1]];
            var b = results[routes[0]];
            Console.WriteLine($"/remote-settings over /gettime: {Modes.F(a.Count / a.Seconds / (b.Count / b.Seconds))}x the rate, " +
                $"{Modes.F(At(a.Latencies.Order().ToArray(), 0.99) / At(b.Latencies.Order().ToArray(), 0.99))}x the p99");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Nearest rank on an array that must already be sorted and not empty: p = 0.5 of 200 values
    /// reads index 99.
    /// </summary>
    private static double At(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>
    /// Each client sends its next request only after the last answer, so at most as many requests
    /// as clients are in flight.
    /// </summary>
    private static async Task<(long Count, double Seconds, List<double> Latencies)> Hammer(HttpClient http, string route, int clients, int seconds)
    {
        var watch = Stopwatch.StartNew();
        var stopAt = TimeSpan.FromSeconds(seconds);
        var perClient = await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
        {
            // One list per client needs no locking; they are merged once all the tasks have ended.
            var latencies = new List<double>();
            var one = new Stopwatch();
            // The deadline is checked only between requests, so the last ones may overrun it. The
            // rate therefore divides by the measured time, not by the seconds asked for.
            while (watch.Elapsed < stopAt)
            {
                one.Restart();
                using var response = await http.GetAsync(route);
                await response.Content.ReadAsByteArrayAsync();
                // One failed answer ends the whole run, so quick errors cannot pass for
                // throughput.
                if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"/{route} answered {(int)response.StatusCode}");
                latencies.Add(one.Elapsed.TotalMilliseconds);
            }
            return latencies;
        })));
        var all = perClient.SelectMany(l => l).ToList();
        return (all.Count, watch.Elapsed.TotalSeconds, all);
    }
}
