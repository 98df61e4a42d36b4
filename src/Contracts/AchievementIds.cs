namespace CinderMarrow.Contracts;

/// <summary>
/// The achievements the game reports, by the ids the server's built-in set defines them under (the server's
/// settings file may define others; the game reports only these). Step totals are the server's.
/// </summary>
public static class AchievementIds
{
    public const string FirstStart = "first-start";
    public const string FirstRun = "first-run";
    public const string Height100 = "height-100";
    public const string Height250 = "height-250";
    public const string Height500 = "height-500";
    public const string Pickups10 = "pickups-10";
    public const string Climbs50 = "climbs-50";
    public const string Smaragds100 = "smaragds-100";
    public const string Smaragds1000 = "smaragds-1000";
    public const string Trails5 = "trails-5";
    public const string DailyRewardWeek = "daily-reward-week";
    public const string DailyStreak3 = "daily-streak-3";
    public const string DailyStreak7 = "daily-streak-7";
    public const string DailyStreak30 = "daily-streak-30";
    public const string DailyClimbs20 = "daily-climbs-20";
    public const string BeatTheLeader = "beat-the-leader";
}
