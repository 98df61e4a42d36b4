using System.Text;
using CinderMarrow.Contracts;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

namespace CinderMarrow.Server.GameServices;

/// <summary>Saved games, per player and name: opening one, reading its data, committing a new state.</summary>
internal sealed class SaveEndpoints(GameServicesApi api)
{
    public void Map(RouteGroupBuilder group)
    {
        group.MapPost(GameServicesRoutes.OpenSave, OpenAsync).RequireRateLimiting(GameServicesSetup.WritesPolicy);
        group.MapGet(GameServicesRoutes.SaveData, ReadAsync);
        group.MapPut(GameServicesRoutes.Save, CommitAsync).RequireRateLimiting(GameServicesSetup.WritesPolicy);
    }

    private async Task<JsonHttpResult<SaveReply>> OpenAsync(HttpContext http, string playerId, string name)
    {
        await api.OwnerAsync(http, playerId).ConfigureAwait(false);
        GameServicesApi.CheckSaveName(name);
        var save = await api.Store.FindSaveAsync(playerId, name, http.RequestAborted).ConfigureAwait(false);
        return GameServicesApi.Reply(ReplyOf(name, save));
    }

    private async Task<FileContentHttpResult> ReadAsync(HttpContext http, string playerId, string name)
    {
        await api.OwnerAsync(http, playerId).ConfigureAwait(false);
        GameServicesApi.CheckSaveName(name);
        var data = await api.Store.ReadSaveAsync(playerId, name, http.RequestAborted).ConfigureAwait(false);
        return TypedResults.Bytes(data ?? [], "application/octet-stream");
    }

    private async Task<JsonHttpResult<SaveReply>> CommitAsync(HttpContext http, string playerId, string name)
    {
        await api.OwnerAsync(http, playerId).ConfigureAwait(false);
        GameServicesApi.CheckSaveName(name);
        var body = await GameServicesApi.ReadBodyAsync<SaveBody>(http, GameServicesEndpoints.MaxSaveBodyBytes).ConfigureAwait(false)
            ?? throw new Rejection(StatusCodes.Status400BadRequest, "a JSON body is required");
        var data = body.Data ?? throw new Rejection(StatusCodes.Status400BadRequest, "data is required");
        const int maxData = GameServicesEndpoints.MaxSaveDataLength;
        if (data.Length > maxData)
            throw new Rejection(StatusCodes.Status413RequestEntityTooLarge, $"data is longer than {maxData} characters");
        if (!data.All(c => c is >= ' ' and <= '~'))
            throw new Rejection(StatusCodes.Status400BadRequest, "data must be printable ASCII");
        var description = body.Description ?? "";
        const int maxDescription = GameServicesEndpoints.MaxDescriptionLength;
        if (description.Length > maxDescription)
            throw new Rejection(StatusCodes.Status400BadRequest, $"description is longer than {maxDescription} characters");
        if (!GameServicesApi.IsPrintable(description, anySpace: true))
            throw new Rejection(StatusCodes.Status400BadRequest, "description must be printable text");
        var playTime = body.PlayTimeMs ?? 0;
        if (playTime < 0) throw new Rejection(StatusCodes.Status400BadRequest, "playTimeMs must not be negative");

        var stored = await api.Store.CommitSaveAsync(playerId, new SaveInfo(name, description, api.Now(), playTime),
            Encoding.ASCII.GetBytes(data), http.RequestAborted).ConfigureAwait(false);
        return GameServicesApi.Reply(ReplyOf(name, stored));
    }

    private static SaveReply ReplyOf(string name, SaveInfo? save) => save == null
        ? new SaveReply(name, "", null, 0, false)
        : new SaveReply(save.Name, save.Description, GameServicesApi.Time(save.ModifiedAtMs), save.PlayTimeMs, true);
}
