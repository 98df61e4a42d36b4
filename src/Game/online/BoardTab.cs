using CinderMarrow.Contracts;

namespace CinderMarrow.Game.Online;

/// <summary>
/// One tab of the leaderboard screen: its caption and the board and span it shows. The screen draws a button for
/// each tab in order; another board or span is one more entry in <see cref="ServicesOverlays.Tabs"/>.
/// </summary>
public sealed record BoardTab(string Caption, string BoardId, LeaderboardSpan Span)
{
    /// <summary>The spans of one board: all time first, then this week, then today.</summary>
    public static List<BoardTab> SpansOf(string boardId) =>
    [
        new("All time", boardId, LeaderboardSpan.AllTime),
        new("This week", boardId, LeaderboardSpan.Weekly),
        new("Today", boardId, LeaderboardSpan.Daily),
    ];
}
