using CinderMarrow.Contracts;

namespace CinderMarrow.Server.GameServices;

/// <summary>
/// Everything the game services keep. Each call is one atomic unit: it is durable when it returns, and a call
/// that throws has changed nothing. Times are Unix milliseconds from the caller's clock.
/// </summary>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>Creates or upgrades the schema; safe when several servers start on one database at once.</summary>
    Task InitialiseAsync(CancellationToken ct);

    Task CreatePlayerAsync(Player player, byte[] tokenHash, string deviceName, long nowMs, CancellationToken ct);

    /// <summary>The token's player and device, or null; the device's last-seen time moves to now when it is stale.</summary>
    Task<SignedIn?> FindPlayerByTokenAsync(byte[] tokenHash, long nowMs, CancellationToken ct);

    /// <summary>The renamed player, or null when there is no such player.</summary>
    Task<Player?> RenamePlayerAsync(string playerId, string name, CancellationToken ct);

    /// <summary>Stores a join code (as its hash) and drops codes that have expired.</summary>
    Task AddJoinCodeAsync(string playerId, byte[] codeHash, long expiresAtMs, long nowMs, CancellationToken ct);

    /// <summary>
    /// Uses up an unexpired, unused join code and gives its player the new token, as device
    /// <paramref name="deviceName"/>. The joining install's previous token (when it has one the store knows) stops
    /// working; a player left with no device by that is marked as merged into the joined one and leaves the
    /// leaderboards. Null, with nothing changed, when the code is unknown, used or expired.
    /// </summary>
    Task<Player?> RedeemJoinCodeAsync(byte[] codeHash, byte[] newTokenHash, string deviceName, byte[]? previousTokenHash,
        long nowMs, CancellationToken ct);

    /// <summary>The player's devices, oldest first.</summary>
    Task<IReadOnlyList<Device>> ListDevicesAsync(string playerId, CancellationToken ct);

    /// <summary>Removes the device: its token stops working at once. False when the player has no such device.</summary>
    Task<bool> RemoveDeviceAsync(string playerId, string deviceId, CancellationToken ct);

    /// <summary>
    /// Takes one join attempt from the budget of the UTC minute <paramref name="minute"/>, which every server on this
    /// database shares: false, with nothing taken, once <paramref name="limit"/> are taken, or fewer when many
    /// codes are live (see <see cref="GameServicesSettings.FailedJoinsPerMinute"/>).
    /// </summary>
    Task<bool> TakeJoinAttemptAsync(long minute, int limit, long nowMs, CancellationToken ct);

    /// <summary>Gives back an attempt that found its code: the budget is for failed joins.</summary>
    Task ReturnJoinAttemptAsync(long minute, CancellationToken ct);

    Task<SaveInfo?> FindSaveAsync(string playerId, string name, CancellationToken ct);

    /// <summary>The stored bytes, or null when there is no such saved game.</summary>
    Task<byte[]?> ReadSaveAsync(string playerId, string name, CancellationToken ct);

    /// <summary>
    /// Replaces the saved game unless the stored one was committed later (by server time), and returns the
    /// version that is stored afterwards. The commit also goes into the saved game's versions: it updates the
    /// newest one when <paramref name="writer"/> wrote that and it is no kept copy, and starts a new one
    /// otherwise; the newest <see cref="SqlGameStore.MaxSaveVersions"/> are kept.
    /// </summary>
    Task<SaveInfo> CommitSaveAsync(string playerId, SaveInfo save, byte[] data, Device writer, CancellationToken ct);

    /// <summary>The saved game's versions, newest first; empty when there is no such saved game.</summary>
    Task<IReadOnlyList<SaveVersion>> ListSaveVersionsAsync(string playerId, string name, CancellationToken ct);

    /// <summary>Keeps <paramref name="data"/> as a new version aside, without changing the saved game.</summary>
    Task<SaveVersion> KeepSaveCopyAsync(string playerId, SaveInfo save, byte[] data, Device writer, CancellationToken ct);

    /// <summary>
    /// Makes a kept version the saved game's state again, as a new version written by <paramref name="writer"/> at
    /// <paramref name="nowMs"/>; every version stays. Null when there is no such version.
    /// </summary>
    Task<SaveInfo?> RestoreSaveVersionAsync(string playerId, string name, long versionId, Device writer, long nowMs, CancellationToken ct);

    /// <summary>
    /// Keeps the higher of the player's best and <paramref name="score"/> in every span's current period; returns
    /// the best and its rank in each, in the order of <see cref="LeaderboardSpans.All"/>.
    /// </summary>
    Task<IReadOnlyList<SpanStanding>> ReportScoreAsync(string boardId, string playerId, long score, long nowMs, CancellationToken ct);

    /// <summary>
    /// Removes up to <paramref name="maxRows"/> rows of one past period (<see cref="BoardSpans.IsPast"/>) of any
    /// board; returns how many went, 0 when no past period is left.
    /// </summary>
    Task<int> PrunePastPeriodAsync(long nowMs, int maxRows, CancellationToken ct);

    /// <summary>
    /// The current period of one span: the first <paramref name="top"/> rows (score high to low, then earlier
    /// first), the player's own row, and up to <paramref name="around"/> rows either side of it.
    /// </summary>
    Task<BoardPage> ReadBoardAsync(string boardId, LeaderboardSpan span, string playerId, int top, int around, long nowMs, CancellationToken ct);

    Task<IReadOnlyList<AchievementProgress>> ReadAchievementsAsync(string playerId, CancellationToken ct);

    /// <summary>Unlocks with <paramref name="totalSteps"/> steps; an earlier unlock time is kept.</summary>
    Task<AchievementProgress> UnlockAchievementAsync(string playerId, string achievementId, int totalSteps, long nowMs, CancellationToken ct);

    /// <summary>Adds steps up to <paramref name="totalSteps"/>; unlocks on reaching it.</summary>
    Task<AchievementProgress> IncrementAchievementAsync(string playerId, string achievementId, int steps, int totalSteps, long nowMs, CancellationToken ct);

    /// <summary>
    /// Keeps the higher of the player's best daily climb of <paramref name="day"/> and <paramref name="score"/>; the
    /// ghost is stored with the best only (a lower score leaves the stored run and its ghost as they are).
    /// </summary>
    Task<DailyStanding> ReportDailyAsync(int day, string playerId, long score, byte[] ghost, long nowMs, CancellationToken ct);

    /// <summary>The first <paramref name="top"/> rows of the day (score high to low, then earlier first) and the player's own row.</summary>
    Task<DailyPage> ReadDailyAsync(int day, string playerId, int top, CancellationToken ct);

    /// <summary>The player's best run of the day with its ghost, or null when they have none.</summary>
    Task<DailyGhost?> ReadDailyGhostAsync(int day, string playerId, CancellationToken ct);

    /// <summary>Removes the daily boards and ghosts of every day before <paramref name="firstKeptDay"/>; returns the rows removed.</summary>
    Task<int> PurgeDailyAsync(int firstKeptDay, CancellationToken ct);
}
