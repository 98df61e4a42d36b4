/*
 * Fetches the settings once from a live server, then restarts the host and fetches again from an
 * address where nothing answers. The second client can therefore get its values only from the copy
 * kept by the first.
 */
using CinderMarrow.Platform.Services;
using CinderMarrow.TestKit;

namespace CinderMarrow.Integration.Tests;

/// <summary>The remote-settings client against the real server: its file and its built-in values both arrive.</summary>
public sealed class RemoteSettingsClientTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public void The_servers_file_values_and_its_built_in_values_arrive_and_are_kept_for_the_next_start()
    {
        using var host = TestGame.Create();
        using var config = new HttpRemoteConfig(host.Game, server.BaseAddress, ServicesInstall.DefaultTimeout);
        var responses = new List<ConfigResponse>();
        // Subscribed before the fetch, so that no answer is missed.
        config.FetchCompleted += responses.Add;

        config.FetchConfigs(new object(), new object());
        host.UntilAnswered(() => responses.Count > 0, what: "the remote settings");

        Assert.Equal([new ConfigResponse(ConfigOrigin.Remote, ConfigRequestStatus.Success)], responses);
        Assert.Equal((ServerFixture.LifeTimer, ServerFixture.XSpeed), (config.GetInt("LifeTimerInSeconds"), config.GetInt("xSpeed")));
        Assert.Equal(10, config.GetInt("StartSmaragdAmount")); // not in the server's file: its built-in value

        host.Restart();
        // The address refuses connections, so the origin must become Cached.
        using var offline = new HttpRemoteConfig(host.Game, DeadEnds.NothingListening(), ServicesInstall.DefaultTimeout);
        offline.FetchConfigs(new object(), new object());
        host.UntilAnswered(() => offline.Origin == ConfigOrigin.Cached, what: "the kept copy");
        // The kept copy holds both sorts of value: LifeTimer from the server's file and 10 from
        // its built-in settings.
        Assert.Equal((ServerFixture.LifeTimer, 10), (offline.GetInt("LifeTimerInSeconds"), offline.GetInt("StartSmaragdAmount")));
    }
}
