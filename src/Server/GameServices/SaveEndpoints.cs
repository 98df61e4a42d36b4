/*
 * Serves the saved-game routes over HTTP. Map ties each route to a handler; every handler first
 * has OwnerAsync check the caller against the player id in the route, then checks the save name,
 * then makes one store call and shapes its result into the reply. The two handlers that take a
 * body, commit and keep-copy, pass it through ReadSaveBodyAsync before storing anything. Refusals
 * are thrown as Rejection rather than returned.
 */
using System.Globalization;
using System.Text;
using CinderMarrow.Contracts;
using Microsoft.AspNetCore.Http.HttpResults;

namespace CinderMarrow.Server.GameServices;

/// <summary>
/// Saved games, per player and name: opening one, reading its data, committing a new state, and its kept
/// versions: listing them, keeping a copy aside, restoring one.
/// </summary>
internal sealed class SaveEndpoints(GameServicesApi api)
{
    /// <summary>
    /// The POST and PUT routes carry the writes rate limit, even opening, which only reads the
    /// store; the GET routes add no policy here.
    /// </summary>
    public void Map(RouteGroupBuilder group)
    {
        group.MapPost(GameServicesRoutes.OpenSave, OpenAsync).RequireRateLimiting(GameServicesSetup.WritesPolicy);
        group.MapGet(GameServicesRoutes.SaveData, ReadAsync);
        group.MapPut(GameServicesRoutes.Save, CommitAsync).RequireRateLimiting(GameServicesSetup.WritesPolicy);
        group.MapGet(GameServicesRoutes.SaveVersions, VersionsAsync);
        group.MapPost(GameServicesRoutes.SaveVersions, KeepCopyAsync).RequireRateLimiting(GameServicesSetup.WritesPolicy);
        group.MapPost(GameServicesRoutes.RestoreVersion, RestoreAsync).RequireRateLimiting(GameServicesSetup.WritesPolicy);
    }

    /// <summary>
    /// Opening creates nothing: for a name with no saved game the store gives null, and ReplyOf
    /// turns that into an ordinary reply instead of a 404.
    /// </summary>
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
        // A missing saved game answers with an empty body. Stored data may be empty too, so only
        // the open route tells the two apart.
        return TypedResults.Bytes(data ?? [], "application/octet-stream");
    }

    private async Task<JsonHttpResult<SaveReply>> CommitAsync(HttpContext http, string playerId, string name)
    {
        var caller = await api.OwnerAsync(http, playerId).ConfigureAwait(false);
        GameServicesApi.CheckSaveName(name);
        var (save, data) = await ReadSaveBodyAsync(http, name).ConfigureAwait(false);
        // The store keeps a state that was committed later, so the reply is built from what it
        // returns and may describe another commit than this one. The caller's device goes along as
        // the writer, which decides whether the newest version is updated or a new one starts.
        var stored = await api.Store.CommitSaveAsync(playerId, save, data, caller.Device, http.RequestAborted).ConfigureAwait(false);
        return GameServicesApi.Reply(ReplyOf(name, stored));
    }

    private async Task<JsonHttpResult<List<SaveVersionReply>>> VersionsAsync(HttpContext http, string playerId, string name)
    {
        await api.OwnerAsync(http, playerId).ConfigureAwait(false);
        GameServicesApi.CheckSaveName(name);
        var versions = await api.Store.ListSaveVersionsAsync(playerId, name, http.RequestAborted).ConfigureAwait(false);
        return GameServicesApi.Reply(versions.Select(ReplyOf).ToList());
    }

    /// <summary>
    /// Takes the same body as a commit but leaves the saved game's current state alone; 201 because
    /// a new version is made each time.
    /// </summary>
    private async Task<JsonHttpResult<SaveVersionReply>> KeepCopyAsync(HttpContext http, string playerId, string name)
    {
        var caller = await api.OwnerAsync(http, playerId).ConfigureAwait(false);
        GameServicesApi.CheckSaveName(name);
        var (save, data) = await ReadSaveBodyAsync(http, name).ConfigureAwait(false);
        var kept = await api.Store.KeepSaveCopyAsync(playerId, save, data, caller.Device, http.RequestAborted).ConfigureAwait(false);
        return GameServicesApi.Reply(ReplyOf(kept), StatusCodes.Status201Created);
    }

    private async Task<JsonHttpResult<SaveReply>> RestoreAsync(HttpContext http, string playerId, string name, string versionId)
    {
        var caller = await api.OwnerAsync(http, playerId).ConfigureAwait(false);
        GameServicesApi.CheckSaveName(name);
        // NumberStyles.None takes digits only, so "-1", "+5", " 7" and a number too big for a long
        // all end as the same 404 as a version the store does not have.
        if (!long.TryParse(versionId, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
            throw new Rejection(StatusCodes.Status404NotFound, "unknown version");
        var restored = await api.Store.RestoreSaveVersionAsync(playerId, name, number, caller.Device, api.Now(), http.RequestAborted)
                .ConfigureAwait(false)
            ?? throw new Rejection(StatusCodes.Status404NotFound, "unknown version");
        return GameServicesApi.Reply(ReplyOf(name, restored));
    }

    /// <summary>A saved game's body, checked: at most 64 KiB of printable ASCII, a short printable description.</summary>
    private async Task<(SaveInfo Save, byte[] Data)> ReadSaveBodyAsync(HttpContext http, string name)
    {
        var body = await GameServicesApi.ReadBodyAsync<SaveBody>(http, GameServicesEndpoints.MaxSaveBodyBytes).ConfigureAwait(false)
            ?? throw new Rejection(StatusCodes.Status400BadRequest, "a JSON body is required");
        // Only a null is refused; an empty string passes as data of length 0.
        var data = body.Data ?? throw new Rejection(StatusCodes.Status400BadRequest, "data is required");
        const int maxData = GameServicesEndpoints.MaxSaveDataLength;
        if (data.Length > maxData)
            throw new Rejection(StatusCodes.Status413RequestEntityTooLarge, $"data is longer than {maxData} characters");
        // Space to tilde leaves out tabs and line breaks. It also makes each character exactly one
        // byte, so the ASCII encoding below loses nothing; other characters would be stored as
        // question marks.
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
        // The modification time is the server's clock, read once the body has passed its checks,
        // so a client's clock has no say in which commit counts as later.
        return (new SaveInfo(name, description, api.Now(), playTime), Encoding.ASCII.GetBytes(data));
    }

    /// <summary>
    /// Without a save the name comes from the request, the time is null and the last flag is false.
    /// </summary>
    private static SaveReply ReplyOf(string name, SaveInfo? save) => save == null
        ? new SaveReply(name, "", null, 0, false)
        : new SaveReply(save.Name, save.Description, GameServicesApi.Time(save.ModifiedAtMs), save.PlayTimeMs, true);

    /// <summary>
    /// Decoding as ASCII gives back the text that was sent, since ReadSaveBodyAsync lets nothing
    /// else in.
    /// </summary>
    private static SaveVersionReply ReplyOf(SaveVersion v) => new(v.VersionId, v.Description, GameServicesApi.Time(v.WrittenAtMs),
        v.DeviceId, v.DeviceName, v.Kept, v.Current, Encoding.ASCII.GetString(v.Data));
}
