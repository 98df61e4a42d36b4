/*
 * Carries one stored progress row; a null UnlockedAtMs means locked.
 */
namespace CinderMarrow.Server.GameServices;

public sealed record AchievementProgress(string AchievementId, int CurrentSteps, long? UnlockedAtMs);
