using System.Collections.Concurrent;
using CinderMarrow.Server;

namespace CinderMarrow.Server.Tests;

/// <summary>A server on a free loopback port with its own data directory, and a client for it.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    private readonly RunningGameServer _server;
    private readonly string _ownDirectory;

    private TestServer(RunningGameServer server, string ownDirectory, string dataDirectory, ConcurrentQueue<string> log)
    {
        _server = server;
        _ownDirectory = ownDirectory;
        DataDirectory = dataDirectory;
        LogLines = log;
        Client = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
    }

    public string DataDirectory { get; }
    public ConcurrentQueue<string> LogLines { get; }
    public HttpClient Client { get; }
    public Uri BaseAddress => _server.BaseAddress;

    /// <summary>
    /// Starts a server; <paramref name="files"/> are written into its data directory first. A data directory set by
    /// <paramref name="configure"/> is left in place on dispose; the server's own one is removed.
    /// </summary>
    public static async Task<TestServer> StartAsync(
        IReadOnlyDictionary<string, string>? files = null, Action<GameServerOptions>? configure = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "cm-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        foreach (var (name, text) in files ?? new Dictionary<string, string>())
            await File.WriteAllTextAsync(Path.Combine(dir, name), text);

        var log = new ConcurrentQueue<string>();
        var options = new GameServerOptions { DataDirectory = dir, Log = log.Enqueue };
        configure?.Invoke(options);
        try
        {
            return new TestServer(await GameServer.StartAsync(options), dir, options.DataDirectory ?? dir, log);
        }
        catch
        {
            Directory.Delete(dir, recursive: true);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_ownDirectory, recursive: true); }
        catch (IOException) { }
    }
}
