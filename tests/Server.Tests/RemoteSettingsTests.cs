using System.Net.Http.Json;

namespace CinderMarrow.Server.Tests;

public class RemoteSettingsTests
{
    /// <summary>Every key the game reads, with its built-in value.</summary>
    private static readonly Dictionary<string, int> BuiltIn = new()
    {
        ["StartSmaragdAmount"] = 10,
        ["StartLifeAmount"] = 8,
        ["StartLifeMaxAmount"] = 10,
        ["LifeTimerInSeconds"] = 320,
        ["SmaragdAmountEachRewardedAdd"] = 4,
        ["StartSecondAmount"] = 10,
        ["SmaragdSpawnPercentag"] = 2,
        ["price_doubleLives"] = 150,
        ["price_normalTailes"] = 40,
        ["price_specialTailes"] = 80,
        ["price_doubleSpawnRate"] = 200,
        ["xSpeed"] = 3,
        ["yAccelarationForce"] = 20,
        ["yDecelerationForce"] = 20,
        ["ySpeedMax"] = 10,
    };

    private static async Task<Dictionary<string, int>> Fetch(TestServer server) =>
        (await server.Client.GetFromJsonAsync<Dictionary<string, int>>("remote-settings"))!;

    [Fact]
    public async Task Without_a_file_the_built_in_values_are_served_and_nothing_is_written()
    {
        await using var server = await TestServer.StartAsync();
        Assert.Equal(BuiltIn, await Fetch(server));
        Assert.False(File.Exists(Path.Combine(server.DataDirectory, GameServer.DefaultRemoteSettingsFileName)));
    }

    [Fact]
    public async Task The_shipped_settings_file_holds_the_built_in_values()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "remote-settings.json");
        Assert.True(File.Exists(shipped), shipped);
        await using var server = await TestServer.StartAsync(configure: o => o.RemoteSettingsFile = shipped);
        Assert.Equal(BuiltIn, await Fetch(server));
        Assert.Empty(server.LogLines);
    }

    [Theory]
    // A whole-number value replaces the built-in one; keys left out keep theirs.
    [InlineData("""{ "LifeTimerInSeconds": 60, "xSpeed": 0, "ySpeedMax": 100, "price_doubleLives": 0 }""",
        "LifeTimerInSeconds=60 xSpeed=0 ySpeedMax=100 price_doubleLives=0", "")]
    // Values outside their key's range keep the built-in value, each named in the log; the others still apply.
    [InlineData("""{ "StartLifeAmount": -5, "StartSmaragdAmount": -1000, "StartSecondAmount": 0, "ySpeedMax": -10, "xSpeed": 5 }""",
        "xSpeed=5", "\"StartLifeAmount\"~=~-5 \"StartSmaragdAmount\"~=~-1000 \"StartSecondAmount\"~=~0 \"ySpeedMax\"~=~-10")]
    // Values that are not 32-bit integers keep the built-in value; the others still apply.
    [InlineData("""{ "xSpeed": 3.5, "ySpeedMax": "12", "StartLifeAmount": true, "price_doubleLives": 9999999999, "StartSecondAmount": 15 }""",
        "StartSecondAmount=15", "\"xSpeed\" \"ySpeedMax\" \"StartLifeAmount\" \"price_doubleLives\"")]
    // Unknown keys and differently cased keys are not served.
    [InlineData("""{ "StartGoldAmount": 500, "lifetimerinseconds": 1 }""",
        "", "\"StartGoldAmount\" \"lifetimerinseconds\"")]
    // A byte-order mark, as editors may write one, is read past.
    [InlineData("\uFEFF{ \"LifeTimerInSeconds\": 60 }", "LifeTimerInSeconds=60", "")]
    [InlineData("""{ "LifeTimerInSeconds": 60, """, "", "not valid JSON")]
    [InlineData("""[ 1, 2 ]""", "", "JSON object")]
    public async Task The_file_overrides_and_bad_values_fall_back(string json, string overrides, string logged)
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string> { ["remote-settings.json"] = json });

        var expected = new Dictionary<string, int>(BuiltIn);
        foreach (var pair in overrides.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            expected[pair.Split('=')[0]] = int.Parse(pair.Split('=')[1]);
        Assert.Equal(expected, await Fetch(server));

        // Every fault is named in the log; a clean file logs nothing.
        var lines = server.LogLines.ToArray();
        var mentions = logged.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (mentions.Length == 0) Assert.Empty(lines);
        foreach (var mention in mentions.Select(m => m.Replace('~', ' ')))
            Assert.Single(lines, l => l.Contains(mention));
    }

    [Fact]
    public async Task A_changed_file_is_read_again_and_a_removed_one_gives_the_built_in_values()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string>
        {
            ["custom.json"] = """{ "StartLifeAmount": 3 }""",
        }, o => o.RemoteSettingsFile = "custom.json");
        var path = Path.Combine(server.DataDirectory, "custom.json");
        Assert.Equal(3, (await Fetch(server))["StartLifeAmount"]);

        await File.WriteAllTextAsync(path, """{ "StartLifeAmount": 12 }""");
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        Assert.Equal(12, (await FetchOnceChanged(server, 3))["StartLifeAmount"]);

        File.Delete(path);
        Assert.Equal(BuiltIn, await FetchOnceChanged(server, 12));
    }

    /// <summary>The answer once it no longer gives StartLifeAmount <paramref name="was"/>: the file is checked every second.</summary>
    private static async Task<Dictionary<string, int>> FetchOnceChanged(TestServer server, int was)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            var values = await Fetch(server);
            if (values["StartLifeAmount"] != was || DateTime.UtcNow > deadline) return values;
            await Task.Delay(50);
        }
    }
}
