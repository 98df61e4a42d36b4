/*
 * Serves a player's achievements by combining the definitions in the settings with the progress
 * rows in the store. Each handler checks ownership first; the two that write then look up the
 * achievement, let the store change the progress and build their reply from the row it returns.
 * ReplyOf is the shared last step, so the list and single replies agree.
 */
using CinderMarrow.Contracts;
using Microsoft.AspNetCore.Http.HttpResults;

namespace CinderMarrow.Server.GameServices;

/// <summary>Achievements: the player's list, unlocking one, and stepping an incremental one.</summary>
internal sealed class AchievementEndpoints(GameServicesApi api)
{
    public void Map(RouteGroupBuilder group)
    {
        group.MapGet(GameServicesRoutes.Achievements, ListAsync);
        group.MapPost(GameServicesRoutes.Unlock, UnlockAsync).RequireRateLimiting(GameServicesSetup.WritesPolicy);
        group.MapPost(GameServicesRoutes.Increment, IncrementAsync).RequireRateLimiting(GameServicesSetup.WritesPolicy);
    }

    private async Task<JsonHttpResult<List<AchievementReply>>> ListAsync(HttpContext http, string playerId)
    {
        await api.OwnerAsync(http, playerId).ConfigureAwait(false);
        var progress = (await api.Store.ReadAchievementsAsync(playerId, http.RequestAborted).ConfigureAwait(false))
            .ToDictionary(p => p.AchievementId, StringComparer.Ordinal);
        // The settings decide what is listed and in which order. A definition without a row is
        // shown as locked with 0 steps, and a row whose id is no longer defined is left out.
        return GameServicesApi.Reply(api.Settings.Achievements.Select(a => ReplyOf(a, progress.GetValueOrDefault(a.Id))).ToList());
    }

    private async Task<JsonHttpResult<AchievementReply>> UnlockAsync(HttpContext http, string playerId, string id)
    {
        await api.OwnerAsync(http, playerId).ConfigureAwait(false);
        var achievement = api.CheckAchievement(id);
        // ReportedTotal is passed as the step count: 1 for a plain achievement, 25 for one with 25
        // steps.
        var progress = await api.Store.UnlockAchievementAsync(playerId, id, achievement.ReportedTotal, api.Now(), http.RequestAborted)
            .ConfigureAwait(false);
        return GameServicesApi.Reply(ReplyOf(achievement, progress));
    }

    private async Task<JsonHttpResult<AchievementReply>> IncrementAsync(HttpContext http, string playerId, string id)
    {
        await api.OwnerAsync(http, playerId).ConfigureAwait(false);
        var achievement = api.CheckAchievement(id);
        // A TotalSteps of 0 or 1 ends here; such achievements are only unlocked.
        if (!achievement.Incremental) throw new Rejection(StatusCodes.Status400BadRequest, "achievement is not incremental");
        var body = await GameServicesApi.ReadBodyAsync<StepsBody>(http, GameServicesEndpoints.MaxSmallBodyBytes).ConfigureAwait(false);
        var steps = body?.Steps ?? throw new Rejection(StatusCodes.Status400BadRequest, "steps is required");
        const int maxSteps = GameServicesEndpoints.MaxIncrementSteps;
        // Zero and negative steps are refused, so a request can't lower progress.
        if (steps is < 1 or > maxSteps) throw new Rejection(StatusCodes.Status400BadRequest, $"steps must be 1 to {maxSteps}");
        var progress = await api.Store.IncrementAchievementAsync(playerId, id, steps, achievement.TotalSteps, api.Now(), http.RequestAborted)
            .ConfigureAwait(false);
        return GameServicesApi.Reply(ReplyOf(achievement, progress));
    }

    /// <summary>
    /// A null row means no progress yet. The unlock time, not the step count, decides whether it is
    /// unlocked.
    /// </summary>
    private static AchievementReply ReplyOf(AchievementDefinition a, AchievementProgress? p) => new(
        a.Id, a.Name, a.Description, a.Incremental, a.ReportedTotal, p?.CurrentSteps ?? 0, p?.UnlockedAtMs != null,
        p?.UnlockedAtMs is { } at ? GameServicesApi.Time(at) : null);
}
