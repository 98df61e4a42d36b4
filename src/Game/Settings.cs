using System.Globalization;

namespace CinderMarrow.Game;

/// <summary>
/// Addresses and identifiers that tie the game to its server and outside accounts. A plain class with
/// settable properties; a host fills it from its configuration sources key by key through <see cref="Rules"/>,
/// which check every value on its own.
/// </summary>
public sealed class GameSettings
{
    /// <summary>The longest time-out a setting may give, in seconds.</summary>
    public const double MaxTimeoutSeconds = 300;

    /// <summary>Base address of the game's web server, for example "http://127.0.0.1:5080/"; empty when offline.</summary>
    public string ServerBaseUrl { get; set; } = "";

    /// <summary>The connectivity probe, relative to <see cref="ServerBaseUrl"/> or absolute.</summary>
    public string TimeEndpointPath { get; set; } = "/gettime";

    /// <summary>The terms page, relative to <see cref="ServerBaseUrl"/> or absolute.</summary>
    public string TermsPagePath { get; set; } = "/agb/";

    /// <summary>The game's web page, relative to <see cref="ServerBaseUrl"/> or absolute.</summary>
    public string WebPagePath { get; set; } = "/";

    public string InterstitialTestUnitId { get; set; } = "test-interstitial";
    public string InterstitialUnitId { get; set; } = "interstitial";
    public string RewardedTestUnitId { get; set; } = "test-rewarded";
    public string RewardedUnitId { get; set; } = "rewarded";

    /// <summary>Whether adverts use the test units.</summary>
    public bool ShowTestAds { get; set; } = true;

    public string LeaderboardId { get; set; } = "highscore";
    public string FirstStartAchievementId { get; set; } = "first-start";

    /// <summary>Name of the cloud saved game.</summary>
    public string CloudSaveName { get; set; } = "QuillornCinderMarrow";

    /// <summary>The code-field text that resets the progress; empty turns the code off.</summary>
    public string ResetCode { get; set; } = "wipeoutsavedata";

    /// <summary>The code-field prefix of a fake leaderboard score ("bogusrank_1500"); empty turns the code off.</summary>
    public string FakeScorePrefix { get; set; } = "bogusrank_";

    /// <summary>How long start-up waits for the cloud save before it counts it as empty.</summary>
    public double StartupWaitTimeoutSeconds { get; set; } = 10;

    /// <summary>How long the splash waits for its video to become prepared before it goes on without it.</summary>
    public double SplashPrepareTimeoutSeconds { get; set; } = 5;

    /// <summary>Time-out of one connectivity probe.</summary>
    public double ConnectivityTimeoutSeconds { get; set; } = 10;

    /// <summary>Time-out of one request to the game services (sign-in, cloud save, scores, the screens' data).</summary>
    public double GameServicesTimeoutSeconds { get; set; } = 10;

    /// <summary>Every key a configuration source may give, with the check its value must pass.</summary>
    public static IReadOnlyList<SettingRule> Rules { get; } =
    [
        new(nameof(ServerBaseUrl), "empty or an absolute http(s) address", t => t.Length == 0 || IsHttpUrl(t),
            (s, t) => s.ServerBaseUrl = t, s => s.ServerBaseUrl),
        Address(nameof(TimeEndpointPath), (s, t) => s.TimeEndpointPath = t, s => s.TimeEndpointPath),
        Address(nameof(TermsPagePath), (s, t) => s.TermsPagePath = t, s => s.TermsPagePath),
        Address(nameof(WebPagePath), (s, t) => s.WebPagePath = t, s => s.WebPagePath),
        Id(nameof(InterstitialTestUnitId), (s, t) => s.InterstitialTestUnitId = t, s => s.InterstitialTestUnitId),
        Id(nameof(InterstitialUnitId), (s, t) => s.InterstitialUnitId = t, s => s.InterstitialUnitId),
        Id(nameof(RewardedTestUnitId), (s, t) => s.RewardedTestUnitId = t, s => s.RewardedTestUnitId),
        Id(nameof(RewardedUnitId), (s, t) => s.RewardedUnitId = t, s => s.RewardedUnitId),
        new(nameof(ShowTestAds), "true or false", t => bool.TryParse(t, out _),
            (s, t) => s.ShowTestAds = bool.Parse(t), s => s.ShowTestAds ? "true" : "false"),
        Id(nameof(LeaderboardId), (s, t) => s.LeaderboardId = t, s => s.LeaderboardId),
        Id(nameof(FirstStartAchievementId), (s, t) => s.FirstStartAchievementId = t, s => s.FirstStartAchievementId),
        Id(nameof(CloudSaveName), (s, t) => s.CloudSaveName = t, s => s.CloudSaveName),
        Code(nameof(ResetCode), (s, t) => s.ResetCode = t, s => s.ResetCode),
        Code(nameof(FakeScorePrefix), (s, t) => s.FakeScorePrefix = t, s => s.FakeScorePrefix),
        Timeout(nameof(StartupWaitTimeoutSeconds), (s, v) => s.StartupWaitTimeoutSeconds = v, s => s.StartupWaitTimeoutSeconds),
        Timeout(nameof(SplashPrepareTimeoutSeconds), (s, v) => s.SplashPrepareTimeoutSeconds = v, s => s.SplashPrepareTimeoutSeconds),
        Timeout(nameof(ConnectivityTimeoutSeconds), (s, v) => s.ConnectivityTimeoutSeconds = v, s => s.ConnectivityTimeoutSeconds),
        Timeout(nameof(GameServicesTimeoutSeconds), (s, v) => s.GameServicesTimeoutSeconds = v, s => s.GameServicesTimeoutSeconds),
    ];

    /// <summary>The rule of <paramref name="key"/>, in any letter case; null for a key that is not a setting.</summary>
    public static SettingRule? FindRule(string key) =>
        Rules.FirstOrDefault(r => string.Equals(r.Key, key, StringComparison.OrdinalIgnoreCase));

    private static SettingRule Address(string key, Action<GameSettings, string> apply, Func<GameSettings, string> show) =>
        new(key, "an absolute http(s) address or a path starting with /", t => IsHttpUrl(t) || IsServerPath(t), apply, show);

    private static SettingRule Id(string key, Action<GameSettings, string> apply, Func<GameSettings, string> show) =>
        new(key, "a non-empty identifier", IsId, apply, show);

    private static SettingRule Code(string key, Action<GameSettings, string> apply, Func<GameSettings, string> show) =>
        new(key, "empty (off) or a code without control characters", t => t.Length == 0 || IsId(t), apply, show);

    private static SettingRule Timeout(string key, Action<GameSettings, double> apply, Func<GameSettings, double> show) =>
        new(key, $"a number of seconds above 0 and at most {MaxTimeoutSeconds.ToString(CultureInfo.InvariantCulture)}",
            t => ParseSeconds(t) is not null,
            (s, t) => apply(s, ParseSeconds(t)!.Value),
            s => show(s).ToString(CultureInfo.InvariantCulture));

    private static double? ParseSeconds(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
        && double.IsFinite(seconds) && seconds > 0 && seconds <= MaxTimeoutSeconds
        // A value below one tick would make a time-out of zero, which the timers refuse.
        && TimeSpan.FromSeconds(seconds) > TimeSpan.Zero
            ? seconds
            : null;

    private static bool IsHttpUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0
        // No user name or password: addresses reach the log.
        && uri.UserInfo.Length == 0 && !text.Any(char.IsWhiteSpace);

    private static bool IsServerPath(string text) =>
        text.StartsWith('/') && !text.StartsWith("//", StringComparison.Ordinal)
        && !text.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)) && Uri.TryCreate(text, UriKind.Relative, out _);

    private static bool IsId(string text) => text.Trim().Length > 0 && text.Length <= 256 && !text.Any(char.IsControl);

    public string TimeEndpointUrl => Resolve(TimeEndpointPath);
    public string TermsPageUrl => Resolve(TermsPagePath);
    public string WebPageUrl => Resolve(WebPagePath);

    /// <summary>
    /// An absolute path stands as it is; a relative one is taken from the server's base. Without a server
    /// the result is empty, which no request can reach.
    /// </summary>
    private string Resolve(string path)
    {
        if (Uri.TryCreate(path, UriKind.Absolute, out var absolute) && absolute.Scheme is "http" or "https")
            return absolute.ToString();
        if (!Uri.TryCreate(ServerBaseUrl, UriKind.Absolute, out var server)) return "";
        var b = server.ToString();
        if (!b.EndsWith('/')) b += "/";
        return new Uri(new Uri(b), path.TrimStart('/')).ToString();
    }
}

/// <summary>One key of the settings: what its value must be, and how a value that passes is applied.</summary>
public sealed class SettingRule
{
    private readonly Func<string, bool> _accepts;
    private readonly Action<GameSettings, string> _apply;
    private readonly Func<GameSettings, string> _show;

    internal SettingRule(string key, string expected, Func<string, bool> accepts, Action<GameSettings, string> apply,
        Func<GameSettings, string> show)
    {
        Key = key;
        Expected = expected;
        _accepts = accepts;
        _apply = apply;
        _show = show;
    }

    public string Key { get; }

    /// <summary>What a value must be, for the line that refuses one.</summary>
    public string Expected { get; }

    public bool Accepts(string text) => _accepts(text);

    /// <summary>Applies a value that <see cref="Accepts"/> passed.</summary>
    public void Apply(GameSettings settings, string text) => _apply(settings, text);

    /// <summary>The value the settings hold now, as text.</summary>
    public string Show(GameSettings settings) => _show(settings);
}
