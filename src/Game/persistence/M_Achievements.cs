using CinderMarrow.Contracts;
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Menu;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Game.Persistence;

/// <summary>
/// On the Manager object: what a finished run earns of the server's achievement set, reported through
/// <see cref="M_GooglePlay"/>. Counts (runs, smaragds, daily climbs) are increments every run end; the rest are
/// unlocks once their condition holds, each sent once a program run (the server keeps an unlock as it is).
/// </summary>
public sealed class M_Achievements : Component
{
    public static readonly (int Height, string Id)[] Heights =
        [(100, AchievementIds.Height100), (250, AchievementIds.Height250), (500, AchievementIds.Height500)];

    public static readonly (int Days, string Id)[] Streaks =
        [(3, AchievementIds.DailyStreak3), (7, AchievementIds.DailyStreak7), (30, AchievementIds.DailyStreak30)];

    public const int PickupsInOneRun = 10;
    public const int TrailsOwned = 5;
    public const int RewardWeek = 7;

    private readonly HashSet<string> _unlocked = new(StringComparer.Ordinal);
    private M_GooglePlay? _googlePlay;
    private M_Global? _global;

    protected override void Awake()
    {
        _googlePlay = GetComponent<M_GooglePlay>();
        _global = GetComponent<M_Global>();
    }

    /// <summary>A run has ended with <paramref name="score"/>, <paramref name="pickups"/> taken and <paramref name="smaragds"/> collected.</summary>
    public void RunEnded(int score, int pickups, int smaragds, bool daily)
    {
        var services = _googlePlay?.platform;
        if (_googlePlay == null || _global == null || services is not { IsAuthenticated: true }) return;
        var record = _global.v_Savegame;

        Unlock(AchievementIds.FirstRun, true);
        foreach (var (height, id) in Heights) Unlock(id, score >= height);
        Unlock(AchievementIds.Pickups10, pickups >= PickupsInOneRun);
        Unlock(AchievementIds.Trails5, OwnedTrails(record) >= TrailsOwned);
        Unlock(AchievementIds.DailyRewardWeek, record.GetInt(SaveFields.DailyRewardsClaimed) >= RewardWeek);
        var streak = record.GetInt(SaveFields.DailyClimbStreak);
        foreach (var (days, id) in Streaks) Unlock(id, daily && streak >= days);

        _googlePlay.IncrementArchievment(AchievementIds.Climbs50, 1);
        if (daily) _googlePlay.IncrementArchievment(AchievementIds.DailyClimbs20, 1);
        if (smaragds > 0)
        {
            _googlePlay.IncrementArchievment(AchievementIds.Smaragds100, smaragds);
            _googlePlay.IncrementArchievment(AchievementIds.Smaragds1000, smaragds);
        }
    }

    private void Unlock(string id, bool earned)
    {
        if (earned && _unlocked.Add(id)) _googlePlay!.UnlockArchievment(id);
    }

    /// <summary>Trails unlocked: the plain ones the best score has reached, and the special ones bought.</summary>
    public static int OwnedTrails(V_Savegame record)
    {
        var owned = 0;
        var best = record.GetInt(SaveFields.BestScore);
        for (var t = SaveFields.FirstPlainTrail; t <= SaveFields.LastPlainTrail; t++) if (best >= SetUnlockableValues.PointsNeeded(t)) owned++;
        for (var t = SaveFields.FirstSpecialTrail; t <= SaveFields.LastSpecialTrail; t++) if (record.GetFlag(t)) owned++;
        return owned;
    }
}
