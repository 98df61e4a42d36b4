namespace CinderMarrow.Contracts;

/// <summary>One advert for the advert stand-in to show: what the full-window advert says and for how long.</summary>
/// <param name="Kind"><see cref="Interstitial"/> or <see cref="Rewarded"/>.</param>
public sealed record AdvertCreative(
    string Id, string Kind, string Unit, bool Personalised, string Title, string Body, string Accent, int Seconds)
{
    public const string Interstitial = "interstitial";
    public const string Rewarded = "rewarded";
}
