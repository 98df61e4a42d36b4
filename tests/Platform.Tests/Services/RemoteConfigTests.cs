using System.Text.Json;
using CinderMarrow.Contracts;
using CinderMarrow.Platform.Services;
using CinderMarrow.TestKit;

namespace CinderMarrow.Platform.Tests.Services;

public sealed class RemoteConfigTests(StandInServer server) : IClassFixture<StandInServer>
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The returned list is live: it grows as frames deliver answers, so tests poll its count.
    /// Subscribe before stepping a frame after a fetch, or that completion can be missed.
    /// </summary>
    private static List<ConfigResponse> Listen(HttpRemoteConfig config)
    {
        var responses = new List<ConfigResponse>();
        config.FetchCompleted += responses.Add;
        return responses;
    }

    [Fact]
    public void Fresh_values_arrive_as_remote_on_the_main_thread_and_a_later_failed_fetch_serves_the_kept_copy()
    {
        using var host = TestGame.Create();
        using var config = new HttpRemoteConfig(host.Game, server.BaseAddress, Timeout);
        // The test's own thread steps the frames, so its id is the one the handler must see; a
        // handler run on a background thread would record another.
        var mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        var responses = Listen(config);
        config.FetchCompleted += _ => threads.Add(Environment.CurrentManagedThreadId);

        config.FetchConfigs(new object(), new object());
        // The answer is queued for the main thread; until a frame runs nothing is delivered.
        Pump.WaitFor(() => host.Game.MainThread.Pending > 0, "answer queued for the main thread");
        Assert.Empty(responses);
        // Values must not change ahead of the event: the answer is already queued, yet the key
        // still reads as 0.
        Assert.Equal(0, config.GetInt("LifeTimerInSeconds"));

        host.Game.Step(Pump.Frame);
        Assert.Equal([new ConfigResponse(ConfigOrigin.Remote, ConfigRequestStatus.Success)], responses);
        Assert.Equal([mainThread], threads);
        Assert.Equal(StandInServer.LifeTimer, config.GetInt("LifeTimerInSeconds"));
        Assert.Equal(StandInServer.XSpeed, config.GetInt("xSpeed"));
        Assert.Equal(0, config.GetInt("NoSuchKey"));
        Assert.Equal(7, config.GetInt("NoSuchKey", 7));

        using (var cache = JsonDocument.Parse(File.ReadAllText(config.CacheFile)))
            Assert.Equal(StandInServer.LifeTimer, cache.RootElement.GetProperty("LifeTimerInSeconds").GetInt32());
        // Saving the copy must leave no temporary file behind.
        Assert.Empty(Directory.GetFiles(host.DataDirectory, "*.tmp"));

        // Next start: the server is gone, the kept copy is delivered.
        host.Restart();
        // host.Game is read again after Restart, and this new client has to find the copy the
        // first one saved, which is why the setting still reads 60.
        using var offline = new HttpRemoteConfig(host.Game, DeadEnds.NothingListening(), Timeout);
        var later = Listen(offline);
        offline.FetchConfigs(new object(), new object());
        Pump.Until(host.Game, () => later.Count > 0, "cached answer");
        Assert.Equal([new ConfigResponse(ConfigOrigin.Cached, ConfigRequestStatus.Failed)], later);
        Assert.Equal(StandInServer.LifeTimer, offline.GetInt("LifeTimerInSeconds"));
        Assert.Equal(0, offline.GetInt("NoSuchKey"));
        // Extra frames would bring out a second completion for the same fetch.
        Pump.Frames(host.Game, 3);
        Assert.Single(later);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Failure { Offline, NothingListening, NotFound, Silent }

    /// <summary>
    /// Without a usable copy the origin is Default and the setting reads 0; with one it is Cached
    /// and reads 77. The last two rows hold text that is not JSON and a JSON array, and both count
    /// as having no copy.
    /// </summary>
    [Theory]
    [InlineData(Failure.Offline, null, ConfigOrigin.Default, 0)]
    [InlineData(Failure.NothingListening, null, ConfigOrigin.Default, 0)]
    [InlineData(Failure.Silent, null, ConfigOrigin.Default, 0)]
    [InlineData(Failure.Offline, """{"LifeTimerInSeconds": 77}""", ConfigOrigin.Cached, 77)]
    [InlineData(Failure.NothingListening, """{"LifeTimerInSeconds": 77}""", ConfigOrigin.Cached, 77)]
    [InlineData(Failure.NotFound, """{"LifeTimerInSeconds": 77}""", ConfigOrigin.Cached, 77)]
    [InlineData(Failure.Silent, """{"LifeTimerInSeconds": 77}""", ConfigOrigin.Cached, 77)]
    [InlineData(Failure.NothingListening, "not json {", ConfigOrigin.Default, 0)]
    [InlineData(Failure.Offline, "[1, 2]", ConfigOrigin.Default, 0)]
    public void A_failed_fetch_delivers_the_kept_copy_when_it_reads_else_nothing(
        Failure failure, string? cache, ConfigOrigin origin, int lifeTimer)
    {
        using var host = TestGame.Create();
        if (cache != null) File.WriteAllText(Path.Combine(host.DataDirectory, HttpRemoteConfig.CacheFileName), cache);
        // Opened for every row because the switch needs its address; the Silent row alone uses it,
        // through the default arm.
        using var silent = DeadEnds.Silent(out var silentAddress);
        var address = failure switch
        {
            Failure.Offline => null,
            Failure.NothingListening => DeadEnds.NothingListening(),
            Failure.NotFound => new Uri(server.BaseAddress, "no-such-folder/"),
            _ => silentAddress,
        };
        using var config = new HttpRemoteConfig(host.Game, address, TimeSpan.FromMilliseconds(300));
        var responses = Listen(config);

        config.FetchConfigs(new object(), new object());
        Pump.Until(host.Game, () => responses.Count > 0, $"answer after {failure}");

        Assert.Equal([new ConfigResponse(origin, ConfigRequestStatus.Failed)], responses);
        Assert.Equal(origin, config.Origin);
        Assert.Equal(lifeTimer, config.GetInt("LifeTimerInSeconds"));
        Assert.Equal(5, config.GetInt("NoSuchKey", 5));
        Assert.Contains(host.LogLines, l => l.StartsWith("Remote config: ", StringComparison.Ordinal));
        // A failure leaves the kept copy as it was and writes none.
        if (cache == null) Assert.False(File.Exists(config.CacheFile));
        else Assert.Equal(cache, File.ReadAllText(config.CacheFile));
    }

    [Theory]
    [InlineData(0, true, ConfigOrigin.Remote)]
    [InlineData(1, true, ConfigOrigin.Default)]
    [InlineData(1, false, ConfigOrigin.Default)]
    public void An_answer_over_one_megabyte_is_refused_like_an_unreachable_server(int over, bool sendLength, ConfigOrigin origin)
    {
        // At MaxBodyBytes exactly the answer counts; at one byte more it is dropped, and the
        // setting reads 0 instead of 77.
        var body = Sized.Json(HttpRemoteConfig.MaxBodyBytes + over, "\"LifeTimerInSeconds\": 77");
        using var loopback = new Net.LoopbackServer(_ => new Net.Reply(200, body, sendLength));
        using var host = TestGame.Create();
        using var config = new HttpRemoteConfig(host.Game, new Uri(loopback.Url("/")), Timeout);
        var responses = Listen(config);

        config.FetchConfigs(new object(), new object());
        Pump.Until(host.Game, () => responses.Count > 0, "answer to a large body");

        Assert.Equal(origin, Assert.Single(responses).RequestOrigin);
        Assert.Equal(origin == ConfigOrigin.Remote ? 77 : 0, config.GetInt("LifeTimerInSeconds"));
        var refusals = host.LogLines.Where(l => l.EndsWith("answered more than 1 MB; refused", StringComparison.Ordinal));
        Assert.Equal(origin == ConfigOrigin.Remote ? 0 : 1, refusals.Count());
    }

    /// <summary>
    /// Each row is JSON that parses but is no 32-bit integer: a fraction, two numbers out of range,
    /// a quoted digit, null and an object. The last argument is the key's built-in value, so a
    /// default changed in RemoteSettingRanges must be changed here too.
    /// </summary>
    [Theory]
    [InlineData("xSpeed", "1.5", 3)]
    [InlineData("StartSecondAmount", "99999999999", 10)]
    [InlineData("StartSmaragdAmount", "1e308", 10)]
    [InlineData("ySpeedMax", "\"7\"", 10)]
    [InlineData("StartLifeAmount", "null", 8)]
    [InlineData("StartLifeMaxAmount", "{\n\"a\": 1}", 10)]
    public void A_received_setting_that_is_not_an_integer_takes_its_built_in_value_with_one_line(string key, string json, int used)
    {
        var body = $$"""{ "LifeTimerInSeconds": 77, "NotASetting": 1.5, "{{key}}": {{json}} }""";
        using var loopback = new Net.LoopbackServer(_ => new Net.Reply(200, body, true));
        using var host = TestGame.Create();
        using var config = new HttpRemoteConfig(host.Game, new Uri(loopback.Url("/")), Timeout,
            builtInValue: k => RemoteSettingRanges.Find(k)?.Default);
        var responses = Listen(config);

        config.FetchConfigs(new object(), new object());
        Pump.Until(host.Game, () => responses.Count > 0, "answer with an odd value");

        Assert.Equal(ConfigOrigin.Remote, Assert.Single(responses).RequestOrigin);
        Assert.Equal((used, 77), (config.GetInt(key), config.GetInt("LifeTimerInSeconds")));
        Assert.Equal(-1, config.GetInt("NotASetting", -1)); // not a game setting: left out
        // A single line also proves that NotASetting was dropped without one.
        var line = Assert.Single(host.LogLines);
        Assert.StartsWith($"Remote setting {key} = ", line);
        Assert.EndsWith($" is not an integer; using {used}.", line);
        // Matters for the row whose object contains a line break: the value must not split the log
        // line.
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public void A_fetch_that_throws_is_logged_once_and_completes_with_the_defaults_origin()
    {
        using var host = TestGame.Create();
        // This copy is readable, yet the test expects Default and 0: an unexpected exception is
        // not handled like a network failure, which would serve the 77.
        File.WriteAllText(Path.Combine(host.DataDirectory, HttpRemoteConfig.CacheFileName), """{"LifeTimerInSeconds": 77}""");
        using var handler = new ThrowingHandler();
        using var config = new HttpRemoteConfig(host.Game, server.BaseAddress, Timeout, handler);
        var responses = Listen(config);

        config.FetchConfigs(new object(), new object());
        Pump.Until(host.Game, () => responses.Count > 0, "answer to a fetch that throws");
        Pump.Frames(host.Game, 3);

        Assert.Equal([new ConfigResponse(ConfigOrigin.Default, ConfigRequestStatus.Failed)], responses);
        Assert.Equal(0, config.GetInt("LifeTimerInSeconds"));
        Assert.Equal(["Background work failed: InvalidOperationException: " + ThrowingHandler.Message], host.LogLines);
        // The work must be counted out even when it throws.
        Assert.Equal(0, host.Game.MainThread.InFlight);
    }
}
