using CinderMarrow.Game.Boot;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Services;

namespace CinderMarrow.Game.Online;

/// <summary>
/// Keeps one rewarded advert loaded, shows it when the menu asks, and credits smaragds when the player has
/// earned the reward. The SDK may raise its events on any thread; each handler hands its work to the main thread.
/// </summary>
public sealed class M_Ad_Rewarded : Component
{
    private string adUnitId = "";
    private M_Global m_Global = null!;
    private M_RemoteConfig m_RemoteConfig = null!;
    private IRewardedAd? rewardedAd;

    /// <summary>The advertising SDK and the unit identifiers; set by the scene builder.</summary>
    internal IAdvertising? ads;
    internal string testUnitId = "";
    internal string productionUnitId = "";

    private AdRetry? _retry;

    protected override void Start()
    {
        m_Global = GetComponent<M_Global>() ?? throw new InvalidOperationException("M_Ad_Rewarded needs M_Global on its object.");
        m_RemoteConfig = GetComponent<M_RemoteConfig>() ?? throw new InvalidOperationException("M_Ad_Rewarded needs M_RemoteConfig on its object.");
    }

    /// <summary>Chooses the unit, creates a new rewarded advert and loads it. The menu calls this each time it starts.</summary>
    public void InitialiseRewardedAd()
    {
        adUnitId = m_Global.v_Ads.showTestAds ? testUnitId : productionUnitId;
        var ad = Sdk.CreateRewarded(adUnitId);
        rewardedAd = ad;
        ad.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        ad.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        ad.OnAdClosed += HandleRewardedAdClosed;
        ad.OnUserEarnedReward += HandleUserEarnedReward;
        Retry.Reset();
        ad.LoadAd(AdRequests.Build(m_Global.v_Ads));
    }

    /// <summary>Shows the advert if it has loaded; otherwise nothing happens.</summary>
    public void ShowRewardedAd()
    {
        if (rewardedAd != null && rewardedAd.IsLoaded()) rewardedAd.Show();
    }

    /// <summary>Loads the same advert again, after a delay that doubles with each failure in a row.</summary>
    public void HandleRewardedAdFailedToLoad(object? sender, AdFailedEventArgs args) => Engine.MainThread.Post(() =>
    {
        Retry.After();
    });

    public void HandleRewardedAdFailedToShow(object? sender, AdFailedEventArgs args) => Engine.MainThread.Post(() => Reload());

    public void HandleRewardedAdClosed(object? sender, EventArgs args) => Engine.MainThread.Post(() => Reload());

    /// <summary>Loads the advert again and adds the remote reward amount to the smaragds; the SDK's amount is ignored.</summary>
    public void HandleUserEarnedReward(object? sender, Reward args) => Engine.MainThread.Post(() =>
    {
        Reload();
        m_Global.v_Savegame.AddInt(SaveFields.Smaragds, m_RemoteConfig.SmaragdAmountEachRewardedAdd);
    });

    private void Reload()
    {
        Retry.Reset();
        LoadAgain();
    }

    protected override void Update() => _retry?.Update();

    protected override void OnDisable() => _retry?.Cancel();

    private void LoadAgain() => rewardedAd?.LoadAd(AdRequests.Build(m_Global.v_Ads));

    private AdRetry Retry => _retry ??= new AdRetry(this, LoadAgain);

    private IAdvertising Sdk => ads ?? throw new InvalidOperationException("M_Ad_Rewarded has no advertising SDK.");
}
