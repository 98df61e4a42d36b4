using System.Collections;
using CinderMarrow.Desktop.Cli;
using CinderMarrow.Game;

namespace CinderMarrow.Desktop.Tests.Cli;

/// <summary>Settings files and environment variables as a player or an operator writes them, good and bad.</summary>
public sealed class SettingsLoaderTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cm-settings-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly List<string> _lines = new();

    public SettingsLoaderTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string File(string name, string json)
    {
        var path = Path.Combine(_dir, name);
        System.IO.File.WriteAllText(path, json);
        return path;
    }

    private GameSettings Load(string[] files, IDictionary? environment = null) =>
        SettingsLoader.Load(files, environment ?? new Hashtable(), _lines.Add);

    private static string Shown(GameSettings settings, string key) => GameSettings.FindRule(key)!.Show(settings);

    [Theory]
    [InlineData("ConnectivityTimeoutSeconds", "0", "is not a number of seconds above 0 and at most 300; using 10.")]
    [InlineData("ConnectivityTimeoutSeconds", "-5", "is not a number of seconds above 0 and at most 300; using 10.")]
    [InlineData("ConnectivityTimeoutSeconds", "\"NaN\"", "is not a number of seconds above 0 and at most 300; using 10.")]
    [InlineData("StartupWaitTimeoutSeconds", "\"NaN\"", "is not a number of seconds above 0 and at most 300; using 10.")]
    [InlineData("StartupWaitTimeoutSeconds", "1e309", "is not a number")]
    [InlineData("ConnectivityTimeoutSeconds", "1e-300", "is not a number of seconds above 0 and at most 300; using 10.")]
    [InlineData("StartupWaitTimeoutSeconds", "300.5", "is not a number")]
    [InlineData("ServerBaseUrl", "\"ftp://example.org/\"", "is not empty or an absolute http(s) address")]
    [InlineData("TermsPagePath", "\"https://user:secret@example.org/terms\"", "= \"https://***@example.org/terms\" in")]
    [InlineData("ServerBaseUrl", "\"http://secret@127.0.0.1:5080/\"", "is not empty or an absolute http(s) address")]
    [InlineData("TermsPagePath", "\"javascript:alert(1)\"", "is not an absolute http(s) address or a path starting with /; using /agb/.")]
    [InlineData("WebPagePath", "\"file:///etc/passwd\"", "is not an absolute http(s) address or a path")]
    [InlineData("TimeEndpointPath", "\"gettime\"", "is not an absolute http(s) address or a path")]
    [InlineData("TimeEndpointPath", "\"//elsewhere.example/gettime\"", "is not an absolute http(s) address or a path")]
    [InlineData("LeaderboardId", "\"\"", "is not a non-empty identifier; using highscore.")]
    [InlineData("CloudSaveName", "\"  \"", "is not a non-empty identifier")]
    [InlineData("InterstitialUnitId", "{ \"id\": 1 }", "= null")]
    [InlineData("RewardedUnitId", "null", "= null")]
    [InlineData("ShowTestAds", "\"yes\"", "is not true or false; using true.")]
    [InlineData("FirstStartAchievementId", "[\"a\"]", "is not a non-empty identifier")]
    public void A_bad_value_keeps_its_default_with_one_line_and_the_rest_of_the_file_applies(string key, string json, string logged)
    {
        var path = File("settings.json", $$"""{ "InterstitialTestUnitId": "i-7", "{{key}}": {{json}}, "RewardedTestUnitId": "r-7" }""");

        var settings = Load([path]);

        var line = Assert.Single(_lines);
        Assert.StartsWith($"Settings: {key} = ", line);
        Assert.Contains($" in {path} ", line);
        Assert.Contains(logged, line);
        Assert.DoesNotContain("secret", line);
        Assert.Equal(Shown(new GameSettings(), key), Shown(settings, key));
        Assert.Equal(("i-7", "r-7"), (settings.InterstitialTestUnitId, settings.RewardedTestUnitId));
    }

    [Fact]
    public void Good_values_of_every_kind_apply_without_a_line_and_keys_are_matched_in_any_case()
    {
        var path = File("settings.json", """
            {
              // comments and a trailing comma are allowed
              "ServerBaseUrl": "http://127.0.0.1:5080/",
              "TermsPagePath": "https://example.org/terms",
              "timeendpointpath": "/api/time",
              "RewardedUnitId": "rewarded-7",
              "ShowTestAds": false,
              "StartupWaitTimeoutSeconds": 300,
              "ConnectivityTimeoutSeconds": 0.5,
            }
            """);

        var s = Load([path]);

        Assert.Empty(_lines);
        Assert.Equal(("http://127.0.0.1:5080/", "https://example.org/terms", "/api/time"), (s.ServerBaseUrl, s.TermsPagePath, s.TimeEndpointPath));
        Assert.Equal(("rewarded-7", false), (s.RewardedUnitId, s.ShowTestAds));
        Assert.Equal((300.0, 0.5), (s.StartupWaitTimeoutSeconds, s.ConnectivityTimeoutSeconds));
    }

    [Fact]
    public void Every_setting_has_a_rule_that_its_default_passes()
    {
        var defaults = new GameSettings();
        foreach (var property in typeof(GameSettings).GetProperties().Where(p => p.CanWrite))
        {
            var rule = GameSettings.FindRule(property.Name);
            Assert.True(rule != null, $"{property.Name} cannot be given by a file or the environment");
            Assert.True(rule.Accepts(rule.Show(defaults)), $"{property.Name}'s default fails its own rule");
        }
    }

    [Fact]
    public void An_unknown_key_gets_one_warning_and_the_rest_of_the_file_applies()
    {
        var path = File("settings.json", """{ "StartupWaitTimout": 5, "LeaderboardId": "board-7" }""");

        var settings = Load([path]);

        Assert.Equal([$"Settings: unknown key \"StartupWaitTimout\" in {path}; ignored."], _lines);
        Assert.Equal("board-7", settings.LeaderboardId);
        Assert.Equal(10, settings.StartupWaitTimeoutSeconds);
    }

    [Theory]
    [InlineData("{ \"LeaderboardId\": \"board-7\", ", "is not valid JSON")]
    [InlineData("{ \"LeaderboardId\": \"a\" } trailing", "is not valid JSON")]
    [InlineData("[ \"LeaderboardId\" ]", "does not hold a JSON object")]
    public void A_file_that_is_not_a_json_object_gets_one_line_and_the_other_sources_still_apply(string json, string logged)
    {
        var below = File("below.json", """{ "CloudSaveName": "Kept" }""");
        var broken = File("settings.json", json);

        var settings = Load([below, broken], new Hashtable { ["CINDER_MARROW_ShowTestAds"] = "false" });

        var line = Assert.Single(_lines);
        Assert.StartsWith($"Settings file {broken} {logged}", line);
        Assert.EndsWith("; using the defaults for its keys.", line);
        Assert.Equal(("highscore", "Kept", false), (settings.LeaderboardId, settings.CloudSaveName, settings.ShowTestAds));
    }

    [Theory]
    [InlineData(true)]  // in a value
    [InlineData(false)] // in a key
    public void Text_that_is_not_valid_utf8_costs_its_own_key_and_the_rest_of_the_file_applies(bool inValue)
    {
        var path = Path.Combine(_dir, "settings.json");
        byte[] bad = inValue ? [.. "\"RewardedTestUnitId\": \""u8, 0xC3, 0x28, .. "\""u8] : [(byte)'"', 0xFF, .. "\": \"x\""u8];
        System.IO.File.WriteAllBytes(path, [.. "{ \"LeaderboardId\": \"board-7\", "u8, .. bad, .. ", \"InterstitialTestUnitId\": \"i-7\" }"u8]);

        var settings = Load([path]);

        Assert.Equal(("board-7", "i-7"), (settings.LeaderboardId, settings.InterstitialTestUnitId));
        Assert.Equal(new GameSettings().RewardedTestUnitId, settings.RewardedTestUnitId);
        Assert.Contains("is not valid UTF-8", Assert.Single(_lines));
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_is_read()
    {
        var path = Path.Combine(_dir, "settings.json");
        System.IO.File.WriteAllText(path, """{ "LeaderboardId": "board-7" }""", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        Assert.Equal("board-7", Load([path]).LeaderboardId);
        Assert.Empty(_lines);
    }

    [Fact]
    public void Later_sources_win_and_a_bad_environment_value_keeps_what_the_files_gave_naming_the_variable()
    {
        var beside = File("beside.json", """{ "LeaderboardId": "beside", "CloudSaveName": "beside", "ConnectivityTimeoutSeconds": 20 }""");
        var data = File("data.json", """{ "CloudSaveName": "data", "ConnectivityTimeoutSeconds": 30 }""");
        var environment = new Hashtable
        {
            ["CINDER_MARROW_ConnectivityTimeoutSeconds"] = "0",
            ["CINDER_MARROW_StartupWaitTimeoutSeconds"] = "5",
            ["CINDER_MARROW_Nonsense"] = "1",
            ["OTHER_ConnectivityTimeoutSeconds"] = "1",
        };

        var s = Load([beside, data], environment);

        Assert.Equal(("beside", "data"), (s.LeaderboardId, s.CloudSaveName));
        Assert.Equal((30.0, 5.0), (s.ConnectivityTimeoutSeconds, s.StartupWaitTimeoutSeconds));
        Assert.Equal(
        [
            "Settings: ConnectivityTimeoutSeconds = \"0\" in environment variable CINDER_MARROW_ConnectivityTimeoutSeconds is not a number of seconds above 0 and at most 300; using 30.",
            "Settings: unknown key \"Nonsense\" in environment variable CINDER_MARROW_Nonsense; ignored.",
        ], _lines);
    }

    [Fact]
    public void Time_outs_that_used_to_crash_or_hang_the_game_start_it_with_the_defaults()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        System.IO.File.WriteAllText(Path.Combine(data, SettingsLoader.FileName), """{ "ConnectivityTimeoutSeconds": -5 }""");

        var result = GameExecutable.Run(
            ["--headless", "--seconds", "15", "--offline", "--data-dir", data, "--clock", "2026-12-23T08:00:00Z"],
            xvfb: false, new Dictionary<string, string?> { ["CINDER_MARROW_StartupWaitTimeoutSeconds"] = "NaN" });

        Assert.True(result.ExitCode == 0, result.StdErr);
        var log = System.IO.File.ReadAllLines(Path.Combine(data, "player.log"));
        Assert.Single(log, l => l.StartsWith("Settings: ConnectivityTimeoutSeconds = \"-5\" in ", StringComparison.Ordinal));
        Assert.Single(log, l => l.StartsWith("Settings: StartupWaitTimeoutSeconds = \"NaN\" in environment variable CINDER_MARROW_StartupWaitTimeoutSeconds", StringComparison.Ordinal));
        Assert.Contains("Show gdrp window.", log);
    }
}
