/*
 * Lists the devices signed in as a player and removes one of them. Map puts both handlers on the
 * shared route group, whose filter turns a thrown Rejection into an error reply. Each handler
 * calls OwnerAsync before touching the store, and uses the caller's own device it returns.
 */
using CinderMarrow.Contracts;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

namespace CinderMarrow.Server.GameServices;

/// <summary>The devices signed in as a player: listing them, and removing one, whose token stops working at once.</summary>
internal sealed class DeviceEndpoints(GameServicesApi api)
{
    public void Map(RouteGroupBuilder group)
    {
        group.MapGet(GameServicesRoutes.Devices, ListAsync);
        // Only removal counts as a write: with the default 60 per 10 seconds, a player's 61st in a
        // window gets 429 before the handler runs.
        group.MapDelete(GameServicesRoutes.Device, RemoveAsync).RequireRateLimiting(GameServicesSetup.WritesPolicy);
    }

    private async Task<JsonHttpResult<List<DeviceReply>>> ListAsync(HttpContext http, string playerId)
    {
        var caller = await api.OwnerAsync(http, playerId).ConfigureAwait(false);
        var devices = await api.Store.ListDevicesAsync(playerId, http.RequestAborted).ConfigureAwait(false);
        // The last argument is true for the device whose token sent this request.
        return GameServicesApi.Reply(devices.Select(d => new DeviceReply(d.DeviceId, d.Name, GameServicesApi.Time(d.CreatedAtMs),
            GameServicesApi.Time(d.LastSeenAtMs), d.DeviceId == caller.Device.DeviceId)).ToList());
    }

    private async Task<NoContent> RemoveAsync(HttpContext http, string playerId, string deviceId)
    {
        var caller = await api.OwnerAsync(http, playerId).ConfigureAwait(false);
        // Removing itself would leave the device signed in with a token that no longer works.
        if (deviceId == caller.Device.DeviceId)
            throw new Rejection(StatusCodes.Status400BadRequest, "a device cannot remove itself; remove it from another device");
        // The store's false becomes a 404, so 204 is sent only after a reported removal.
        if (!await api.Store.RemoveDeviceAsync(playerId, deviceId, http.RequestAborted).ConfigureAwait(false))
            throw new Rejection(StatusCodes.Status404NotFound, "unknown device");
        return TypedResults.NoContent();
    }
}
