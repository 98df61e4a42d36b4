using CinderMarrow.Contracts;
using System.Globalization;
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Persistence;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Services;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Daily;

/// <summary>
/// The daily climb, on the Manager object: whether the run on now is one, the day's course stream, the attempt
/// and streak counts in the record, and the ghosts the next attempt races (the own best of the day, kept in
/// <c>ghosts/</c>, and the day's leader from the server).
/// </summary>
public sealed class M_DailyClimb : Component
{
    /// <summary>True from the daily-climb button (or a restart of a daily run) until the player is back in the menu.</summary>
    public bool active;

    /// <summary>The UTC day of the course being played.</summary>
    public int day;

    /// <summary>The own best run of <see cref="day"/>, raced as a ghost; null before the first finished attempt.</summary>
    public GhostPath? ownBest;

    /// <summary>The day's leader's run and name, when the server has given them (and the leader is someone else).</summary>
    public GhostPath? leader;
    public string leaderName = "";

    /// <summary>The leader's score of the day as last read from the server; 0 before.</summary>
    public long leaderScore;

    /// <summary>The run-end panel's line: "Daily rank 12 of 340" once the server has answered, the day's best before.</summary>
    public string rankLine = "";

    /// <summary>The label the run end shows <see cref="rankLine"/> in; set by the run end.</summary>
    public Label? rankLabel;

    private Rng? _courseRng;
    private GhostStore? _store;
    private M_Global? _global;
    private M_GooglePlay? _googlePlay;
    private string _leaderId = "";

    protected override void Awake()
    {
        _global = GetComponent<M_Global>();
        _googlePlay = GetComponent<M_GooglePlay>();
        _store = new GhostStore(Engine.DataDirectory, Log);
    }

    /// <summary>The UTC day the device clock stands on now (the server time's day).</summary>
    public int Today => DailyCourse.DayOf((long)Math.Floor((Engine.Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds));

    /// <summary>
    /// The stream the course draws from (sections, obstacle motions, pickups): the day's own in a daily climb, so
    /// that every attempt on one day meets the same course; the game's shared one otherwise.
    /// </summary>
    public static Rng CourseRng(Engine game) =>
        game.Find(ObjectNames.Manager)?.GetComponent<M_DailyClimb>() is { active: true, _courseRng: { } rng } ? rng : game.Rng;

    /// <summary>Whether the run on now is a daily climb.</summary>
    public static bool IsOn(Engine game) => game.Find(ObjectNames.Manager)?.GetComponent<M_DailyClimb>() is { active: true };

    /// <summary>
    /// Begins an attempt on today's course: counted in the record with the streak, the course stream seeded from
    /// the day, and the own best ghost of the day read back.
    /// </summary>
    public void BeginAttempt()
    {
        var today = Today;
        if (_global != null) CountAttempt(_global.v_Savegame, today);
        if (!active || day != today)
        {
            leader = null;
            leaderName = "";
            leaderScore = 0;
            _leaderId = "";
        }
        day = today;
        active = true;
        _courseRng = new Rng(DailyCourse.SeedOf(today));
        ownBest = _store!.Read(today);
        rankLine = "";
        rankLabel = null;
        Log.Write($"Daily climb {DailyCourse.NameOf(today)}: attempt {_global?.v_Savegame.GetInt(SaveFields.DailyClimbAttempts)}.");
        FetchLeader();
    }

    private IGameServices? SignedIn => _googlePlay?.platform is { IsAuthenticated: true } services ? services : null;

    /// <summary>
    /// Asks the server for the day's leader and, when it is someone else with a run this install has not got yet,
    /// for their ghost. A ghost that arrives after the run has begun joins the race where the run is.
    /// </summary>
    private void FetchLeader()
    {
        if (SignedIn is not { } services) return;
        var asked = day;
        services.LoadDailyBoard(asked, board =>
        {
            if (!board.Succeeded || asked != day || board.Value!.Entries.Count == 0) return;
            var top = board.Value.Entries[0];
            leaderScore = top.Score;
            if (top.PlayerId == services.PlayerId)
            {
                leader = null; // the own best is the leader's ghost
                _leaderId = top.PlayerId;
                return;
            }
            if (top.PlayerId == _leaderId && leader?.Score == top.Score) return;
            services.LoadGhost(asked, top.PlayerId, answer =>
            {
                if (!answer.Succeeded || asked != day) return;
                var reply = answer.Value!;
                var path = DecodeGhost(reply.Ghost, out var problem);
                if (path == null)
                {
                    Log.Write($"Daily climb: the leader's ghost from the server is unusable ({problem}); racing without it.");
                    return;
                }
                leader = path;
                leaderName = reply.Name;
                _leaderId = reply.PlayerId;
            });
        });
    }

    private static GhostPath? DecodeGhost(string base64, out string? problem)
    {
        problem = null;
        if (base64.Length > (GhostPath.MaxBytes + 2) / 3 * 4)
        {
            problem = "too large";
            return null;
        }
        var bytes = new byte[base64.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64String(base64, bytes, out var length))
        {
            problem = "not base64";
            return null;
        }
        return GhostPath.Read(bytes.AsSpan(0, length), out problem);
    }

    /// <summary>Back in the menu: the next run is a normal one again.</summary>
    public void Leave()
    {
        active = false;
        _courseRng = null;
    }

    /// <summary>A daily run has ended: its score is the day's best in the record when it beats it, and its path the own best ghost.</summary>
    public void RunEnded(int score, ReadOnlySpan<byte> path)
    {
        if (!active) return;
        var record = _global?.v_Savegame;
        if (record != null && record.GetInt(SaveFields.DailyClimbDay) == day && score > record.GetInt(SaveFields.DailyClimbBest))
            record.SetInt(SaveFields.DailyClimbBest, score);
        if (ownBest == null || score > ownBest.Score)
        {
            var ghost = GhostPath.Read(path, out _);
            if (ghost != null && _store!.Write(day, path)) ownBest = ghost;
        }
        ShowRank("Daily best today: " + SaveFields.FromInt(Math.Max(score, record?.GetInt(SaveFields.DailyClimbBest) ?? score)));
        if (leader != null && score > leaderScore) _googlePlay?.UnlockArchievment(AchievementIds.BeatTheLeader);

        if (SignedIn is not { } services) return;
        var reported = day;
        services.ReportDailyClimb(reported, score, path.ToArray(), answer =>
        {
            if (!answer.Succeeded || reported != day) return;
            var standing = answer.Value!;
            ShowRank("Daily rank " + standing.Rank.ToString(CultureInfo.InvariantCulture) + " of " + standing.Players.ToString(CultureInfo.InvariantCulture));
            if (standing.Rank == 1) leaderScore = standing.Best;
        });
    }

    private void ShowRank(string line)
    {
        rankLine = line;
        if (rankLabel != null) rankLabel.Text = line;
    }

    /// <summary>One more attempt on <paramref name="today"/>: the day's count, and the streak carried on from yesterday or begun anew.</summary>
    public static void CountAttempt(V_Savegame record, int today)
    {
        var last = record.GetInt(SaveFields.DailyClimbDay);
        if (last == today)
        {
            record.AddInt(SaveFields.DailyClimbAttempts, 1);
            if (record.GetInt(SaveFields.DailyClimbStreak) < 1) record.SetInt(SaveFields.DailyClimbStreak, 1);
            return;
        }
        record.SetInt(SaveFields.DailyClimbStreak, last == today - 1 ? Math.Max(0, record.GetInt(SaveFields.DailyClimbStreak)) + 1 : 1);
        record.SetInt(SaveFields.DailyClimbDay, today);
        record.SetInt(SaveFields.DailyClimbAttempts, 1);
        record.SetInt(SaveFields.DailyClimbBest, 0);
    }

    /// <summary>The streak as it stands on <paramref name="today"/>: kept while yesterday or today had a climb, else 0.</summary>
    public static int StreakOn(V_Savegame record, int today)
    {
        var last = record.GetInt(SaveFields.DailyClimbDay);
        return last == today || last == today - 1 ? Math.Max(0, record.GetInt(SaveFields.DailyClimbStreak)) : 0;
    }
}
