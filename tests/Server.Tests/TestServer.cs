using System.Collections.Concurrent;
using CinderMarrow.Server;

namespace CinderMarrow.Server.Tests;

/// <summary>A server on a free loopback port with its own data directory, and a client for it.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    private readonly RunningGameServer _server;

    private TestServer(RunningGameServer server, string dataDirectory, ConcurrentQueue<string> log)
    {
        _server = server;
        DataDirectory = dataDirectory;
        LogLines = log;
        Client = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
    }

    public string DataDirectory { get; }
    public ConcurrentQueue<string> LogLines { get; }
    public HttpClient Client { get; }
    public Uri BaseAddress => _server.BaseAddress;

    /// <summary>Starts a server; <paramref name="files"/> are written into its data directory first.</summary>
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
        return new TestServer(await GameServer.StartAsync(options), dir, log);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(DataDirectory, recursive: true); }
        catch (IOException) { }
    }
}
