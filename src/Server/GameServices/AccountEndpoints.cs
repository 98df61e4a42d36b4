/*
 * Handles the account routes that Map registers. Creating and joining each make a fresh token,
 * pass its hash to the store and return the token itself in the reply. The handlers for an
 * existing player call OwnerAsync with the route's player id before they read a body or touch the
 * store. Joining takes one attempt from a per-minute budget before redeeming the code and gives it
 * back on success. Refusals leave the handlers as a thrown Rejection carrying the status and
 * message.
 */
using CinderMarrow.Contracts;
using Microsoft.AspNetCore.Http.HttpResults;

namespace CinderMarrow.Server.GameServices;

/// <summary>
/// Accounts: creating one, joining one with a link code (the joining device's own first account merged into it),
/// the player's name and link codes.
/// </summary>
internal sealed class AccountEndpoints(GameServicesApi api)
{
    public void Map(RouteGroupBuilder group)
    {
        // As Delegate: a handler of the context alone would otherwise map as a RequestDelegate, its reply dropped.
        group.MapPost(GameServicesRoutes.Accounts, (Delegate)CreateAsync).RequireRateLimiting(GameServicesSetup.SignUpPolicy);
        group.MapPost(GameServicesRoutes.Join, (Delegate)JoinAsync).RequireRateLimiting(GameServicesSetup.JoinPolicy);
        // The one route here without a rate-limit policy: it only reads.
        group.MapGet(GameServicesRoutes.Player, GetAsync);
        group.MapPut(GameServicesRoutes.PlayerName, RenameAsync).RequireRateLimiting(GameServicesSetup.WritesPolicy);
        group.MapPost(GameServicesRoutes.JoinCodes, CreateJoinCodeAsync).RequireRateLimiting(GameServicesSetup.WritesPolicy);
    }

    private async Task<JsonHttpResult<AccountReply>> CreateAsync(HttpContext http)
    {
        // An empty body is allowed, so body can be null and both names are optional.
        var body = await GameServicesApi.ReadBodyAsync<NewAccountBody>(http, GameServicesEndpoints.MaxSmallBodyBytes, emptyAllowed: true)
            .ConfigureAwait(false);
        // Only a missing name gets a random one; a name that was sent, even an empty one, goes
        // through CheckName.
        var name = body?.Name == null ? Secrets.RandomName() : GameServicesApi.CheckName(body.Name);
        var device = GameServicesApi.CheckDeviceName(body?.DeviceName);
        var player = new Player(Secrets.NewPlayerId(), name);
        var token = Secrets.NewToken();
        await api.Store.CreatePlayerAsync(player, Secrets.Hash(token), device, api.Now(), http.RequestAborted).ConfigureAwait(false);
        return GameServicesApi.Reply(new AccountReply(player.PlayerId, player.Name, token), StatusCodes.Status201Created);
    }

    private async Task<JsonHttpResult<AccountReply>> JoinAsync(HttpContext http)
    {
        var body = await GameServicesApi.ReadBodyAsync<CodeBody>(http, GameServicesEndpoints.MaxSmallBodyBytes).ConfigureAwait(false);
        if (body?.Code == null) throw new Rejection(StatusCodes.Status400BadRequest, "code is required");
        var device = GameServicesApi.CheckDeviceName(body.DeviceName);
        if (Secrets.NormaliseJoinCode(body.Code) is not { } code)
        {
            // Text that cannot be a code guesses nothing and takes nothing from the budget.
            api.Attacks.Count(Refusal.RefusedJoin);
            throw new Rejection(StatusCodes.Status403Forbidden, "invalid or expired code");
        }
        var now = api.Now();
        // Whole minutes since the Unix epoch: 125,000 ms gives minute 2. This number is the key of
        // the join budget.
        var minute = Math.DivRem(now, 60_000).Quotient;
        // The attempt is taken before the code is looked up, so parallel guesses each need one of
        // their own. The call names no player or device: the budget is shared by all joins of that
        // minute.
        if (!await api.Store.TakeJoinAttemptAsync(minute, api.Settings.FailedJoinsPerMinute, now, http.RequestAborted).ConfigureAwait(false))
        {
            api.Attacks.Count(Refusal.RateLimited);
            // Seconds left in the current minute, when the next budget begins: 45 seconds in gives
            // 15, and exactly on the minute gives 60.
            http.Response.Headers.RetryAfter = Math.Max(1, 60 - (int)(now / 1000 % 60)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            throw new Rejection(StatusCodes.Status429TooManyRequests, "too many failed joins, try again later");
        }
        // The joining install's own token, when it sends one: that device moves over to the joined player.
        var previous = GameServicesApi.BearerToken(http) is { } own && Secrets.LooksLikeToken(own) ? Secrets.Hash(own) : null;
        var token = Secrets.NewToken();
        var player = await api.Store.RedeemJoinCodeAsync(Secrets.Hash(code), Secrets.Hash(token), device, previous, now, http.RequestAborted)
            .ConfigureAwait(false);
        // Same status and text as for a malformed code, so the reply doesn't tell the two apart;
        // this one has used up its attempt.
        if (player == null)
        {
            api.Attacks.Count(Refusal.RefusedJoin);
            throw new Rejection(StatusCodes.Status403Forbidden, "invalid or expired code");
        }
        // Uses the minute worked out earlier, so the attempt returns to the budget it came from
        // even if the clock has since passed into the next minute. An exception before this line
        // leaves it spent.
        await api.Store.ReturnJoinAttemptAsync(minute, http.RequestAborted).ConfigureAwait(false);
        return GameServicesApi.Reply(new AccountReply(player.PlayerId, player.Name, token));
    }

    private async Task<JsonHttpResult<PlayerReply>> GetAsync(HttpContext http, string playerId)
    {
        var player = (await api.OwnerAsync(http, playerId).ConfigureAwait(false)).Player;
        return GameServicesApi.Reply(new PlayerReply(player.PlayerId, player.Name));
    }

    private async Task<JsonHttpResult<PlayerReply>> RenameAsync(HttpContext http, string playerId)
    {
        await api.OwnerAsync(http, playerId).ConfigureAwait(false);
        var body = await GameServicesApi.ReadBodyAsync<NameBody>(http, GameServicesEndpoints.MaxSmallBodyBytes).ConfigureAwait(false);
        var name = GameServicesApi.CheckName(body?.Name ?? throw new Rejection(StatusCodes.Status400BadRequest, "name is required"));
        // A null result after the ownership check passed means the store had no player to rename,
        // so it is answered like an unknown token.
        var player = await api.Store.RenamePlayerAsync(playerId, name, http.RequestAborted).ConfigureAwait(false)
            ?? throw new Rejection(StatusCodes.Status401Unauthorized, "unknown token");
        return GameServicesApi.Reply(new PlayerReply(player.PlayerId, player.Name));
    }

    private async Task<JsonHttpResult<JoinCodeReply>> CreateJoinCodeAsync(HttpContext http, string playerId)
    {
        await api.OwnerAsync(http, playerId).ConfigureAwait(false);
        var code = Secrets.NewJoinCode();
        var now = api.Now();
        var expiresAt = now + (long)GameServicesEndpoints.JoinCodeLifetime.TotalMilliseconds;
        // The normalised form is hashed because JoinAsync normalises what the player types before
        // hashing; both sides must hash the same text or the code would never match.
        await api.Store.AddJoinCodeAsync(playerId, Secrets.Hash(Secrets.NormaliseJoinCode(code)!), expiresAt, now, http.RequestAborted)
            .ConfigureAwait(false);
        return GameServicesApi.Reply(new JoinCodeReply(code, GameServicesApi.Time(expiresAt)), StatusCodes.Status201Created);
    }
}
