namespace CinderMarrow.Platform.Services;

/// <summary>
/// An advert request with its string extras (for example "npa" = "1" for non-personalised adverts). It cannot be
/// changed once built, so one request may be loaded again and again.
/// </summary>
public sealed class AdRequest
{
    private AdRequest(IReadOnlyDictionary<string, string> extras) => Extras = extras;

    public IReadOnlyDictionary<string, string> Extras { get; }

    public sealed class Builder
    {
        private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

        public Builder AddExtra(string key, string value)
        {
            _extras[key] = value;
            return this;
        }

        public AdRequest Build() => new(new System.Collections.ObjectModel.ReadOnlyDictionary<string, string>(
            new Dictionary<string, string>(_extras, StringComparer.Ordinal)));
    }
}

public sealed class AdFailedEventArgs : EventArgs
{
    public AdFailedEventArgs(string message) => Message = message;
    public string Message { get; }
}

public sealed class Reward : EventArgs
{
    public Reward(string type, double amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }
    public double Amount { get; }
}

public sealed class InitializationStatus
{
    public InitializationStatus(bool ready) => Ready = ready;
    public bool Ready { get; }
}

/// <summary>
/// An advertising SDK. Like real SDKs, its events may be raised on any thread: handlers that touch game state
/// must hand their work to <see cref="MainThread"/>.
/// </summary>
public interface IAdvertising
{
    void Initialize(Action<InitializationStatus> onComplete);
    IInterstitialAd CreateInterstitial(string adUnitId);
    IRewardedAd CreateRewarded(string adUnitId);
}

public interface IInterstitialAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;
    string AdUnitId { get; }
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
    void Destroy();
}

public interface IRewardedAd
{
    event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
    event EventHandler<AdFailedEventArgs>? OnAdFailedToShow;
    event EventHandler<Reward>? OnUserEarnedReward;
    event EventHandler<EventArgs>? OnAdClosed;
    string AdUnitId { get; }
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
}
