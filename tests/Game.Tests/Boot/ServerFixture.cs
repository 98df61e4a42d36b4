using CinderMarrow.Server;

namespace CinderMarrow.Game.Tests.Boot;

/// <summary>The game's real web server on a free loopback port, shared by the tests of a class.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cm-game-server-" + Guid.NewGuid().ToString("N")[..12]);
    private RunningGameServer? _server;

    public Uri BaseAddress => _server?.BaseAddress ?? throw new InvalidOperationException("The server has not started.");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        _server = await GameServer.StartAsync(new GameServerOptions { DataDirectory = _dir });
    }

    public async Task DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>An address on which nothing listens: a port that was free a moment ago.</summary>
    public static Uri NothingListening()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }
}
