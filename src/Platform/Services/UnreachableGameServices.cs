using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.Services;

/// <summary>
/// A game-services platform that cannot be reached: nobody is signed in, sign-in fails, saved games cannot be
/// opened, read or written, and reports are not recorded. Every answer comes on the main thread, on the next
/// frame, as a real platform's would.
/// </summary>
public sealed class UnreachableGameServices : IGameServices
{
    private readonly Engine _game;

    public UnreachableGameServices(Engine game)
    {
        ArgumentNullException.ThrowIfNull(game);
        _game = game;
    }

    public bool IsAuthenticated => false;
    public string UserName => "";

    public void Initialize() { }

    public void Authenticate(Action<bool> onResult)
    {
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
        _game.MainThread.Post(() => onRead(SavedGameRequestStatus.TimeoutError, []));
    }

    public void CommitSavedGame(SavedGameMetadata game, string newDescription, byte[] data,
        Action<SavedGameRequestStatus, SavedGameMetadata?> onCommitted)
    {
        ArgumentNullException.ThrowIfNull(onCommitted);
        _game.MainThread.Post(() => onCommitted(SavedGameRequestStatus.TimeoutError, null));
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> onReported) => AnswerFalse(onReported);

    public void ReportProgress(string achievementId, double percent, Action<bool> onReported) => AnswerFalse(onReported);

    public void IncrementAchievement(string achievementId, int steps, Action<bool> onReported) => AnswerFalse(onReported);

    public void ShowAchievementsUI() => _game.Log.Write("Game services unreachable: no achievements screen.");

    public void ShowLeaderboardUI() => _game.Log.Write("Game services unreachable: no leaderboard screen.");

    private void AnswerFalse(Action<bool> onReported)
    {
        ArgumentNullException.ThrowIfNull(onReported);
        _game.MainThread.Post(() => onReported(false));
    }
}
