namespace CinderMarrow.Game.Boot;

/// <summary>Advertising consent flags, owned by <see cref="M_Global"/>.</summary>
public sealed class V_Ads
{
    /// <summary>The consent window has been answered.</summary>
    public bool gdprWindowShown;

    /// <summary>The player allows personalised adverts.</summary>
    public bool personalizedAds;

    /// <summary>Advert requests use the test units instead of the production units.</summary>
    public bool showTestAds = true;
}
