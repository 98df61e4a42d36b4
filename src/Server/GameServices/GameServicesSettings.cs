using CinderMarrow.Contracts;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace CinderMarrow.Server.GameServices;

/// <summary>
/// The leaderboards and achievements the server knows, and the write limits. Read from
/// <c>game-services.json</c> in the server's data directory when there is one; otherwise the built-in values,
/// which match the game's own identifiers.
/// </summary>
public sealed partial class GameServicesSettings
{
    public const string FileName = "game-services.json";
    public const int MaxTotalSteps = 1_000_000;

    public List<string> Leaderboards { get; set; } = ["highscore"];

    public List<AchievementDefinition> Achievements { get; set; } =
    [
        new() { Id = AchievementIds.FirstStart, Name = "First start", Description = "Started Cinder Marrow for the first time." },
        new() { Id = AchievementIds.FirstRun, Name = "First climb", Description = "Finish your first run." },
        new() { Id = AchievementIds.Height100, Name = "Up and away", Description = "Score 100 in one run." },
        new() { Id = AchievementIds.Height250, Name = "High glow", Description = "Score 250 in one run." },
        new() { Id = AchievementIds.Height500, Name = "Cinder summit", Description = "Score 500 in one run." },
        new() { Id = AchievementIds.Pickups10, Name = "Collector", Description = "Take 10 pickups in one run." },
        new() { Id = AchievementIds.Climbs50, Name = "Regular climber", Description = "Finish 50 runs.", TotalSteps = 50 },
        new() { Id = AchievementIds.Smaragds100, Name = "Smaragd pouch", Description = "Collect 100 smaragds in runs.", TotalSteps = 100 },
        new() { Id = AchievementIds.Smaragds1000, Name = "Smaragd hoard", Description = "Collect 1000 smaragds in runs.", TotalSteps = 1000 },
        new() { Id = AchievementIds.Trails5, Name = "Colourful", Description = "Own 5 trails." },
        new() { Id = AchievementIds.DailyRewardWeek, Name = "A week of rewards", Description = "Claim the daily reward seven days in a row." },
        new() { Id = AchievementIds.DailyStreak3, Name = "Three days running", Description = "Climb the daily course three days in a row." },
        new() { Id = AchievementIds.DailyStreak7, Name = "A week of climbs", Description = "Climb the daily course seven days in a row." },
        new() { Id = AchievementIds.DailyStreak30, Name = "A month of climbs", Description = "Climb the daily course thirty days in a row." },
        new() { Id = AchievementIds.DailyClimbs20, Name = "Daily regular", Description = "Climb the daily course 20 times.", TotalSteps = 20 },
        new() { Id = AchievementIds.BeatTheLeader, Name = "Ghost hunter", Description = "Beat the day's leader's ghost on the daily climb." },
    ];

    /// <summary>Days a daily-climb board and its ghosts are kept after their day.</summary>
    public int DailyRetentionDays { get; set; } = 30;

    /// <summary>Writes (POST and PUT) one token may make per <see cref="WriteWindowSeconds"/>.</summary>
    public int WritesPerWindow { get; set; } = 60;

    public int WriteWindowSeconds { get; set; } = 10;

    /// <summary>Account creations one client address may make per minute.</summary>
    public int AccountRequestsPerMinute { get; set; } = 20;

    /// <summary>Join attempts one client address may make per minute.</summary>
    public int JoinAttemptsPerMinute { get; set; } = 10;

    /// <summary>
    /// Failed joins all addresses together may make per minute, on this server and every server sharing its
    /// database. A code is 8 characters of 32, one of 32^8 = 2^40 = 1,099,511,627,776, and lives 10 minutes: with
    /// K codes live, a budget of B guesses a minute finds on average 10 B K / 2^40 codes in a code's lifetime. The
    /// server lowers the budget to floor(109,951 / K) when codes are many, so that figure stays below one in a
    /// million (10 x 109,951 / 2^40 = 0.99999 x 10^-6) for any number of addresses; at the default of 60 that is
    /// from 1,833 codes live at once. (Above 109,951 live codes it stays at 1 a minute.)
    /// </summary>
    public int FailedJoinsPerMinute { get; set; } = 60;

    /// <summary>
    /// Addresses of reverse proxies whose X-Forwarded-For header names the client; the header of anyone else is
    /// ignored, so a client cannot choose the address its limits are counted on.
    /// </summary>
    public List<string> TrustedProxies { get; set; } = [];

    [JsonSourceGenerationOptions(JsonSerializerDefaults.Web, AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip)]
    [JsonSerializable(typeof(GameServicesSettings))]
    private sealed partial class FileJson : JsonSerializerContext;

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$")]
    internal static partial Regex IdPattern();

    /// <summary>The settings file in <paramref name="dataDirectory"/>, or the built-in values when it is missing or unusable.</summary>
    public static GameServicesSettings Load(string dataDirectory, Action<string> log)
    {
        var path = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(path)) return new GameServicesSettings();
        try
        {
            var settings = JsonSerializer.Deserialize(File.ReadAllBytes(path), FileJson.Default.GameServicesSettings)
                ?? throw new JsonException("the file holds null");
            var problem = settings.Problem();
            if (problem == null) return settings;
            log($"Game-services settings file {path} is not usable ({problem}); using the built-in values.");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log($"Game-services settings file {path} could not be read ({e.Message}); using the built-in values.");
        }
        return new GameServicesSettings();
    }

    /// <summary>What is wrong with these settings, or null when they can be served.</summary>
    public string? Problem()
    {
        if (Leaderboards is null || Achievements is null) return "leaderboards and achievements must be lists";
        var boards = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in Leaderboards)
            if (id is null || !IdPattern().IsMatch(id) || !boards.Add(id)) return $"leaderboard id \"{id}\" is invalid or repeated";
        var achievements = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in Achievements)
        {
            if (a?.Id is null || !IdPattern().IsMatch(a.Id) || !achievements.Add(a.Id)) return $"achievement id \"{a?.Id}\" is invalid or repeated";
            if (a.TotalSteps is < 0 or > MaxTotalSteps) return $"achievement \"{a.Id}\" has totalSteps outside 0 to {MaxTotalSteps}";
            a.Name ??= a.Id;
            a.Description ??= "";
        }
        if (WritesPerWindow < 1 || WriteWindowSeconds < 1 || AccountRequestsPerMinute < 1 || JoinAttemptsPerMinute < 1 || FailedJoinsPerMinute < 1)
            return "limits must be at least 1";
        if (TrustedProxies is null) return "trustedProxies must be a list";
        foreach (var proxy in TrustedProxies)
            if (!System.Net.IPAddress.TryParse(proxy ?? "", out _)) return $"trusted proxy \"{proxy}\" is not an IP address";
        if (DailyRetentionDays is < 1 or > 3650) return "dailyRetentionDays must be 1 to 3650";
        return null;
    }

    internal AchievementDefinition? FindAchievement(string id) => Achievements.Find(a => a.Id == id);
}
