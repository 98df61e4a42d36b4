/*
 * Turns the load and show steps that its base class calls into the events an interstitial's
 * subscribers hear. Once destroyed, the object goes back to its owner, which may hand it out
 * again.
 */
using CinderMarrow.Contracts;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Net;

namespace CinderMarrow.Platform.Services;

/// <summary>A full-window advert shown between runs: loaded, opening and closed are raised for it.</summary>
public sealed class StandInInterstitialAd : StandInAd, IInterstitialAd
{
    internal StandInInterstitialAd(StandInAdvertising owner, string adUnitId) : base(owner, AdKind.Interstitial, adUnitId) { }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    /// <summary>Never raised: the stand-in's adverts link nowhere.</summary>
    public event EventHandler<EventArgs>? OnAdLeavingApplication { add { } remove { } }

    /// <summary>
    /// The owner keeps at most four. CreateInterstitial returns a kept one if its unit matches and
    /// TryRevive succeeds, so an old reference may later point at a live advert.
    /// </summary>
    private protected override void OnDestroyed() => Owner.Destroyed(this);

    /// <summary>
    /// A handler left on a reused object would hear the next advert's events.
    /// </summary>
    private protected override void ClearHandlers()
    {
        OnAdLoaded = null;
        OnAdFailedToLoad = null;
        OnAdOpening = null;
        OnAdClosed = null;
    }

    private protected override void OnLoaded() => Raise(() => OnAdLoaded, EventArgs.Empty);
    private protected override void OnFailedToLoad(string message) => Raise(() => OnAdFailedToLoad, new AdFailedEventArgs(message));
    /// <summary>
    /// A blocked show raises no event here, unlike the rewarded advert's.
    /// </summary>
    private protected override void OnShowBlocked() { }
    private protected override void OnOpened() => Raise(() => OnAdOpening, EventArgs.Empty);
    private protected override void OnCountdownEnded() { }
    private protected override void OnClosed() => Raise(() => OnAdClosed, EventArgs.Empty);
}
