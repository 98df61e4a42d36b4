namespace CinderMarrow.Platform.Services;

public enum SavedGameRequestStatus { Success, TimeoutError, InternalError, AuthenticationError, BadInputError }

/// <summary>What the platform knows of one cloud saved game.</summary>
public sealed record SavedGameMetadata(string Name, string Description, DateTime LastModifiedUtc, TimeSpan TotalTimePlayed);

/// <summary>
/// A game-services platform: sign-in, cloud saved games, leaderboards and achievements with their own screens.
/// Every answer arrives later, on the main thread.
/// </summary>
public interface IGameServices
{
    /// <summary>Configures the platform (saved games on, e-mail requested, debug logging) and makes it the active one.</summary>
    void Initialize();
    bool IsAuthenticated { get; }
    string UserName { get; }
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
}

/// <summary>The platform services a game is started with.</summary>
public sealed class PlatformServices
{
    public required IRemoteConfig RemoteConfig { get; init; }
    public required IAdvertising Advertising { get; init; }
    public required IGameServices GameServices { get; init; }
}
