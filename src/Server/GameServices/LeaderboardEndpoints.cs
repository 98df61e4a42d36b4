using System.Globalization;
using CinderMarrow.Contracts;
using Microsoft.AspNetCore.Http.HttpResults;

namespace CinderMarrow.Server.GameServices;

/// <summary>Leaderboards: reporting a score and reading the top with the caller's own row.</summary>
internal sealed class LeaderboardEndpoints(GameServicesApi api)
{
    public void Map(RouteGroupBuilder group)
    {
        group.MapPost(GameServicesRoutes.Scores, ReportAsync).RequireRateLimiting(GameServicesSetup.WritesPolicy);
        group.MapGet(GameServicesRoutes.Leaderboard, ReadAsync);
    }

    private async Task<JsonHttpResult<ScoreReply>> ReportAsync(HttpContext http, string boardId)
    {
        var player = (await api.AuthenticateAsync(http).ConfigureAwait(false)).Player;
        api.CheckBoard(boardId);
        var body = await GameServicesApi.ReadBodyAsync<ScoreBody>(http, GameServicesEndpoints.MaxSmallBodyBytes).ConfigureAwait(false);
        var score = body?.Score ?? throw new Rejection(StatusCodes.Status400BadRequest, "score is required");
        if (score < 0) throw new Rejection(StatusCodes.Status400BadRequest, "score must not be negative");
        var duration = body.DurationMs ?? throw new Rejection(StatusCodes.Status400BadRequest, "durationMs is required");
        if (duration < 0) throw new Rejection(StatusCodes.Status400BadRequest, "durationMs must not be negative");
        var reachable = ReachableScore(api.RemoteSettings.Current.Values.GetValueOrDefault(ClimbSpeedKey, 0), duration);
        if (score > reachable)
        {
            api.Context.Log(string.Create(CultureInfo.InvariantCulture,
                $"Game services: refused score {score} on {boardId} from player {player.PlayerId}: a run of {duration / 1000.0:0.###} s reaches at most {reachable}."));
            throw new Rejection(StatusCodes.Status422UnprocessableEntity, "score out of reach in the run's time");
        }
        var now = api.Now();
        api.Pruner.Notice(now);
        var standings = await api.Store.ReportScoreAsync(boardId, player.PlayerId, score, now, http.RequestAborted)
            .ConfigureAwait(false);
        var allTime = standings.First(s => s.Span == LeaderboardSpan.AllTime);
        return GameServicesApi.Reply(new ScoreReply(allTime.Best, allTime.Rank,
            standings.Select(s => new SpanStandingReply(LeaderboardSpans.NameOf(s.Span), s.Best, s.Rank)).ToList()));
    }

    /// <summary>The remote setting of the speed up to which held input pushes the sphere upward, in units a second.</summary>
    internal const string ClimbSpeedKey = "ySpeedMax";

    /// <summary>
    /// The highest score a run of <paramref name="durationMs"/> can reach: the 8 every score starts with, and a
    /// climb at <paramref name="climbSpeed"/> the whole time with room to spare (double taps push above the speed
    /// for a moment, and a run may end on a push): four times that speed, plus 100.
    /// </summary>
    internal static long ReachableScore(int climbSpeed, long durationMs)
    {
        var reach = 108 + 4.0 * Math.Max(0, climbSpeed) * durationMs / 1000.0;
        return reach >= long.MaxValue ? long.MaxValue : (long)Math.Ceiling(reach);
    }

    private async Task<JsonHttpResult<BoardReply>> ReadAsync(HttpContext http, string boardId)
    {
        var player = (await api.AuthenticateAsync(http).ConfigureAwait(false)).Player;
        api.CheckBoard(boardId);
        var query = http.Request.Query;
        var top = Bounded(query["top"], "top", 1, GameServicesEndpoints.MaxTop, GameServicesEndpoints.MaxTop);
        var around = Bounded(query["around"], "around", 0, LeaderboardSpans.MaxAround, 0);
        var spanName = query["span"].Count > 0 ? query["span"].ToString() : LeaderboardSpans.AllTime;
        var span = LeaderboardSpans.Parse(spanName)
            ?? throw new Rejection(StatusCodes.Status400BadRequest,
                $"span must be {LeaderboardSpans.AllTime}, {LeaderboardSpans.Daily} or {LeaderboardSpans.Weekly}");
        var now = api.Now();
        api.Pruner.Notice(now);
        var page = await api.Store.ReadBoardAsync(boardId, span, player.PlayerId, top, around, now, http.RequestAborted)
            .ConfigureAwait(false);
        return GameServicesApi.Reply(new BoardReply(boardId, spanName, page.Top.Select(EntryOf).ToList(),
            page.Me == null ? null : EntryOf(page.Me), page.Around.Select(EntryOf).ToList()));
    }

    /// <summary>A whole number query value from <paramref name="min"/> to <paramref name="max"/>, or the default when absent.</summary>
    private static int Bounded(Microsoft.Extensions.Primitives.StringValues text, string name, int min, int max, int absent)
    {
        if (text.Count == 0) return absent;
        if (!int.TryParse(text.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
            throw new Rejection(StatusCodes.Status400BadRequest, $"{name} must be {min} to {max}");
        return value;
    }

    private static EntryReply EntryOf(ScoreEntry e) => new(e.Rank, e.PlayerId, e.Name, e.Score);
}
