using System.Data.Common;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using CinderMarrow.Contracts;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace CinderMarrow.Server.GameServices;

/// <summary>
/// The game-services API under /api/v1: accounts, saved games, leaderboards and achievements. Every route but
/// account creation and joining needs a bearer token; a route under /players/{playerId} only serves that
/// player's own token. Checks run before any write, so a rejected request stores nothing.
/// </summary>
public static partial class GameServicesEndpoints
{
    public const int MinNameLength = 3;
    public const int MaxNameLength = 24;
    public const int MaxSaveDataLength = 64 * 1024;
    public const int MaxDescriptionLength = 256;
    public const int MaxIncrementSteps = 10_000;
    public const int MaxTop = 100;
    public const int MaxDeviceNameLength = 40;
    public const string DefaultDeviceName = "Unnamed device";
    public static readonly TimeSpan JoinCodeLifetime = TimeSpan.FromMinutes(10);

    /// <summary>Room for the data with every character escaped, plus the rest of the body.</summary>
    private const int MaxSaveBodyBytes = MaxSaveDataLength * 6 + 4096;
    private const int MaxSmallBodyBytes = 4096;

    /// <summary>Thrown by the checks below; turned into its status and short reason.</summary>
    private sealed class Rejection(int status, string reason) : Exception(reason)
    {
        public int Status { get; } = status;
    }

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$")]
    private static partial Regex SaveNamePattern();

    public static void Map(IEndpointRouteBuilder app, ServerContext context, GameServicesSettings settings, IGameStore store)
    {
        var api = app.MapGroup(GameServicesRoutes.Prefix);
        api.AddEndpointFilter(async (invocation, next) =>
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

        long Now() => context.Clock.GetUtcNow().ToUnixTimeMilliseconds();

        async Task<SignedIn> Authenticate(HttpContext http)
        {
            var token = BearerToken(http) ?? throw new Rejection(StatusCodes.Status401Unauthorized, "sign-in required");
            if (!Secrets.LooksLikeToken(token)) throw new Rejection(StatusCodes.Status401Unauthorized, "unknown token");
            return await store.FindPlayerByTokenAsync(Secrets.Hash(token), Now(), http.RequestAborted).ConfigureAwait(false)
                ?? throw new Rejection(StatusCodes.Status401Unauthorized, "unknown token");
        }

        async Task<SignedIn> Owner(HttpContext http, string playerId)
        {
            var caller = await Authenticate(http).ConfigureAwait(false);
            if (caller.Player.PlayerId != playerId) throw new Rejection(StatusCodes.Status403Forbidden, "not your player");
            return caller;
        }

        // Accounts

        api.MapPost(GameServicesRoutes.Accounts, async (HttpContext http) =>
        {
            var body = await ReadBodyAsync<NewAccountBody>(http, MaxSmallBodyBytes, emptyAllowed: true).ConfigureAwait(false);
            var name = body?.Name == null ? Secrets.RandomName() : CheckName(body.Name);
            var device = CheckDeviceName(body?.DeviceName);
            var player = new Player(Secrets.NewPlayerId(), name);
            var token = Secrets.NewToken();
            await store.CreatePlayerAsync(player, Secrets.Hash(token), device, Now(), http.RequestAborted).ConfigureAwait(false);
            return Results.Json(new AccountReply(player.PlayerId, player.Name, token), ContractJson.Options, statusCode: StatusCodes.Status201Created);
        }).RequireRateLimiting(GameServicesSetup.AccountsPolicy);

        api.MapPost(GameServicesRoutes.Join, async (HttpContext http) =>
        {
            var body = await ReadBodyAsync<CodeBody>(http, MaxSmallBodyBytes).ConfigureAwait(false);
            if (body?.Code == null) throw new Rejection(StatusCodes.Status400BadRequest, "code is required");
            var device = CheckDeviceName(body.DeviceName);
            var code = Secrets.NormaliseJoinCode(body.Code)
                ?? throw new Rejection(StatusCodes.Status403Forbidden, "invalid or expired code");
            // The joining install's own token, when it sends one: that device moves over to the joined player.
            var previous = BearerToken(http) is { } own && Secrets.LooksLikeToken(own) ? Secrets.Hash(own) : null;
            var token = Secrets.NewToken();
            var player = await store.RedeemJoinCodeAsync(Secrets.Hash(code), Secrets.Hash(token), device, previous, Now(), http.RequestAborted)
                    .ConfigureAwait(false)
                ?? throw new Rejection(StatusCodes.Status403Forbidden, "invalid or expired code");
            return Results.Json(new AccountReply(player.PlayerId, player.Name, token), ContractJson.Options);
        }).RequireRateLimiting(GameServicesSetup.AccountsPolicy);

        api.MapGet(GameServicesRoutes.Player, async (HttpContext http, string playerId) =>
        {
            var player = (await Owner(http, playerId).ConfigureAwait(false)).Player;
            return Results.Json(new PlayerReply(player.PlayerId, player.Name), ContractJson.Options);
        });

        api.MapPut(GameServicesRoutes.PlayerName, async (HttpContext http, string playerId) =>
        {
            await Owner(http, playerId).ConfigureAwait(false);
            var body = await ReadBodyAsync<NameBody>(http, MaxSmallBodyBytes).ConfigureAwait(false);
            var name = CheckName(body?.Name ?? throw new Rejection(StatusCodes.Status400BadRequest, "name is required"));
            var player = await store.RenamePlayerAsync(playerId, name, http.RequestAborted).ConfigureAwait(false)
                ?? throw new Rejection(StatusCodes.Status401Unauthorized, "unknown token");
            return Results.Json(new PlayerReply(player.PlayerId, player.Name), ContractJson.Options);
        }).RequireRateLimiting(GameServicesSetup.WritesPolicy);

        api.MapPost(GameServicesRoutes.JoinCodes, async (HttpContext http, string playerId) =>
        {
            await Owner(http, playerId).ConfigureAwait(false);
            var code = Secrets.NewJoinCode();
            var now = Now();
            var expiresAt = now + (long)JoinCodeLifetime.TotalMilliseconds;
            await store.AddJoinCodeAsync(playerId, Secrets.Hash(Secrets.NormaliseJoinCode(code)!), expiresAt, now, http.RequestAborted)
                .ConfigureAwait(false);
            return Results.Json(new JoinCodeReply(code, DateTimeOffset.FromUnixTimeMilliseconds(expiresAt)), ContractJson.Options, statusCode: StatusCodes.Status201Created);
        }).RequireRateLimiting(GameServicesSetup.WritesPolicy);

        // Saved games

        api.MapPost(GameServicesRoutes.OpenSave, async (HttpContext http, string playerId, string name) =>
        {
            await Owner(http, playerId).ConfigureAwait(false);
            CheckSaveName(name);
            var save = await store.FindSaveAsync(playerId, name, http.RequestAborted).ConfigureAwait(false);
            return Results.Json(SaveReplyOf(name, save), ContractJson.Options);
        }).RequireRateLimiting(GameServicesSetup.WritesPolicy);

        api.MapGet(GameServicesRoutes.SaveData, async (HttpContext http, string playerId, string name) =>
        {
            await Owner(http, playerId).ConfigureAwait(false);
            CheckSaveName(name);
            var data = await store.ReadSaveAsync(playerId, name, http.RequestAborted).ConfigureAwait(false);
            return Results.Bytes(data ?? [], "application/octet-stream");
        });

        api.MapPut(GameServicesRoutes.Save, async (HttpContext http, string playerId, string name) =>
        {
            var caller = await Owner(http, playerId).ConfigureAwait(false);
            CheckSaveName(name);
            var (save, data) = await ReadSaveBodyAsync(http, name, Now()).ConfigureAwait(false);
            var stored = await store.CommitSaveAsync(playerId, save, data, caller.Device, http.RequestAborted).ConfigureAwait(false);
            return Results.Json(SaveReplyOf(name, stored), ContractJson.Options);
        }).RequireRateLimiting(GameServicesSetup.WritesPolicy);

        api.MapGet(GameServicesRoutes.SaveVersions, async (HttpContext http, string playerId, string name) =>
        {
            await Owner(http, playerId).ConfigureAwait(false);
            CheckSaveName(name);
            var versions = await store.ListSaveVersionsAsync(playerId, name, http.RequestAborted).ConfigureAwait(false);
            return Results.Json(versions.Select(VersionReplyOf).ToList(), ContractJson.Options);
        });

        api.MapPost(GameServicesRoutes.SaveVersions, async (HttpContext http, string playerId, string name) =>
        {
            var caller = await Owner(http, playerId).ConfigureAwait(false);
            CheckSaveName(name);
            var (save, data) = await ReadSaveBodyAsync(http, name, Now()).ConfigureAwait(false);
            var kept = await store.KeepSaveCopyAsync(playerId, save, data, caller.Device, http.RequestAborted).ConfigureAwait(false);
            return Results.Json(VersionReplyOf(kept), ContractJson.Options, statusCode: StatusCodes.Status201Created);
        }).RequireRateLimiting(GameServicesSetup.WritesPolicy);

        api.MapPost(GameServicesRoutes.RestoreVersion, async (HttpContext http, string playerId, string name, string versionId) =>
        {
            var caller = await Owner(http, playerId).ConfigureAwait(false);
            CheckSaveName(name);
            if (!long.TryParse(versionId, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
                throw new Rejection(StatusCodes.Status404NotFound, "unknown version");
            var restored = await store.RestoreSaveVersionAsync(playerId, name, number, caller.Device, Now(), http.RequestAborted).ConfigureAwait(false)
                ?? throw new Rejection(StatusCodes.Status404NotFound, "unknown version");
            return Results.Json(SaveReplyOf(name, restored), ContractJson.Options);
        }).RequireRateLimiting(GameServicesSetup.WritesPolicy);

        // Devices

        api.MapGet(GameServicesRoutes.Devices, async (HttpContext http, string playerId) =>
        {
            var caller = await Owner(http, playerId).ConfigureAwait(false);
            var devices = await store.ListDevicesAsync(playerId, http.RequestAborted).ConfigureAwait(false);
            return Results.Json(devices.Select(d => new DeviceReply(d.DeviceId, d.Name, DateTimeOffset.FromUnixTimeMilliseconds(d.CreatedAtMs),
                DateTimeOffset.FromUnixTimeMilliseconds(d.LastSeenAtMs), d.DeviceId == caller.Device.DeviceId)).ToList(), ContractJson.Options);
        });

        api.MapDelete(GameServicesRoutes.Device, async (HttpContext http, string playerId, string deviceId) =>
        {
            var caller = await Owner(http, playerId).ConfigureAwait(false);
            if (deviceId == caller.Device.DeviceId)
                throw new Rejection(StatusCodes.Status400BadRequest, "a device cannot remove itself; remove it from another device");
            if (!await store.RemoveDeviceAsync(playerId, deviceId, http.RequestAborted).ConfigureAwait(false))
                throw new Rejection(StatusCodes.Status404NotFound, "unknown device");
            return Results.NoContent();
        }).RequireRateLimiting(GameServicesSetup.WritesPolicy);

        // Leaderboards

        api.MapPost(GameServicesRoutes.Scores, async (HttpContext http, string boardId) =>
        {
            var player = (await Authenticate(http).ConfigureAwait(false)).Player;
            CheckBoard(settings, boardId);
            var body = await ReadBodyAsync<ScoreBody>(http, MaxSmallBodyBytes).ConfigureAwait(false);
            var score = body?.Score ?? throw new Rejection(StatusCodes.Status400BadRequest, "score is required");
            if (score < 0) throw new Rejection(StatusCodes.Status400BadRequest, "score must not be negative");
            var (best, rank) = await store.ReportScoreAsync(boardId, player.PlayerId, score, Now(), http.RequestAborted).ConfigureAwait(false);
            return Results.Json(new ScoreReply(best, rank), ContractJson.Options);
        }).RequireRateLimiting(GameServicesSetup.WritesPolicy);

        api.MapGet(GameServicesRoutes.Leaderboard, async (HttpContext http, string boardId) =>
        {
            var player = (await Authenticate(http).ConfigureAwait(false)).Player;
            CheckBoard(settings, boardId);
            var top = MaxTop;
            var topText = http.Request.Query["top"];
            if (topText.Count > 0 && (!int.TryParse(topText.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out top) || top is < 1 or > MaxTop))
                throw new Rejection(StatusCodes.Status400BadRequest, $"top must be 1 to {MaxTop}");
            var (entries, me) = await store.ReadBoardAsync(boardId, player.PlayerId, top, http.RequestAborted).ConfigureAwait(false);
            return Results.Json(new BoardReply(boardId, entries.Select(EntryReplyOf).ToList(), me == null ? null : EntryReplyOf(me)), ContractJson.Options);
        });

        // Achievements

        api.MapGet(GameServicesRoutes.Achievements, async (HttpContext http, string playerId) =>
        {
            await Owner(http, playerId).ConfigureAwait(false);
            var progress = (await store.ReadAchievementsAsync(playerId, http.RequestAborted).ConfigureAwait(false))
                .ToDictionary(p => p.AchievementId, StringComparer.Ordinal);
            return Results.Json(settings.Achievements
                .Select(a => AchievementReplyOf(a, progress.GetValueOrDefault(a.Id)))
                .ToList(), ContractJson.Options);
        });

        api.MapPost(GameServicesRoutes.Unlock, async (HttpContext http, string playerId, string id) =>
        {
            await Owner(http, playerId).ConfigureAwait(false);
            var achievement = CheckAchievement(settings, id);
            var progress = await store.UnlockAchievementAsync(playerId, id, achievement.ReportedTotal, Now(), http.RequestAborted)
                .ConfigureAwait(false);
            return Results.Json(AchievementReplyOf(achievement, progress), ContractJson.Options);
        }).RequireRateLimiting(GameServicesSetup.WritesPolicy);

        api.MapPost(GameServicesRoutes.Increment, async (HttpContext http, string playerId, string id) =>
        {
            await Owner(http, playerId).ConfigureAwait(false);
            var achievement = CheckAchievement(settings, id);
            if (!achievement.Incremental) throw new Rejection(StatusCodes.Status400BadRequest, "achievement is not incremental");
            var body = await ReadBodyAsync<StepsBody>(http, MaxSmallBodyBytes).ConfigureAwait(false);
            var steps = body?.Steps ?? throw new Rejection(StatusCodes.Status400BadRequest, "steps is required");
            if (steps is < 1 or > MaxIncrementSteps) throw new Rejection(StatusCodes.Status400BadRequest, $"steps must be 1 to {MaxIncrementSteps}");
            var progress = await store.IncrementAchievementAsync(playerId, id, steps, achievement.TotalSteps, Now(), http.RequestAborted)
                .ConfigureAwait(false);
            return Results.Json(AchievementReplyOf(achievement, progress), ContractJson.Options);
        }).RequireRateLimiting(GameServicesSetup.WritesPolicy);
    }

    /// <summary>The bearer token of the Authorization header, or null when there is none.</summary>
    private static string? BearerToken(HttpContext http)
    {
        var header = http.Request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header["Bearer ".Length..].Trim() : null;
    }

    /// <summary>A saved game's body, checked: at most 64 KiB of printable ASCII, a short printable description.</summary>
    private static async Task<(SaveInfo Save, byte[] Data)> ReadSaveBodyAsync(HttpContext http, string name, long nowMs)
    {
        var body = await ReadBodyAsync<SaveBody>(http, MaxSaveBodyBytes).ConfigureAwait(false)
            ?? throw new Rejection(StatusCodes.Status400BadRequest, "a JSON body is required");
        var data = body.Data ?? throw new Rejection(StatusCodes.Status400BadRequest, "data is required");
        if (data.Length > MaxSaveDataLength)
            throw new Rejection(StatusCodes.Status413RequestEntityTooLarge, $"data is longer than {MaxSaveDataLength} characters");
        if (!data.All(c => c is >= ' ' and <= '~'))
            throw new Rejection(StatusCodes.Status400BadRequest, "data must be printable ASCII");
        var description = body.Description ?? "";
        if (description.Length > MaxDescriptionLength)
            throw new Rejection(StatusCodes.Status400BadRequest, $"description is longer than {MaxDescriptionLength} characters");
        if (!IsPrintable(description, anySpace: true)) throw new Rejection(StatusCodes.Status400BadRequest, "description must be printable text");
        var playTime = body.PlayTimeMs ?? 0;
        if (playTime < 0) throw new Rejection(StatusCodes.Status400BadRequest, "playTimeMs must not be negative");
        return (new SaveInfo(name, description, nowMs, playTime), Encoding.ASCII.GetBytes(data));
    }

    /// <summary>A device's name, trimmed: 1 to 40 printable characters; a generic one when none is given.</summary>
    private static string CheckDeviceName(string? name)
    {
        if (name == null) return DefaultDeviceName;
        var trimmed = name.Trim();
        if (trimmed.Length is < 1 or > MaxDeviceNameLength)
            throw new Rejection(StatusCodes.Status400BadRequest, $"device name must be 1 to {MaxDeviceNameLength} characters");
        if (!IsPrintable(trimmed)) throw new Rejection(StatusCodes.Status400BadRequest, "device name must be printable characters");
        return trimmed;
    }

    private static SaveVersionReply VersionReplyOf(SaveVersion v) => new(v.VersionId, v.Description,
        DateTimeOffset.FromUnixTimeMilliseconds(v.WrittenAtMs), v.DeviceId, v.DeviceName, v.Kept, v.Current, Encoding.ASCII.GetString(v.Data));

    internal static IResult Error(int status, string reason) => Results.Json(new ErrorReply(reason), ContractJson.Options, statusCode: status);

    /// <summary>
    /// The JSON body as <typeparamref name="T"/>: 413 past <paramref name="maxBytes"/>, 400 when it is not JSON of
    /// that shape. An empty body gives null when allowed.
    /// </summary>
    private static async Task<T?> ReadBodyAsync<T>(HttpContext http, int maxBytes, bool emptyAllowed = false) where T : class
    {
        var request = http.Request;
        if (request.ContentLength > maxBytes) throw new Rejection(StatusCodes.Status413RequestEntityTooLarge, "request body is too large");
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, http.RequestAborted).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > maxBytes) throw new Rejection(StatusCodes.Status413RequestEntityTooLarge, "request body is too large");
            buffer.Write(chunk, 0, read);
        }
        if (buffer.Length == 0)
            return emptyAllowed ? null : throw new Rejection(StatusCodes.Status400BadRequest, "a JSON body is required");
        try
        {
            return JsonSerializer.Deserialize<T>(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), ContractJson.Options)
                ?? (emptyAllowed ? null : throw new Rejection(StatusCodes.Status400BadRequest, "a JSON body is required"));
        }
        catch (JsonException)
        {
            throw new Rejection(StatusCodes.Status400BadRequest, "malformed JSON body");
        }
    }

    /// <summary>The trimmed name, or a rejection when it is too short, too long or holds characters that do not print.</summary>
    private static string CheckName(string name)
    {
        var trimmed = name.Trim();
        if (trimmed.Length is < MinNameLength or > MaxNameLength)
            throw new Rejection(StatusCodes.Status400BadRequest, $"name must be {MinNameLength} to {MaxNameLength} characters");
        if (!IsPrintable(trimmed)) throw new Rejection(StatusCodes.Status400BadRequest, "name must be printable characters");
        return trimmed;
    }

    /// <summary>
    /// No control, format, line or paragraph separator characters, no broken surrogate pairs, and no spaces but the
    /// plain one unless <paramref name="anySpace"/> (a locale's date and time may hold a narrow no-break space).
    /// </summary>
    private static bool IsPrintable(string text, bool anySpace = false)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            if (char.IsSurrogate(c)) return false;
            switch (char.GetUnicodeCategory(c))
            {
                case UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                    or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned:
                    return false;
                case UnicodeCategory.SpaceSeparator when c != ' ' && !anySpace:
                    return false;
            }
        }
        return true;
    }

    private static void CheckSaveName(string name)
    {
        if (!SaveNamePattern().IsMatch(name))
            throw new Rejection(StatusCodes.Status400BadRequest, "save name must be 1 to 64 of A-Z a-z 0-9 _ . -");
    }

    private static void CheckBoard(GameServicesSettings settings, string boardId)
    {
        if (!settings.Leaderboards.Contains(boardId)) throw new Rejection(StatusCodes.Status404NotFound, "unknown leaderboard");
    }

    private static AchievementDefinition CheckAchievement(GameServicesSettings settings, string id) =>
        settings.FindAchievement(id) ?? throw new Rejection(StatusCodes.Status404NotFound, "unknown achievement");

    private static SaveReply SaveReplyOf(string name, SaveInfo? save) => save == null
        ? new SaveReply(name, "", null, 0, false)
        : new SaveReply(save.Name, save.Description, DateTimeOffset.FromUnixTimeMilliseconds(save.ModifiedAtMs), save.PlayTimeMs, true);

    private static EntryReply EntryReplyOf(ScoreEntry e) => new(e.Rank, e.PlayerId, e.Name, e.Score);

    private static AchievementReply AchievementReplyOf(AchievementDefinition a, AchievementProgress? p) => new(
        a.Id, a.Name, a.Description, a.Incremental, a.ReportedTotal, p?.CurrentSteps ?? 0, p?.UnlockedAtMs != null,
        p?.UnlockedAtMs is { } at ? DateTimeOffset.FromUnixTimeMilliseconds(at) : null);
}
