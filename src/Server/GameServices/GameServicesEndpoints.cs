using System.Data.Common;
using CinderMarrow.Contracts;

namespace CinderMarrow.Server.GameServices;

/// <summary>
/// The game-services API under /api/v1: accounts, saved games, leaderboards, achievements and devices, each resource's
/// handlers in its own class. Every route but account creation and joining needs a bearer token; a route under
/// /players/{playerId} only serves that player's own token. Checks run before any write, so a rejected request
/// stores nothing; a rejection is answered with its status and {"error": reason}.
/// </summary>
public static class GameServicesEndpoints
{
    public const int MinNameLength = 3;
    public const int MaxNameLength = 24;
    public const int MaxSaveDataLength = 64 * 1024;
    public const int MaxDescriptionLength = 256;
    public const int MaxIncrementSteps = 10_000;
    public const int MaxTop = 100;
    public const int MaxDeviceNameLength = 40;
    public const string DefaultDeviceName = "Unnamed device";

    /// <summary>Daily-climb ghosts of entries up to this rank may be read by any signed-in player; one's own always.</summary>
    public const int DailyGhostRanks = 10;
    public static readonly TimeSpan JoinCodeLifetime = TimeSpan.FromMinutes(10);

    /// <summary>Room for the data with every character escaped, plus the rest of the body.</summary>
    internal const int MaxSaveBodyBytes = MaxSaveDataLength * 6 + 4096;
    internal const int MaxSmallBodyBytes = 4096;

    internal static void Map(IEndpointRouteBuilder app, ServerContext context, GameServicesApi api)
    {
        var group = app.MapGroup(GameServicesRoutes.Prefix);
        group.AddEndpointFilter(async (invocation, next) =>
        {
            try
            {
                return await next(invocation).ConfigureAwait(false);
            }
            catch (Rejection r)
            {
                if (r.Status == StatusCodes.Status401Unauthorized) invocation.HttpContext.Response.Headers.WWWAuthenticate = "Bearer";
                return Error(r.Status, r.Message);
            }
            catch (DbException e)
            {
                context.Log($"Game services: the database failed ({e.GetType().Name}: {e.Message}).");
                return Error(StatusCodes.Status503ServiceUnavailable, "storage unavailable, try again");
            }
        });

        new AccountEndpoints(api).Map(group);
        new SaveEndpoints(api).Map(group);
        new LeaderboardEndpoints(api).Map(group);
        new AchievementEndpoints(api).Map(group);
        new DeviceEndpoints(api).Map(group);
        new DailyEndpoints(api).Map(group);
    }

    internal static IResult Error(int status, string reason) =>
        TypedResults.Json(new ErrorReply(reason), ContractJson.Of<ErrorReply>(), statusCode: status);
}
