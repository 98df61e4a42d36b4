/*
 * Checks the log file on disk: how earlier logs are kept at a start, what happens when they cannot
 * be moved, and that writing interpolated lines costs no memory. Each test works on real files in
 * a temporary folder of its own, which Dispose removes. Lines are read back from disk and compared
 * with what was written or with the log's own Lines.
 */
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.Tests;

public sealed class LogTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the random name gives each one a separate
    /// folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cm-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Null means there is no such file, which the tests tell apart from an empty one. Trim drops
    /// the line ending.
    /// </summary>
    private string? Read(string name)
    {
        var path = Path.Combine(_dir, name);
        return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
    }

    [Fact]
    public void Each_start_keeps_the_two_logs_before_it()
    {
        for (var run = 1; run <= 4; run++)
        {
            // Each Engine counts as one start, and it is disposed before the files are read. On
            // run 3 the files hold run 3, run 2 and run 1, newest first.
            using (var game = new Engine(new GameOptions { DataDirectory = _dir, LogToConsole = false }))
                game.Log.Write($"run {run}");

            Assert.Equal($"run {run}", Read("player.log"));
            Assert.Equal(run > 1 ? $"run {run - 1}" : null, Read("player.1.log"));
            Assert.Equal(run > 2 ? $"run {run - 2}" : null, Read("player.2.log"));
        }
        // After four runs there are still three files: the log of run 1 has been dropped.
        Assert.Equal(["player.1.log", "player.2.log", "player.log"],
            Directory.GetFiles(_dir, "player*").Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_log_that_cannot_be_shifted_is_continued_not_overwritten()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "player.log"), "old\n");
        Directory.CreateDirectory(Path.Combine(_dir, "player.1.log")); // a folder where the kept log would go

        using (var log = new Log(Path.Combine(_dir, "player.log"), console: false))
            log.Write("new");

        var lines = File.ReadAllLines(Path.Combine(_dir, "player.log"));
        // The old line, a notice that the logs could not be moved, and the new line.
        Assert.Equal(3, lines.Length);
        Assert.Equal("old", lines[0]);
        Assert.StartsWith("Earlier logs beside ", lines[1]);
        Assert.Equal("new", lines[2]);
    }

    [Fact]
    public void A_line_given_as_an_interpolated_string_reads_as_the_string_and_writing_it_allocates_nothing()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "player.log");
        using var log = new Log(path, console: false);
        string? none = null;
        var (whole, part, small, big, tag) = (98, 98.5f, -0.25, long.MaxValue, "Right");
        log.Write($"Check between 0 and {part}; {whole} {small} {big} {tag}{none}.");
        // Plain concatenation gives the reference text, including a null string that adds nothing.
        var expected = "Check between 0 and " + part + "; " + whole + " " + small + " " + big + " " + tag + none + ".";
        Assert.Equal([expected], log.Lines);

        Assert.Equal(0, TestKit.Allocations.Measure(() =>
        {
            for (var i = 0; i < 100; i++) log.Write($"Collision enter {tag} {i} {part}");
        }));
        Assert.Equal("Collision enter Right 99 98.5", log.Lines[^1]);
        // The log is still open, so its lines must already be on disk and the file readable by
        // others.
        Assert.Equal(log.Lines, File.ReadAllLines(path));
    }
}
