using CinderMarrow.Game.Boot;
using CinderMarrow.Platform.Services;

namespace CinderMarrow.Game.Online;

/// <summary>Builds advert requests and paces the retries of failed loads.</summary>
internal static class AdRequests
{
    public const float FirstRetryDelaySeconds = 1f;
    public const float MaxRetryDelaySeconds = 60f;

    /// <summary>Without consent to personalised adverts the request asks for non-personalised ones ("npa" = "1").</summary>
    public static AdRequest Build(V_Ads ads)
    {
        var builder = new AdRequest.Builder();
        if (!ads.personalizedAds) builder.AddExtra("npa", "1");
        return builder.Build();
    }

    public static float NextDelay(float delay) => Math.Min(delay * 2f, MaxRetryDelaySeconds);
}
