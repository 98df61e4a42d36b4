/*
 * Stands in for the remote settings, the advertising SDK and the game-services platform, so that
 * the game boots without a network. Remote settings and game services post their answers to the
 * main thread, so a caller gets them after its own call has returned. Advertising raises its
 * events on a worker thread and waits for it, so handlers have finished when the call returns.
 * Boot creates the three for each start, and tests steer them through settable properties and read
 * the calls they record.
 */
using CinderMarrow.Contracts;
using System.Text;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Services;

namespace CinderMarrow.Game.Tests.Boot;

/// <summary>Remote settings with a chosen origin and values; answers on the next frame.</summary>
internal sealed class FakeRemoteConfig(MainThread mainThread, ConfigOrigin origin, IReadOnlyDictionary<string, int> values) : IRemoteConfig
{
    /// <summary>
    /// Read when the posted answer runs, so a handler added after FetchConfigs but before that
    /// still gets it.
    /// </summary>
    public event Action<ConfigResponse>? FetchCompleted;

    public int Fetches { get; private set; }

    /// <summary>
    /// Both attribute objects are ignored and the request status is Success, so a test varies the
    /// outcome through the origin and the values alone.
    /// </summary>
    public void FetchConfigs(object userAttributes, object appAttributes)
    {
        Fetches++;
        mainThread.Post(() => FetchCompleted?.Invoke(new ConfigResponse(origin, ConfigRequestStatus.Success)));
    }

    /// <summary>
    /// Looks at the values alone, whatever the origin; a missing key gives the caller's default.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;
}

/// <summary>One advert load as the SDK saw it.</summary>
internal sealed record AdLoad(string Kind, string UnitId, IReadOnlyDictionary<string, string> Extras, double GameTime);

/// <summary>
/// An advertising SDK whose loads succeed or fail at once. Like real SDKs it raises its events on another
/// thread; the caller's handlers must hand them to the main thread.
/// </summary>
internal sealed class FakeAdvertising(Func<double> gameTime) : IAdvertising
{
    /// <summary>
    /// Read at the start of each load, so a change affects later loads and not one already made.
    /// </summary>
    public bool LoadsSucceed { get; set; } = true;
    public List<AdLoad> Loads { get; } = new();
    /// <summary>
    /// Kept in order of creation and never removed, even when destroyed, so a test finds the newest
    /// at [^1] and the first at [0].
    /// </summary>
    public List<FakeInterstitial> Interstitials { get; } = new();
    public List<FakeRewarded> Rewarded { get; } = new();

    /// <summary>
    /// Reports success whatever LoadsSucceed says, and has called onComplete by the time it
    /// returns.
    /// </summary>
    public void Initialize(Action<InitializationStatus> onComplete) => OnWorker(() => onComplete(new InitializationStatus(true)));

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new FakeInterstitial(this, adUnitId);
        Interstitials.Add(ad);
        return ad;
    }

    public IRewardedAd CreateRewarded(string adUnitId)
    {
        var ad = new FakeRewarded(this, adUnitId);
        Rewarded.Add(ad);
        return ad;
    }

    /// <summary>
    /// Called before the outcome of a load is known, so failed loads are listed too, with the game
    /// time of the request.
    /// </summary>
    internal void Record(string kind, string unit, AdRequest request) => Loads.Add(new AdLoad(kind, unit, request.Extras, gameTime()));

    /// <summary>Runs on a thread of its own and returns once it is done.</summary>
    internal static void OnWorker(Action action)
    {
        // Join makes the events deterministic and lets the caller see what the worker wrote. A
        // handler must post to the main thread and not wait for it, as the calling thread is
        // blocked here.
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }
}

/// <summary>
/// An interstitial whose events a test fires by hand. LoadAd settles its state at once, while Close
/// and LeaveApplication raise their event without checking that the advert was shown.
/// </summary>
internal sealed class FakeInterstitial(FakeAdvertising sdk, string unitId) : IInterstitialAd
{
    /// <summary>
    /// Set by the latest load and left alone by Show and Close, so a loaded advert stays loaded
    /// until it is destroyed or a later load fails.
    /// </summary>
    private bool _loaded;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public string AdUnitId => unitId;
    public bool Destroyed { get; private set; }
    public int Shows { get; private set; }

    /// <summary>
    /// Records the request first, then sets the flag before raising the event, so a handler that
    /// asks IsLoaded sees the new state.
    /// </summary>
    public void LoadAd(AdRequest request)
    {
        sdk.Record("interstitial", unitId, request);
        var ok = sdk.LoadsSucceed;
        FakeAdvertising.OnWorker(() =>
        {
            _loaded = ok;
            if (ok) OnAdLoaded?.Invoke(this, EventArgs.Empty);
            else OnAdFailedToLoad?.Invoke(this, new AdFailedEventArgs("No fill"));
        });
    }

    public bool IsLoaded() => _loaded && !Destroyed;

    /// <summary>
    /// Counts and opens even when nothing is loaded, which lets a test catch a caller that did not
    /// ask IsLoaded.
    /// </summary>
    public void Show()
    {
        Shows++;
        FakeAdvertising.OnWorker(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    public void Close() => FakeAdvertising.OnWorker(() => OnAdClosed?.Invoke(this, EventArgs.Empty));

    public void LeaveApplication() => FakeAdvertising.OnWorker(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));

    /// <summary>
    /// Sets the flag that IsLoaded reads and raises no event.
    /// </summary>
    public void Destroy() => Destroyed = true;
}

/// <summary>
/// A rewarded advert that is spent by showing it: one load allows one Show. Reward, failure and
/// close come from the test in the order it chooses, and none of them depends on Showing.
/// </summary>
internal sealed class FakeRewarded(FakeAdvertising sdk, string unitId) : IRewardedAd
{
    private bool _loaded;

    public event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
    public event EventHandler<AdFailedEventArgs>? OnAdFailedToShow;
    public event EventHandler<Reward>? OnUserEarnedReward;
    public event EventHandler<EventArgs>? OnAdClosed;

    public string AdUnitId => unitId;
    public bool Showing { get; private set; }

    /// <summary>
    /// Success raises no event, so a caller learns of it from IsLoaded; a failure is reported
    /// through OnAdFailedToLoad.
    /// </summary>
    public void LoadAd(AdRequest request)
    {
        sdk.Record("rewarded", unitId, request);
        var ok = sdk.LoadsSucceed;
        FakeAdvertising.OnWorker(() =>
        {
            _loaded = ok;
            if (!ok) OnAdFailedToLoad?.Invoke(this, new AdFailedEventArgs("No fill"));
        });
    }

    public bool IsLoaded() => _loaded;

    /// <summary>
    /// Does nothing without a loaded advert, so Showing turns true only after a successful load.
    /// Clearing the flag means that a second show needs another load.
    /// </summary>
    public void Show()
    {
        if (!_loaded) return;
        _loaded = false;
        Showing = true;
    }

    /// <summary>The countdown ran out: the SDK reports a reward of its own amount, which the game ignores.</summary>
    public void EarnReward() => FakeAdvertising.OnWorker(() => OnUserEarnedReward?.Invoke(this, new Reward("smaragds", 99)));

    /// <summary>
    /// Raises the event alone; Showing and the loaded flag keep their values.
    /// </summary>
    public void FailToShow() => FakeAdvertising.OnWorker(() => OnAdFailedToShow?.Invoke(this, new AdFailedEventArgs("Broken")));

    /// <summary>
    /// Showing is cleared before the event, so a handler already finds the advert gone.
    /// </summary>
    public void Close()
    {
        Showing = false;
        FakeAdvertising.OnWorker(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }
}

/// <summary>
/// A game-services platform: sign-in succeeds or fails, one cloud saved game (none when null), answers on the
/// next frame. An open that should never answer stands for an unreachable platform; one that answers with an
/// error status for a saved game that cannot be opened.
/// </summary>
internal sealed class FakeGameServices(MainThread mainThread) : IGameServices
{
    public bool SignInSucceeds { get; set; }
    /// <summary>
    /// When false, OpenSavedGame drops the callback altogether, so the caller has to end the wait
    /// itself.
    /// </summary>
    public bool OpenAnswers { get; set; } = true;
    public SavedGameRequestStatus OpenStatus { get; set; } = SavedGameRequestStatus.Success;
    /// <summary>
    /// Replaced by each commit, so a later read returns what the game saved last.
    /// </summary>
    public string? CloudSave { get; set; }
    public List<string> Commits { get; } = new();
    public List<string> Achievements { get; } = new();
    public bool IsOnline => true;
    public bool IsAuthenticated { get; private set; }
    public string UserName => IsAuthenticated ? "Tester" : "";
    public string PlayerId => IsAuthenticated ? "tester" : "";
    public IGameServicesScreens? Screens { get; set; }

    public void Initialize() { }

    /// <summary>
    /// SignInSucceeds is read when the posted answer runs, and IsAuthenticated is set before the
    /// callback, which can therefore rely on it.
    /// </summary>
    public void Authenticate(Action<bool> onResult) => mainThread.Post(() =>
    {
        IsAuthenticated = SignInSucceeds;
        onResult(SignInSucceeds);
    });

    /// <summary>
    /// The status is fixed at the call, so changing OpenStatus afterwards does not alter an answer
    /// on its way. Metadata comes with Success alone; other statuses pass null.
    /// </summary>
    public void OpenSavedGame(string name, Action<SavedGameRequestStatus, SavedGameMetadata?> onOpened)
    {
        if (!OpenAnswers) return;
        var status = OpenStatus;
        mainThread.Post(() => onOpened(status, status == SavedGameRequestStatus.Success
            ? new SavedGameMetadata(name, "", DateTime.UnixEpoch, TimeSpan.Zero)
            : null));
    }

    /// <summary>
    /// Reads CloudSave when the answer runs, so it includes a commit posted earlier. With no cloud
    /// save it still reports Success, with an empty array.
    /// </summary>
    public void ReadSavedGame(SavedGameMetadata game, Action<SavedGameRequestStatus, byte[]> onRead) =>
        mainThread.Post(() => onRead(SavedGameRequestStatus.Success, Encoding.ASCII.GetBytes(CloudSave ?? "")));

    /// <summary>
    /// The bytes are decoded at the call, so the caller may reuse the array. The commit is stored
    /// just before the callback, whether or not anyone is signed in.
    /// </summary>
    public void CommitSavedGame(SavedGameMetadata game, string newDescription, byte[] data, Action<SavedGameRequestStatus, SavedGameMetadata?> onCommitted)
    {
        var text = Encoding.ASCII.GetString(data);
        mainThread.Post(() =>
        {
            Commits.Add(text);
            CloudSave = text;
            onCommitted(SavedGameRequestStatus.Success, game);
        });
    }

    /// <summary>
    /// Succeeds only if signed in when the answer runs; the score itself is not kept.
    /// </summary>
    public void ReportScore(long score, string leaderboardId, Action<bool> onReported) => mainThread.Post(() => onReported(IsAuthenticated));

    /// <summary>
    /// The id is recorded at once and without a sign-in check, so a test can read it before the
    /// answer arrives. The percentage is ignored.
    /// </summary>
    public void ReportProgress(string achievementId, double percent, Action<bool> onReported)
    {
        Achievements.Add(achievementId);
        mainThread.Post(() => onReported(true));
    }

    /// <summary>
    /// Reports success but records nothing, so Achievements does not show increments.
    /// </summary>
    public void IncrementAchievement(string achievementId, int steps, Action<bool> onReported) => mainThread.Post(() => onReported(true));

    public int AchievementsShown { get; private set; }
    public int LeaderboardShown { get; private set; }

    /// <summary>
    /// Counts the request even when no screens are attached, so a test can check it without any
    /// user interface.
    /// </summary>
    public void ShowAchievementsUI()
    {
        AchievementsShown++;
        Screens?.ShowAchievements(this);
    }

    public void ShowLeaderboardUI()
    {
        LeaderboardShown++;
        Screens?.ShowLeaderboard(this);
    }

    /// <summary>What the screens' data requests answer; a failure while null.</summary>
    public LeaderboardPage? Board { get; set; }
    /// <summary>
    /// An empty list still counts as an answer; null alone makes the request fail.
    /// </summary>
    public IReadOnlyList<AchievementState>? AchievementList { get; set; }

    public void LoadLeaderboard(string leaderboardId, Action<ServiceAnswer<LeaderboardPage>> onLoaded) => mainThread.Post(() =>
        onLoaded(Board is { } board ? ServiceAnswer<LeaderboardPage>.Ok(board) : ServiceAnswer<LeaderboardPage>.Failed("No leaderboard here.")));

    public void LoadAchievements(Action<ServiceAnswer<IReadOnlyList<AchievementState>>> onLoaded) => mainThread.Post(() =>
        onLoaded(AchievementList is { } list
            ? ServiceAnswer<IReadOnlyList<AchievementState>>.Ok(list)
            : ServiceAnswer<IReadOnlyList<AchievementState>>.Failed("No achievements here.")));

    /// <summary>Daily climbs reported, as (day, score, ghost).</summary>
    public List<(int Day, long Score, byte[] Ghost)> DailyClimbs { get; } = new();

    /// <summary>
    /// Keeps the climb before answering with a failure, so a test sees what was sent although the
    /// game is told that it was refused.
    /// </summary>
    public void ReportDailyClimb(int day, long score, byte[] ghost, Action<ServiceAnswer<DailyScoreReply>> onReported)
    {
        DailyClimbs.Add((day, score, ghost));
        mainThread.Post(() => onReported(ServiceAnswer<DailyScoreReply>.Failed("No daily boards here.")));
    }

    /// <summary>
    /// Like the requests below, it fails with a fixed message, posted so that the caller meets the
    /// same timing as with a real answer.
    /// </summary>
    public void LoadDailyBoard(int day, Action<ServiceAnswer<DailyBoardReply>> onLoaded) =>
        mainThread.Post(() => onLoaded(ServiceAnswer<DailyBoardReply>.Failed("No daily boards here.")));

    public void LoadGhost(int day, string playerId, Action<ServiceAnswer<GhostReply>> onLoaded) =>
        mainThread.Post(() => onLoaded(ServiceAnswer<GhostReply>.Failed("No ghosts here.")));

    public void ChangeName(string name, Action<ServiceAnswer<string>> onChanged) =>
        mainThread.Post(() => onChanged(ServiceAnswer<string>.Failed("Names are fixed here.")));

    public void CreateJoinCode(Action<ServiceAnswer<JoinCode>> onCreated) =>
        mainThread.Post(() => onCreated(ServiceAnswer<JoinCode>.Failed("No codes here.")));

    public void JoinWithCode(string code, Action<ServiceAnswer<string>> onJoined) =>
        mainThread.Post(() => onJoined(ServiceAnswer<string>.Failed("No codes here.")));

    /// <summary>
    /// No choice is ever pending, so FinishLinkChoice has nothing to do.
    /// </summary>
    public bool LinkChoicePending => false;

    public void FinishLinkChoice() { }

    public void LoadSavedGameVersions(string name, Action<ServiceAnswer<IReadOnlyList<SavedGameVersion>>> onLoaded) =>
        mainThread.Post(() => onLoaded(ServiceAnswer<IReadOnlyList<SavedGameVersion>>.Failed("No versions here.")));

    public void KeepSavedGameCopy(string name, string description, byte[] data, Action<ServiceAnswer<SavedGameVersion>> onKept) =>
        mainThread.Post(() => onKept(ServiceAnswer<SavedGameVersion>.Failed("No versions here.")));

    public void RestoreSavedGameVersion(string name, long versionId, Action<ServiceAnswer<SavedGameMetadata>> onRestored) =>
        mainThread.Post(() => onRestored(ServiceAnswer<SavedGameMetadata>.Failed("No versions here.")));

    public void LoadDevices(Action<ServiceAnswer<IReadOnlyList<LinkedDevice>>> onLoaded) =>
        mainThread.Post(() => onLoaded(ServiceAnswer<IReadOnlyList<LinkedDevice>>.Failed("No devices here.")));

    public void RemoveDevice(string deviceId, Action<ServiceAnswer<string>> onRemoved) =>
        mainThread.Post(() => onRemoved(ServiceAnswer<string>.Failed("No devices here.")));
}
