namespace CinderMarrow.Game;

/// <summary>
/// Addresses and identifiers that tie the game to its server and outside accounts. A plain class with
/// settable properties, so a host can bind it from its configuration sources.
/// </summary>
public sealed class GameSettings
{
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

    /// <summary>Codes the menu's code field accepts.</summary>
    public List<string> TesterCodes { get; set; } = new();

    /// <summary>How long start-up waits for the cloud save before it counts it as empty.</summary>
    public double StartupWaitTimeoutSeconds { get; set; } = 10;

    /// <summary>Time-out of one connectivity probe.</summary>
    public double ConnectivityTimeoutSeconds { get; set; } = 10;

    /// <summary>Time-out of one request to the game services (sign-in, cloud save, scores, the screens' data).</summary>
    public double GameServicesTimeoutSeconds { get; set; } = 10;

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
