using CinderMarrow.Game.Boot;
using CinderMarrow.Platform.Services;

namespace CinderMarrow.Game.Online;

/// <summary>Builds advert requests.</summary>
internal static class AdRequests
{
    // A request cannot be changed once built, so the two there are are made once and handed out again.
    private static readonly AdRequest Personalised = new AdRequest.Builder().Build();
    private static readonly AdRequest NonPersonalised = new AdRequest.Builder().AddExtra("npa", "1").Build();

    /// <summary>Without consent to personalised adverts the request asks for non-personalised ones ("npa" = "1").</summary>
    public static AdRequest Build(V_Ads ads) => ads.personalizedAds ? Personalised : NonPersonalised;
}
