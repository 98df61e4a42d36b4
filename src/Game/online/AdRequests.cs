using CinderMarrow.Game.Boot;
using CinderMarrow.Platform.Services;

namespace CinderMarrow.Game.Online;

/// <summary>Builds advert requests.</summary>
internal static class AdRequests
{
    /// <summary>Without consent to personalised adverts the request asks for non-personalised ones ("npa" = "1").</summary>
    public static AdRequest Build(V_Ads ads)
    {
        var builder = new AdRequest.Builder();
        if (!ads.personalizedAds) builder.AddExtra("npa", "1");
        return builder.Build();
    }
}
