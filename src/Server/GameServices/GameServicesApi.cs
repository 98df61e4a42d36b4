using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using CinderMarrow.Contracts;
using Microsoft.AspNetCore.Http.HttpResults;

namespace CinderMarrow.Server.GameServices;

/// <summary>
/// What every game-services handler shares: the store, the settings, the clock, the bearer-token checks, the
/// bounded body reader and the input checks. A check that fails throws a <see cref="Rejection"/>.
/// </summary>
internal sealed partial class GameServicesApi(
    ServerContext context, GameServicesSettings settings, IGameStore store, AttackLog attacks, RemoteSettingsFile remoteSettings,
    BoardPruner pruner)
{
    private const string SignInKey = "game-services sign-in";

    public IGameStore Store { get; } = store;
    public GameServicesSettings Settings { get; } = settings;
    public AttackLog Attacks { get; } = attacks;
    public ServerContext Context { get; } = context;
    public RemoteSettingsFile RemoteSettings { get; } = remoteSettings;
    public BoardPruner Pruner { get; } = pruner;

    public long Now() => Context.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>A line in the server's log.</summary>
    public void Log(string line) => Context.Log(line);

    /// <summary>A reply in the shared JSON form.</summary>
    public static JsonHttpResult<T> Reply<T>(T value, int status = StatusCodes.Status200OK) =>
        TypedResults.Json(value, ContractJson.Of<T>(), statusCode: status);

    public static DateTimeOffset Time(long unixMs) => DateTimeOffset.FromUnixTimeMilliseconds(unixMs);

    /// <summary>The outcome of reading a request's bearer token: its player and device, or why there is none.</summary>
    private sealed record SignIn(SignedIn? Caller, string? Failure);

    /// <summary>
    /// Before the rate limiter: a request's token is resolved once, so the write limit counts the player it
    /// belongs to; and the refusals of a minute that is over are written. A database failure is left for the
    /// handler to meet and answer.
    /// </summary>
    public async Task BeforeLimitsAsync(HttpContext http)
    {
        Attacks.Flush();
        if (http.Request.Headers.Authorization.Count == 0) return;
        try
        {
            await SignInAsync(http).ConfigureAwait(false);
        }
        catch (System.Data.Common.DbException)
        {
        }
    }

    /// <summary>The player the request's token was resolved to before the limits, if any.</summary>
    public static Player? SignedInPlayer(HttpContext http) => (http.Items[SignInKey] as SignIn)?.Caller?.Player;

    /// <summary>The player and device of the request's bearer token; 401 without a known one.</summary>
    public async Task<SignedIn> AuthenticateAsync(HttpContext http)
    {
        var signIn = http.Items[SignInKey] as SignIn ?? await SignInAsync(http).ConfigureAwait(false);
        if (signIn.Caller != null) return signIn.Caller;
        Attacks.Count(Refusal.FailedSignIn);
        throw new Rejection(StatusCodes.Status401Unauthorized, signIn.Failure!);
    }

    private async Task<SignIn> SignInAsync(HttpContext http)
    {
        SignIn signIn;
        if (BearerToken(http) is not { } token)
            signIn = new SignIn(null, "sign-in required");
        else if (!Secrets.LooksLikeToken(token))
            signIn = new SignIn(null, "unknown token");
        else
            signIn = await Store.FindPlayerByTokenAsync(Secrets.Hash(token), Now(), http.RequestAborted).ConfigureAwait(false) is { } caller
                ? new SignIn(caller, null)
                : new SignIn(null, "unknown token");
        http.Items[SignInKey] = signIn;
        return signIn;
    }

    /// <summary>The signed-in player and device when the player is <paramref name="playerId"/>; 403 for another player's route.</summary>
    public async Task<SignedIn> OwnerAsync(HttpContext http, string playerId)
    {
        var caller = await AuthenticateAsync(http).ConfigureAwait(false);
        if (caller.Player.PlayerId != playerId) throw new Rejection(StatusCodes.Status403Forbidden, "not your player");
        return caller;
    }

    /// <summary>The bearer token of the Authorization header, or null when there is none.</summary>
    public static string? BearerToken(HttpContext http)
    {
        var header = http.Request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header["Bearer ".Length..].Trim() : null;
    }

    /// <summary>
    /// The JSON body as <typeparamref name="T"/>: 413 past <paramref name="maxBytes"/>, 400 when it is not JSON of
    /// that shape. An empty body gives null when allowed.
    /// </summary>
    public static async Task<T?> ReadBodyAsync<T>(HttpContext http, int maxBytes, bool emptyAllowed = false) where T : class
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
            return JsonSerializer.Deserialize(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), ContractJson.Of<T>())
                ?? (emptyAllowed ? null : throw new Rejection(StatusCodes.Status400BadRequest, "a JSON body is required"));
        }
        catch (JsonException)
        {
            throw new Rejection(StatusCodes.Status400BadRequest, "malformed JSON body");
        }
    }

    /// <summary>The trimmed name, or a rejection when it is too short, too long or holds characters that do not print.</summary>
    public static string CheckName(string name)
    {
        var trimmed = name.Trim();
        if (trimmed.Length is < GameServicesEndpoints.MinNameLength or > GameServicesEndpoints.MaxNameLength)
            throw new Rejection(StatusCodes.Status400BadRequest,
                $"name must be {GameServicesEndpoints.MinNameLength} to {GameServicesEndpoints.MaxNameLength} characters");
        if (!IsPrintable(trimmed)) throw new Rejection(StatusCodes.Status400BadRequest, "name must be printable characters");
        return trimmed;
    }

    /// <summary>
    /// No control, format, line or paragraph separator characters, no broken surrogate pairs, and no spaces but the
    /// plain one unless <paramref name="anySpace"/> (a locale's date and time may hold a narrow no-break space).
    /// </summary>
    public static bool IsPrintable(string text, bool anySpace = false)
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

    /// <summary>A device's name, trimmed: 1 to 40 printable characters; a generic one when none is given.</summary>
    public static string CheckDeviceName(string? name)
    {
        if (name == null) return GameServicesEndpoints.DefaultDeviceName;
        var trimmed = name.Trim();
        const int max = GameServicesEndpoints.MaxDeviceNameLength;
        if (trimmed.Length is < 1 or > max) throw new Rejection(StatusCodes.Status400BadRequest, $"device name must be 1 to {max} characters");
        if (!IsPrintable(trimmed)) throw new Rejection(StatusCodes.Status400BadRequest, "device name must be printable characters");
        return trimmed;
    }

    public static void CheckSaveName(string name)
    {
        // "." and ".." are path steps: no request URL can carry them to a route as a name.
        if (!SaveNamePattern().IsMatch(name) || name is "." or "..")
            throw new Rejection(StatusCodes.Status400BadRequest, "save name must be 1 to 64 of A-Z a-z 0-9 _ . -");
    }

    public void CheckBoard(string boardId)
    {
        if (!Settings.Leaderboards.Contains(boardId)) throw new Rejection(StatusCodes.Status404NotFound, "unknown leaderboard");
    }

    public AchievementDefinition CheckAchievement(string id) =>
        Settings.FindAchievement(id) ?? throw new Rejection(StatusCodes.Status404NotFound, "unknown achievement");

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$")]
    private static partial Regex SaveNamePattern();
}
