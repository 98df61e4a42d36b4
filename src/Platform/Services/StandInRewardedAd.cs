/*
 * Maps the base class's advert steps to a rewarded advert's events, with the reward tied to the
 * end of the countdown and not to closing. Loading and opening raise nothing, and a destroyed
 * advert is not handed back for reuse.
 */
using CinderMarrow.Contracts;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Net;

namespace CinderMarrow.Platform.Services;

/// <summary>An advert watched for a reward: the reward is earned when its countdown ends, before it is closed.</summary>
public sealed class StandInRewardedAd : StandInAd, IRewardedAd
{
    public const string RewardType = "smaragd";
    public const double RewardAmount = 1;

    internal StandInRewardedAd(StandInAdvertising owner, string adUnitId) : base(owner, AdKind.Rewarded, adUnitId) { }

    public event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
    public event EventHandler<AdFailedEventArgs>? OnAdFailedToShow;
    public event EventHandler<Reward>? OnUserEarnedReward;
    public event EventHandler<EventArgs>? OnAdClosed;

    private protected override void ClearHandlers()
    {
        OnAdFailedToLoad = null;
        OnAdFailedToShow = null;
        OnUserEarnedReward = null;
        OnAdClosed = null;
    }

    private protected override void OnLoaded() { }
    /// <summary>
    /// Raise gets a lambda, not the delegate, so the subscribers are read when Raise calls it.
    /// </summary>
    private protected override void OnFailedToLoad(string message) => Raise(() => OnAdFailedToLoad, new AdFailedEventArgs(message));
    private protected override void OnShowBlocked() => Raise(() => OnAdFailedToShow, new AdFailedEventArgs("Another advert is showing"));
    private protected override void OnOpened() { }
    /// <summary>
    /// Closing has its own hook and pays nothing, so a handler must grant the reward here: 1
    /// "smaragd" for each raise.
    /// </summary>
    private protected override void OnCountdownEnded() => Raise(() => OnUserEarnedReward, new Reward(RewardType, RewardAmount));
    private protected override void OnClosed() => Raise(() => OnAdClosed, EventArgs.Empty);
}
