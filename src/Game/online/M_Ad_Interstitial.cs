using CinderMarrow.Game.Boot;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Services;

namespace CinderMarrow.Game.Online;

/// <summary>
/// Keeps one interstitial advert loaded and shows it when a run end asks for it. The SDK may raise its events
/// on any thread; each handler hands its work to the main thread.
/// </summary>
public sealed class M_Ad_Interstitial : Component
{
    public IInterstitialAd? interstitial;
    private string adUnitId = "";
    private M_Global m_Global = null!;

    /// <summary>The advertising SDK and the unit identifiers; set by the scene builder.</summary>
    internal IAdvertising? ads;
    internal string testUnitId = "";
    internal string productionUnitId = "";

    private AdRetry? _retry;

    // The handlers as delegates made once: each advert is subscribed and unsubscribed with the same ones.
    private EventHandler<EventArgs>? _onLoaded, _onOpened, _onClosed, _onLeaving;
    private EventHandler<AdFailedEventArgs>? _onFailedToLoad;

    protected override void Start()
    {
        m_Global = GetComponent<M_Global>() ?? throw new InvalidOperationException("M_Ad_Interstitial needs M_Global on its object.");
        InitialiseInterstitialdAd();
    }

    /// <summary>Chooses the unit, initialises the SDK and requests an advert.</summary>
    public void InitialiseInterstitialdAd()
    {
        adUnitId = m_Global.v_Ads.showTestAds ? testUnitId : productionUnitId;
        Sdk.Initialize(static _ => { });
        RequestInterstitial();
    }

    /// <summary>Creates a new interstitial advert and loads it.</summary>
    public void RequestInterstitial()
    {
        var ad = Sdk.CreateInterstitial(adUnitId);
        interstitial = ad;
        ad.OnAdLoaded += _onLoaded ??= HandleOnAdLoaded;
        ad.OnAdFailedToLoad += _onFailedToLoad ??= HandleOnAdFailedToLoad;
        ad.OnAdOpening += _onOpened ??= HandleOnAdOpened;
        ad.OnAdClosed += _onClosed ??= HandleOnAdClosed;
        ad.OnAdLeavingApplication += _onLeaving ??= HandleOnAdLeavingApplication;
        ad.LoadAd(AdRequests.Build(m_Global.v_Ads));
    }

    /// <summary>Shows the advert if it has loaded; otherwise nothing happens.</summary>
    public void ShowInterstitialAd()
    {
        if (interstitial != null && interstitial.IsLoaded()) interstitial.Show();
    }

    public void HandleOnAdLoaded(object? sender, EventArgs args) => Engine.MainThread.Post(() =>
    {
        Retry.Reset();
        Log.Write("Ad loading.");
    });

    /// <summary>Drops the advert and asks for a new one after a delay that doubles with each failure in a row.</summary>
    public void HandleOnAdFailedToLoad(object? sender, AdFailedEventArgs args) => Engine.MainThread.Post(() =>
    {
        DestroyInterstitial();
        Log.Write($"Loading failed: {args.Message}");
        Retry.After();
    });

    public void HandleOnAdOpened(object? sender, EventArgs args) => Engine.MainThread.Post(() => Log.Write("Ad opened."));

    public void HandleOnAdClosed(object? sender, EventArgs args) => Engine.MainThread.Post(() =>
    {
        DestroyInterstitial();
        Log.Write("Ad closed.");
        InitialiseInterstitialdAd();
    });

    public void HandleOnAdLeavingApplication(object? sender, EventArgs args) => Engine.MainThread.Post(() =>
    {
        Log.Write("Ad closed application.");
        InitialiseInterstitialdAd();
    });

    protected override void Update() => _retry?.Update();

    protected override void OnDisable() => _retry?.Cancel();

    private AdRetry Retry => _retry ??= new AdRetry(this, InitialiseInterstitialdAd);

    private IAdvertising Sdk => ads ?? throw new InvalidOperationException("M_Ad_Interstitial has no advertising SDK.");

    /// <summary>Destroys the current advert; its handlers go with it.</summary>
    private void DestroyInterstitial()
    {
        var ad = interstitial;
        if (ad == null) return;
        interstitial = null;
        ad.OnAdLoaded -= _onLoaded;
        ad.OnAdFailedToLoad -= _onFailedToLoad;
        ad.OnAdOpening -= _onOpened;
        ad.OnAdClosed -= _onClosed;
        ad.OnAdLeavingApplication -= _onLeaving;
        ad.Destroy();
    }
}
