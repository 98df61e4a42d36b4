using System.Text.Json;
using System.Text.RegularExpressions;

namespace CinderMarrow.Server.GameServices;

/// <summary>One achievement players can earn. Incremental when <see cref="TotalSteps"/> is above 1.</summary>
public sealed class AchievementDefinition
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public string Description { get; set; } = "";

    /// <summary>Steps to unlock; 0 or 1 for an achievement that is simply unlocked.</summary>
    public int TotalSteps { get; set; }

    public bool Incremental => TotalSteps > 1;

    /// <summary>The steps a row reports: the real total for incremental ones, 1 for the others.</summary>
    internal int ReportedTotal => Incremental ? TotalSteps : 1;
}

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
        new() { Id = "first-start", Name = "First start", Description = "Started Cinder Marrow for the first time." },
    ];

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

    private static readonly JsonSerializerOptions ReadOptions = new(JsonSerializerDefaults.Web)
    {
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$")]
    internal static partial Regex IdPattern();

    /// <summary>The settings file in <paramref name="dataDirectory"/>, or the built-in values when it is missing or unusable.</summary>
    public static GameServicesSettings Load(string dataDirectory, Action<string> log)
    {
        var path = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(path)) return new GameServicesSettings();
        try
        {
            var settings = JsonSerializer.Deserialize<GameServicesSettings>(File.ReadAllBytes(path), ReadOptions)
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
        return null;
    }

    internal AchievementDefinition? FindAchievement(string id) => Achievements.Find(a => a.Id == id);
}
