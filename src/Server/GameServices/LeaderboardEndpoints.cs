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
        var standings = await api.Store.ReportScoreAsync(boardId, player.PlayerId, score, api.Now(), http.RequestAborted)
            .ConfigureAwait(false);
        var allTime = standings.First(s => s.Span == BoardSpan.AllTime);
        return GameServicesApi.Reply(new ScoreReply(allTime.Best, allTime.Rank));
    }

    private async Task<JsonHttpResult<BoardReply>> ReadAsync(HttpContext http, string boardId)
    {
        var player = (await api.AuthenticateAsync(http).ConfigureAwait(false)).Player;
        api.CheckBoard(boardId);
        const int maxTop = GameServicesEndpoints.MaxTop;
        var top = maxTop;
        var topText = http.Request.Query["top"];
        if (topText.Count > 0 && (!int.TryParse(topText.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out top) || top is < 1 or > maxTop))
            throw new Rejection(StatusCodes.Status400BadRequest, $"top must be 1 to {maxTop}");
        var page = await api.Store.ReadBoardAsync(boardId, BoardSpan.AllTime, player.PlayerId, top, 0, api.Now(), http.RequestAborted)
            .ConfigureAwait(false);
        return GameServicesApi.Reply(new BoardReply(boardId, page.Top.Select(EntryOf).ToList(), page.Me == null ? null : EntryOf(page.Me)));
    }

    private static EntryReply EntryOf(ScoreEntry e) => new(e.Rank, e.PlayerId, e.Name, e.Score);
}
