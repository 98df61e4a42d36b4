/*
 * Stands in for the game's online account with fixed answers, so callers can run their usual
 * callback paths with no server. A request checks its callback at once and then posts a failure to
 * the engine's main thread queue, so the callback does not run inside the request. The failure
 * takes one of three forms: false, a TimeoutError status, or a failed ServiceAnswer carrying
 * OfflineReason. Arguments other than the callback are ignored, and nothing is kept to send later.
 */
using CinderMarrow.Contracts;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.Services;

/// <summary>
/// A game-services platform that cannot be reached: nobody is signed in, sign-in fails, saved games cannot be
/// opened, read or written, and reports are not recorded. Every answer comes on the main thread, on the next
/// frame, as a real platform's would.
/// </summary>
public sealed class UnreachableGameServices : IGameServices
{
    /// <summary>The reason every account request gives.</summary>
    public const string OfflineReason = "Offline: there is no game server.";

    private readonly Engine _game;

    public UnreachableGameServices(Engine game)
    {
        ArgumentNullException.ThrowIfNull(game);
        _game = game;
    }

    public bool IsOnline => false;
    public bool IsAuthenticated => false;
    public string UserName => "";
    public string PlayerId => "";
    /// <summary>
    /// May stay null; the two Show methods then only write a log line.
    /// </summary>
    public IGameServicesScreens? Screens { get; set; }

    public void Initialize() { }

    public void Authenticate(Action<bool> onResult)
    {
        // Checked before posting, so a null callback throws in the caller and not later, when the
        // posted action runs.
        ArgumentNullException.ThrowIfNull(onResult);
        _game.MainThread.Post(() => onResult(false));
    }

    public void OpenSavedGame(string name, Action<SavedGameRequestStatus, SavedGameMetadata?> onOpened)
    {
        ArgumentNullException.ThrowIfNull(onOpened);
        _game.MainThread.Post(() => onOpened(SavedGameRequestStatus.TimeoutError, null));
    }

    public void ReadSavedGame(SavedGameMetadata game, Action<SavedGameRequestStatus, byte[]> onRead)
    {
        ArgumentNullException.ThrowIfNull(onRead);
        // The data is an empty array and not null, so only the status tells this failure from a
        // save with no bytes.
        _game.MainThread.Post(() => onRead(SavedGameRequestStatus.TimeoutError, []));
    }

    /// <summary>
    /// The bytes are dropped here, so a caller that needs them must keep its own copy after the
    /// TimeoutError.
    /// </summary>
    public void CommitSavedGame(SavedGameMetadata game, string newDescription, byte[] data,
        Action<SavedGameRequestStatus, SavedGameMetadata?> onCommitted)
    {
        ArgumentNullException.ThrowIfNull(onCommitted);
        _game.MainThread.Post(() => onCommitted(SavedGameRequestStatus.TimeoutError, null));
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> onReported) => AnswerFalse(onReported);

    public void ReportProgress(string achievementId, double percent, Action<bool> onReported) => AnswerFalse(onReported);

    public void IncrementAchievement(string achievementId, int steps, Action<bool> onReported) => AnswerFalse(onReported);

    public void ShowAchievementsUI()
    {
        // The screen is given this object, so any list it loads through it is refused with
        // OfflineReason.
        if (Screens != null) Screens.ShowAchievements(this);
        else _game.Log.Write("Game services unreachable: no achievements screen.");
    }

    public void ShowLeaderboardUI()
    {
        if (Screens != null) Screens.ShowLeaderboard(this);
        else _game.Log.Write("Game services unreachable: no leaderboard screen.");
    }

    public void LoadLeaderboard(string leaderboardId, Action<ServiceAnswer<LeaderboardPage>> onLoaded) => Refuse(onLoaded);

    public void LoadAchievements(Action<ServiceAnswer<IReadOnlyList<AchievementState>>> onLoaded) => Refuse(onLoaded);

    public void ReportDailyClimb(int day, long score, byte[] ghost, Action<ServiceAnswer<DailyScoreReply>> onReported) => Refuse(onReported);

    public void LoadDailyBoard(int day, Action<ServiceAnswer<DailyBoardReply>> onLoaded) => Refuse(onLoaded);

    public void LoadGhost(int day, string playerId, Action<ServiceAnswer<GhostReply>> onLoaded) => Refuse(onLoaded);

    public void ChangeName(string name, Action<ServiceAnswer<string>> onChanged) => Refuse(onChanged);

    public void CreateJoinCode(Action<ServiceAnswer<JoinCode>> onCreated) => Refuse(onCreated);

    public void JoinWithCode(string code, Action<ServiceAnswer<string>> onJoined) => Refuse(onJoined);

    /// <summary>
    /// With no link choice ever pending, FinishLinkChoice has nothing to do.
    /// </summary>
    public bool LinkChoicePending => false;

    public void FinishLinkChoice() { }

    public void LoadSavedGameVersions(string name, Action<ServiceAnswer<IReadOnlyList<SavedGameVersion>>> onLoaded) => Refuse(onLoaded);

    public void KeepSavedGameCopy(string name, string description, byte[] data, Action<ServiceAnswer<SavedGameVersion>> onKept) => Refuse(onKept);

    public void RestoreSavedGameVersion(string name, long versionId, Action<ServiceAnswer<SavedGameMetadata>> onRestored) => Refuse(onRestored);

    public void LoadDevices(Action<ServiceAnswer<IReadOnlyList<LinkedDevice>>> onLoaded) => Refuse(onLoaded);

    public void RemoveDevice(string deviceId, Action<ServiceAnswer<string>> onRemoved) => Refuse(onRemoved);

    /// <summary>
    /// T is inferred from the callback, so one method serves requests with different reply types:
    /// LoadGhost, for example, gets a failed ServiceAnswer of GhostReply.
    /// </summary>
    private void Refuse<T>(Action<ServiceAnswer<T>> onAnswer) where T : class
    {
        ArgumentNullException.ThrowIfNull(onAnswer);
        _game.MainThread.Post(() => onAnswer(ServiceAnswer<T>.Failed(OfflineReason)));
    }

    /// <summary>
    /// Shared by the score, progress and achievement reports: ReportScore(1200, ...) discards the
    /// 1200 and later calls onReported(false).
    /// </summary>
    private void AnswerFalse(Action<bool> onReported)
    {
        ArgumentNullException.ThrowIfNull(onReported);
        _game.MainThread.Post(() => onReported(false));
    }
}
