using CinderMarrow.Server;
using CinderMarrow.Server.GameServices;

namespace CinderMarrow.Game.Tests.Services;

/// <summary>
/// The game's real web server on a free loopback port for the game-services tests: many device accounts
/// may be made from the one test address, and besides the game's own achievement there is an incremental one.
/// </summary>
public sealed class ServicesServerFixture : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cm-services-server-" + Guid.NewGuid().ToString("N")[..12]);
    private RunningGameServer? _server;

    public Uri BaseAddress => _server?.BaseAddress ?? throw new InvalidOperationException("The server has not started.");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        var settings = new GameServicesSettings { AccountRequestsPerMinute = 10_000 };
        settings.Achievements.Add(new AchievementDefinition { Id = "regular", Name = "Regular", Description = "Play 10 runs.", TotalSteps = 10 });
        _server = await GameServer.StartAsync(new GameServerOptions { DataDirectory = _dir, GameServices = settings });
    }

    public async Task DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
