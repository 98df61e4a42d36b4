/*
 * Plays daily climbs with the course bot to check that the best run kept on disk is raced by the
 * next attempt, that racing it leaves the run unchanged, and that a spoilt file is dropped with a
 * single log line. Attempt supplies the runs, and the comparisons rest on the bot repeating the
 * same climb on the same day's course. GhostStore gives the file's path for a day, which lets a
 * test plant a file, but only before the climb starts. Each test boots games of its own.
 */
using CinderMarrow.Contracts;
using System.Numerics;
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Daily;
using CinderMarrow.Game.Tests.Boot;
using CinderMarrow.Game.Tests.Run;
using CinderMarrow.TestKit;
using BootWorld = CinderMarrow.Game.Tests.Boot.Boot;

namespace CinderMarrow.Game.Tests.Daily;

/// <summary>Ghosts: the own best daily run kept in ghosts/, raced in the next attempt, and never a change to the run.</summary>
public sealed class GhostTests
{
    /// <summary>
    /// Plays ten seconds, or less if the sphere dies, and takes a place on each even frame, so a
    /// full attempt gives 300 places. The ghost's times are dropped, as callers compare by index.
    /// </summary>
    private static (List<Vector3> Path, string Score) Attempt(TestGame game, List<Vector3>? ghostSeen = null)
    {
        var seen = new List<(float At, Vector3 Place)>();
        var result = game.ClimbWithBot(10, GhostRace.OwnGhostName, seen);
        ghostSeen?.AddRange(seen.Select(s => s.Place));
        return result;
    }

    [Fact]
    public void The_next_attempt_races_the_kept_ghost_along_the_recorded_path_and_plays_the_same_run()
    {
        using var game = RunKit.ToMenu().StartDailyClimb();
        Assert.Null(game.FindOrNull(GhostRace.OwnGhostName)); // nothing to race yet
        var (first, score) = Attempt(game);
        var file = new GhostStore(game.DataDirectory, game.Game.Log).PathOf(game.Daily().day);
        Assert.True(File.Exists(file));
        // The upper bound follows from the path: one stored sample for each place the bot noted,
        // plus the header and eight bytes of slack.
        Assert.InRange(new FileInfo(file).Length, GhostPath.HeaderBytes, GhostPath.HeaderBytes + first.Count * GhostPath.BytesPerSample + 8);

        game.RestartRun();
        var seen = new List<Vector3>();
        Attempt(game, seen);
        Assert.True(seen.Count > 60, $"{seen.Count} ghost places seen; ghost {game.FindOrNull(GhostRace.OwnGhostName)} own {game.Daily().ownBest?.Count}");
        // Both lists are filled on even frames, so index i is the same moment in each: i = 30 is
        // frame 60, one second in. The shorter length bounds the loop in case the attempts end
        // apart.
        for (var i = 0; i < Math.Min(seen.Count, first.Count); i++)
        {
            Assert.Equal(first[i].X, seen[i].X, 0.002f);
            Assert.Equal(first[i].Y, seen[i].Y, 0.006f);
            Assert.Equal(Ghost.Depth, seen[i].Z);
        }
        // A third attempt: the run's kept canvas holds one tag, not one for each attempt that raced a ghost.
        game.RestartRun();
        var hud = game.Game.Find("Game UI")!.Transform;
        // Counted over the canvas's children, because a lookup that returns one object would not
        // reveal a second tag.
        Assert.Equal(1, Enumerable.Range(0, hud.ChildCount).Count(i => hud.GetChild(i).Owner.Name == GhostRace.OwnGhostName + " Tag"));

        // The same attempt on a second install that races this ghost ends exactly as the first did without one.
        using var racing = RunKit.ToMenu();
        var copy = new GhostStore(racing.DataDirectory, racing.Game.Log).PathOf(racing.Daily().Today);
        // File.Copy creates no directories and refuses to overwrite, so the folder is made first
        // and the second install must not have a ghost for today yet.
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        File.Copy(file, copy);
        racing.StartDailyClimb();
        Assert.NotNull(racing.FindOrNull(GhostRace.OwnGhostName));
        var (path, racingScore) = Attempt(racing);
        Assert.Equal(score, racingScore);
        // Compared without tolerance, unlike the ghost's places above: the slightest push from the
        // ghost would show here.
        Assert.Equal(first, path);
    }

    /// <summary>
    /// Pairs a phrase the log line must contain with an action that puts the bad content at the
    /// ghost's path. The path is still free when the action runs, so one row can create a directory
    /// there.
    /// </summary>
    public static TheoryData<string, Action<string>> BadFiles() => new()
    {
        { "not a ghost path", path => File.WriteAllText(path, "hello") },
        { "larger than", path => File.WriteAllBytes(path, new byte[GhostPath.MaxBytes + 1]) },
        { "not a regular file", path => Directory.CreateDirectory(path) },
        { "bytes where", path =>
            {
                // Writes forty places, rising from 0 to 39, then cuts the last three bytes, so the
                // data starts well and breaks off before its end.
                var w = new GhostPath.Writer();
                for (var i = 0; i < 40; i++) w.Add(new Vector3(1, i, 0));
                File.WriteAllBytes(path, w.ToBytes(50)[..^3]);
            } },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_ghost_file_gets_one_line_and_the_climb_goes_on_without_it(string reason, Action<string> spoil)
    {
        using var game = RunKit.ToMenu();
        var store = new GhostStore(game.DataDirectory, game.Game.Log);
        var path = store.PathOf(game.Daily().Today);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        spoil(path);

        game.StartDailyClimb();
        // Single fails on a second matching line as well as on none, so a reader that reports the
        // same file twice is caught.
        Assert.Single(game.LogLines, l => l.StartsWith("Ghost ", StringComparison.Ordinal) && l.Contains(reason) && l.EndsWith("ignored."));
        Assert.Null(game.FindOrNull(GhostRace.OwnGhostName));
        game.Tap().Frames(30);
        Assert.False(game.Dead());
    }
}
