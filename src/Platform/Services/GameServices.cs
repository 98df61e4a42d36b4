using CinderMarrow.Contracts;

namespace CinderMarrow.Platform.Services;

public enum SavedGameRequestStatus { Success, TimeoutError, InternalError, AuthenticationError, BadInputError }

/// <summary>What the platform knows of one cloud saved game.</summary>
public sealed record SavedGameMetadata(string Name, string Description, DateTime LastModifiedUtc, TimeSpan TotalTimePlayed);

/// <summary>One row of a leaderboard.</summary>
public sealed record LeaderboardEntry(long Rank, string PlayerId, string Name, long Score);

/// <summary>The top of a leaderboard and the signed-in player's own row (null when they have no score there).</summary>
public sealed record LeaderboardPage(string BoardId, IReadOnlyList<LeaderboardEntry> Entries, LeaderboardEntry? Me);

/// <summary>
/// An achievement with the signed-in player's state; steps count only for incremental ones. When it was unlocked,
/// where the platform says.
/// </summary>
public sealed record AchievementState(string Id, string Name, string Description, bool Incremental, int TotalSteps,
    int CurrentSteps, bool Unlocked, DateTime? UnlockedAtUtc = null);

/// <summary>
/// One kept version of a cloud saved game: when and by which device it was written, whether the saved game holds it
/// now (<see cref="Current"/>) or it is a copy kept aside (<see cref="Kept"/>), and its data.
/// </summary>
public sealed record SavedGameVersion(long VersionId, string Description, DateTime WrittenAtUtc, string DeviceName, bool Kept,
    bool Current, string Data);

/// <summary>A device signed in as the player; <see cref="Current"/> is this one.</summary>
public sealed record LinkedDevice(string DeviceId, string Name, DateTime LastSeenUtc, bool Current);

/// <summary>A one-time code that lets another install join this player's account.</summary>
public sealed record JoinCode(string Code, DateTime ExpiresAtUtc);

/// <summary>The answer of an account or screen request: a value, or a short reason fit to show the player.</summary>
public readonly record struct ServiceAnswer<T>(T? Value, string? Failure) where T : class
{
    public bool Succeeded => Failure == null && Value != null;

    public static ServiceAnswer<T> Ok(T value) => new(value, null);

    public static ServiceAnswer<T> Failed(string reason) => new(null, reason);
}

/// <summary>The platform's own screens, drawn over the game in the game's look.</summary>
public interface IGameServicesScreens
{
    void ShowAchievements(IGameServices services);
    void ShowLeaderboard(IGameServices services);
}

/// <summary>
/// A game-services platform: sign-in, cloud saved games, leaderboards and achievements with their own screens.
/// Every answer arrives later, on the main thread.
/// </summary>
public interface IGameServices
{
    /// <summary>Configures the platform (saved games on, e-mail requested, debug logging) and makes it the active one.</summary>
    void Initialize();
    /// <summary>False when the game has no game-services server at all (an offline game).</summary>
    bool IsOnline { get; }
    bool IsAuthenticated { get; }
    string UserName { get; }
    /// <summary>The signed-in player's id; empty when nobody is signed in.</summary>
    string PlayerId { get; }
    /// <summary>Draws the achievements and leaderboard screens; without them the Show calls only log.</summary>
    IGameServicesScreens? Screens { get; set; }
    void Authenticate(Action<bool> onResult);
    /// <summary>Opens the saved game, resolving conflicts by keeping the longest play time.</summary>
    void OpenSavedGame(string name, Action<SavedGameRequestStatus, SavedGameMetadata?> onOpened);
    void ReadSavedGame(SavedGameMetadata game, Action<SavedGameRequestStatus, byte[]> onRead);
    void CommitSavedGame(SavedGameMetadata game, string newDescription, byte[] data, Action<SavedGameRequestStatus, SavedGameMetadata?> onCommitted);
    void ReportScore(long score, string leaderboardId, Action<bool> onReported);
    void ReportProgress(string achievementId, double percent, Action<bool> onReported);
    void IncrementAchievement(string achievementId, int steps, Action<bool> onReported);
    void ShowAchievementsUI();
    void ShowLeaderboardUI();

    /// <summary>The top 100 of a leaderboard with the player's own row.</summary>
    void LoadLeaderboard(string leaderboardId, Action<ServiceAnswer<LeaderboardPage>> onLoaded);
    /// <summary>Every achievement with the player's state.</summary>
    void LoadAchievements(Action<ServiceAnswer<IReadOnlyList<AchievementState>>> onLoaded);
    /// <summary>Reports a daily climb of <paramref name="day"/> (UTC day number) with its ghost path; the answer holds the day's best and rank.</summary>
    void ReportDailyClimb(int day, long score, byte[] ghost, Action<ServiceAnswer<DailyScoreReply>> onReported);
    /// <summary>The day's daily-climb board: its top, the player's own row and how many played.</summary>
    void LoadDailyBoard(int day, Action<ServiceAnswer<DailyBoardReply>> onLoaded);
    /// <summary>The ghost of a player's best daily climb of the day (one of the day's top entries, or one's own).</summary>
    void LoadGhost(int day, string playerId, Action<ServiceAnswer<GhostReply>> onLoaded);
    /// <summary>Renames the signed-in player; the answer holds the name as the server keeps it.</summary>
    void ChangeName(string name, Action<ServiceAnswer<string>> onChanged);
    /// <summary>A code another install can join this account with.</summary>
    void CreateJoinCode(Action<ServiceAnswer<JoinCode>> onCreated);
    /// <summary>
    /// Joins the account that showed <paramref name="code"/>; this install then plays as that player (the answer
    /// holds its name), and its own first account is merged into it. Until <see cref="FinishLinkChoice"/> the
    /// install's saved games are not written, even after a restart: the player first chooses whose progress to keep.
    /// </summary>
    void JoinWithCode(string code, Action<ServiceAnswer<string>> onJoined);
    /// <summary>Whether this install has joined another device's player and not yet chosen whose progress to keep.</summary>
    bool LinkChoicePending { get; }
    /// <summary>The progress to keep after a link is chosen: saved games are written again.</summary>
    void FinishLinkChoice();

    /// <summary>The kept versions of a saved game, newest first.</summary>
    void LoadSavedGameVersions(string name, Action<ServiceAnswer<IReadOnlyList<SavedGameVersion>>> onLoaded);
    /// <summary>Keeps <paramref name="data"/> as a version of the saved game aside, without changing what it holds.</summary>
    void KeepSavedGameCopy(string name, string description, byte[] data, Action<ServiceAnswer<SavedGameVersion>> onKept);
    /// <summary>Makes a kept version what the saved game holds; the versions it replaces stay.</summary>
    void RestoreSavedGameVersion(string name, long versionId, Action<ServiceAnswer<SavedGameMetadata>> onRestored);
    /// <summary>The devices signed in as the player.</summary>
    void LoadDevices(Action<ServiceAnswer<IReadOnlyList<LinkedDevice>>> onLoaded);
    /// <summary>Signs another device out for good: its requests are refused from then on. The answer holds its id.</summary>
    void RemoveDevice(string deviceId, Action<ServiceAnswer<string>> onRemoved);
}

/// <summary>The platform services a game is started with.</summary>
public sealed class PlatformServices
{
    public required IRemoteConfig RemoteConfig { get; init; }
    public required IAdvertising Advertising { get; init; }
    public required IGameServices GameServices { get; init; }
}
