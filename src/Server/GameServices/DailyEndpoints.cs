using System.Globalization;
using CinderMarrow.Contracts;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

namespace CinderMarrow.Server.GameServices;

/// <summary>
/// The daily climb's boards, one a UTC day beside the all-time ones: a result with its ghost, the board with the
/// caller's rank, and the ghosts of the day's top entries. Results are taken for yesterday, today and tomorrow
/// (a run begun before midnight, a clock a little ahead); boards and ghosts are read back for the retention's days
/// and then purged.
/// </summary>
internal sealed class DailyEndpoints(GameServicesApi api)
{
    private const int GhostRanks = GameServicesEndpoints.DailyGhostRanks;

    /// <summary>Room for the largest ghost in base64 and the rest of the body.</summary>
    private const int MaxBodyBytes = (GhostPath.MaxBytes + 2) / 3 * 4 + 1024;

    private int _purgedBefore = int.MinValue;
    private readonly SemaphoreSlim _purging = new(1, 1);

    public void Map(RouteGroupBuilder group)
    {
        group.MapPost(GameServicesRoutes.DailyScores, ReportAsync).RequireRateLimiting(GameServicesSetup.WritesPolicy);
        group.MapGet(GameServicesRoutes.DailyBoard, ReadAsync);
        group.MapGet(GameServicesRoutes.DailyGhost, GhostAsync);
    }

    private int Today => (int)Math.Floor(api.Now() / 86_400_000.0);

    private int FirstKeptDay => Today - api.Settings.DailyRetentionDays;

    private async Task<JsonHttpResult<DailyScoreReply>> ReportAsync(HttpContext http, string day)
    {
        var player = (await api.AuthenticateAsync(http).ConfigureAwait(false)).Player;
        var d = DayOf(day);
        if (Math.Abs(d - Today) > 1) throw new Rejection(StatusCodes.Status400BadRequest, "results are taken for yesterday, today and tomorrow only");
        var body = await GameServicesApi.ReadBodyAsync<DailyScoreBody>(http, MaxBodyBytes).ConfigureAwait(false);
        var score = body?.Score ?? throw new Rejection(StatusCodes.Status400BadRequest, "score is required");
        if (score < 0) throw new Rejection(StatusCodes.Status400BadRequest, "score must not be negative");
        var ghost = GhostOf(body.Ghost ?? throw new Rejection(StatusCodes.Status400BadRequest, "ghost is required"));
        if (GhostPath.Read(ghost, out var problem) is not { } path)
            throw new Rejection(StatusCodes.Status400BadRequest, $"ghost is not a ghost path ({problem})");
        if (path.Score != score) throw new Rejection(StatusCodes.Status400BadRequest, "the ghost's score is not the score reported");
        await PurgeOldDaysAsync(http.RequestAborted).ConfigureAwait(false);
        var standing = await api.Store.ReportDailyAsync(d, player.PlayerId, score, ghost, api.Now(), http.RequestAborted).ConfigureAwait(false);
        return GameServicesApi.Reply(new DailyScoreReply(day, standing.Best, standing.Rank, standing.Players));
    }

    private async Task<JsonHttpResult<DailyBoardReply>> ReadAsync(HttpContext http, string day)
    {
        var player = (await api.AuthenticateAsync(http).ConfigureAwait(false)).Player;
        var d = KeptDayOf(day);
        const int maxTop = GameServicesEndpoints.MaxTop;
        var top = maxTop;
        var topText = http.Request.Query["top"];
        if (topText.Count > 0 && (!int.TryParse(topText.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out top) || top is < 1 or > maxTop))
            throw new Rejection(StatusCodes.Status400BadRequest, $"top must be 1 to {maxTop}");
        var page = await api.Store.ReadDailyAsync(d, player.PlayerId, top, http.RequestAborted).ConfigureAwait(false);
        return GameServicesApi.Reply(new DailyBoardReply(day, page.Top.Select(EntryOf).ToList(), page.Me == null ? null : EntryOf(page.Me), page.Players));
    }

    private async Task<JsonHttpResult<GhostReply>> GhostAsync(HttpContext http, string day, string playerId)
    {
        var player = (await api.AuthenticateAsync(http).ConfigureAwait(false)).Player;
        var d = KeptDayOf(day);
        var ghost = await api.Store.ReadDailyGhostAsync(d, playerId, http.RequestAborted).ConfigureAwait(false);
        // A player outside the top is answered as one without a ghost: the route tells nothing about them.
        if (ghost == null || (ghost.Entry.Rank > GhostRanks && playerId != player.PlayerId))
            throw new Rejection(StatusCodes.Status404NotFound, "no ghost to show");
        var e = ghost.Entry;
        return GameServicesApi.Reply(new GhostReply(day, e.PlayerId, e.Name, e.Score, e.Rank, Convert.ToBase64String(ghost.Path)));
    }

    /// <summary>Once a UTC day, on the first result: the boards and ghosts past the retention go.</summary>
    private async Task PurgeOldDaysAsync(CancellationToken ct)
    {
        var first = FirstKeptDay;
        if (Volatile.Read(ref _purgedBefore) >= first) return;
        await _purging.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            if (_purgedBefore >= first) return;
            var removed = await api.Store.PurgeDailyAsync(first, ct).ConfigureAwait(false);
            if (removed > 0) api.Log($"Daily climbs: {removed} results of days before {Name(first)} purged.");
            Volatile.Write(ref _purgedBefore, first);
        }
        finally
        {
            _purging.Release();
        }
    }

    private static byte[] GhostOf(string base64)
    {
        if (base64.Length > (GhostPath.MaxBytes + 2) / 3 * 4)
            throw new Rejection(StatusCodes.Status413RequestEntityTooLarge, $"ghost is larger than {GhostPath.MaxBytes} bytes");
        try
        {
            return Convert.FromBase64String(base64);
        }
        catch (FormatException)
        {
            throw new Rejection(StatusCodes.Status400BadRequest, "ghost is not base64");
        }
    }

    /// <summary>The day a route names ("2026-12-25"); 400 for anything else.</summary>
    private static int DayOf(string day)
    {
        if (day.Length == 10 && DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
            return date.DayNumber - DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber;
        throw new Rejection(StatusCodes.Status400BadRequest, "day must be a date as yyyy-MM-dd");
    }

    /// <summary>A day whose board is still kept and has begun; 404 for one purged or still to come.</summary>
    private int KeptDayOf(string day)
    {
        var d = DayOf(day);
        if (d < FirstKeptDay || d > Today + 1) throw new Rejection(StatusCodes.Status404NotFound, "no board for that day");
        return d;
    }

    private static string Name(int day) => DateOnly.FromDayNumber(DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber + day)
        .ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static EntryReply EntryOf(ScoreEntry e) => new(e.Rank, e.PlayerId, e.Name, e.Score);
}
