/*
 * Starts one server for a test class and stops it after the last test. BaseAddress is valid only
 * once InitializeAsync has finished.
 */
using CinderMarrow.Server;
using CinderMarrow.Server.GameServices;

namespace CinderMarrow.Integration.Tests;

/// <summary>One game web server on a free loopback port, with its own remote settings file.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Written into the settings file and compared by the tests, so both sides stay in step.
    /// </summary>
    public const int LifeTimer = 60;
    public const int XSpeed = 4;

    private RunningGameServer? _server;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cm-services-" + Guid.NewGuid().ToString("N")[..12]);

    public Uri BaseAddress => _server!.BaseAddress;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        await File.WriteAllTextAsync(Path.Combine(_dir, GameServer.DefaultRemoteSettingsFileName),
            $$"""{ "LifeTimerInSeconds": {{LifeTimer}}, "xSpeed": {{XSpeed}} }""");
        // The settings file is written before the start. Port 0 makes the system pick a free one.
        _server = await GameServer.StartAsync(new GameServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = _dir,
            // The tests make many device accounts from one address.
            GameServices = new GameServicesSettings { AccountRequestsPerMinute = 10_000 },
        });
    }

    public async Task DisposeAsync()
    {
        // The server stops first to release its files; a failed delete must not fail the tests.
        if (_server != null) await _server.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
