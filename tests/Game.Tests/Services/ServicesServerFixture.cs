using CinderMarrow.Server;
using CinderMarrow.Server.GameServices;

namespace CinderMarrow.Game.Tests.Services;

/// <summary>
/// The game's real web server on a free loopback port for the game-services tests: many device accounts
/// may be made from the one test address, besides the game's own achievement there is an incremental one, and
/// besides its board one that a single test fills.
/// </summary>
public sealed class ServicesServerFixture : IAsyncLifetime
{
    /// <summary>A board of its own for a test that needs to know every score on it.</summary>
    public const string NeighboursBoard = "neighbours";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cm-services-server-" + Guid.NewGuid().ToString("N")[..12]);
    private RunningGameServer? _server;

    public Uri BaseAddress => _server?.BaseAddress ?? throw new InvalidOperationException("The server has not started.");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        var settings = new GameServicesSettings { AccountRequestsPerMinute = 10_000 };
        settings.Achievements.Add(new AchievementDefinition { Id = "regular", Name = "Regular", Description = "Play 10 runs.", TotalSteps = 10 });
        settings.Leaderboards.Add(NeighboursBoard);
        _server = await GameServer.StartAsync(new GameServerOptions { DataDirectory = _dir, GameServices = settings });
    }

    public async Task DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
