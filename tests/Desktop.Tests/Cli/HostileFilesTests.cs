using System.Diagnostics;
using CinderMarrow.TestKit;

namespace CinderMarrow.Desktop.Tests.Cli;

/// <summary>
/// The built game started on data it cannot use as it stands (special files, a full disk, a closed stdout, a clock
/// at the calendar's end, a lock file taken away): each run ends normally with one line saying what it met.
/// </summary>
[Collection("Display")]
public class HostileFilesTests
{
    /// <summary>The remote-settings cache is read only when the server cannot be reached: nothing listens on port 9.</summary>
    private const string Unreachable = "http://127.0.0.1:9/";

    [Theory]
    [InlineData("prefs.json", "fifo", null)]
    [InlineData("prefs.json", "/dev/zero", null)]
    [InlineData("prefs.json.bak", "fifo", null)]
    [InlineData("settings.json", "fifo", null)]
    [InlineData("settings.json", "/dev/zero", null)]
    [InlineData("game-services-account.json", "fifo", null)]
    [InlineData("game-services-account.json", "/dev/zero", null)]
    [InlineData("remote-config-cache.json", "fifo", Unreachable)]
    [InlineData("remote-config-cache.json", "/dev/zero", Unreachable)]
    public void A_special_file_in_the_data_directory_is_refused_with_one_line(string name, string kind, string? server)
    {
        using var dir = new TempDir();
        var path = System.IO.Path.Combine(dir.Path, name);
        if (kind == "fifo") Fifo.Make(path);
        else File.CreateSymbolicLink(path, kind);

        var run = GameExecutable.Run(
            ["--headless", "--seconds", "12", "--data-dir", dir.Path, .. server == null ? Array.Empty<string>() : ["--server", server]],
            xvfb: false);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StdErr}");
        var log = File.ReadAllLines(System.IO.Path.Combine(dir.Path, "player.log"));
        var what = kind == "fifo" ? "it is a FIFO, not a regular file" : "it is a character device, not a regular file";
        // One line each time the file is wanted (sign-in is tried again from the menu).
        Assert.Contains(log, l => l.Contains(path, StringComparison.Ordinal) && l.Contains(what, StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("exception", StringComparison.OrdinalIgnoreCase));
    }

    [SkippableFact]
    public void A_full_disk_or_an_unwritable_stdout_never_stops_the_game_and_loses_no_save()
    {
        using var dir = new TempDir();
        var data = System.IO.Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(data);
        // A small file system of its own, so that it can be filled.
        Skip.IfNot(Mount(data, "size=2m"), "mounting a tmpfs needs root or CAP_SYS_ADMIN");
        try
        {
            var first = GameExecutable.Run(["--headless", "--seconds", "12", "--offline", "--data-dir", data], xvfb: false);
            Assert.True(first.ExitCode == 0, first.StdErr);
            var save = File.ReadAllText(System.IO.Path.Combine(data, "prefs.json"));

            // Fill the disk up to the last kilobyte and play again, with stdout full and then closed.
            using (var filler = File.Create(System.IO.Path.Combine(data, "filler")))
            {
                var block = new byte[4096];
                try { while (true) filler.Write(block); }
                catch (IOException) { }
            }
            foreach (var stdout in new[] { ">/dev/full", ">&-" })
            {
                var run = Shell($"exec {Quote(GameExecutable.DotnetHost)} {Quote(GameExecutable.Dll)} --headless --seconds 12 --offline --data-dir {Quote(data)} {stdout}");
                Assert.True(run.ExitCode == 0, $"{stdout}: exit {run.ExitCode}: {run.StdErr}");
                Assert.DoesNotContain("Unhandled exception", run.StdErr);
            }
            Assert.Equal(save, File.ReadAllText(System.IO.Path.Combine(data, "prefs.json")));
        }
        finally
        {
            Unmount(data);
        }
    }

    [Fact]
    public void Deleting_the_lock_file_does_not_let_a_second_game_in()
    {
        using var dir = new TempDir();
        using var first = GameExecutable.Start(["--headless", "--seconds", "100000", "--offline", "--data-dir", dir.Path]);
        first.WaitForLine("Running without a game server.");
        File.Delete(System.IO.Path.Combine(dir.Path, ".lock"));

        var second = GameExecutable.Run(["--headless", "--frames", "1", "--offline", "--data-dir", dir.Path], xvfb: false);

        Assert.True(second.ExitCode == 1, $"the second game ended with {second.ExitCode}: {second.StdErr}");
        Assert.Contains("is in use by another running game", second.StdErr);
    }

    [SkippableTheory]
    [InlineData("9999-12-31 23:59:59")]
    [InlineData("0001-01-01 00:00:00")]
    public void A_device_clock_at_the_calendars_end_plays_on(string time)
    {
        var faketime = GameExecutable.FindOnPath("faketime");
        Skip.If(faketime == null, "faketime is not installed (Debian package faketime)");
        using var dir = new TempDir();

        var run = Shell($"exec {Quote(faketime!)} {Quote(time)} {Quote(GameExecutable.DotnetHost)} {Quote(GameExecutable.Dll)} --headless --seconds 12 --data-dir {Quote(dir.Path)}");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StdErr}");
        Assert.Contains("outside the server time's range", File.ReadAllText(System.IO.Path.Combine(dir.Path, "player.log")));
    }

    [SkippableTheory]
    [InlineData("directory")]
    [InlineData("/dev/full")]
    public void A_screenshot_that_cannot_be_written_says_why_and_exits_3(string target)
    {
        Skip.IfNot(GameExecutable.XvfbInstalled, GameExecutable.NoXvfb);
        using var dir = new TempDir();
        var path = target == "directory" ? dir.Path : target;

        var run = GameExecutable.Run(["--frames", "3", "--offline", "--data-dir", System.IO.Path.Combine(dir.Path, "data"), "--screenshot", path], xvfb: true);

        Assert.True(run.ExitCode == 3, $"exit {run.ExitCode}: {run.StdErr}");
        var line = Assert.Single(File.ReadAllLines(System.IO.Path.Combine(dir.Path, "data", "player.log")), l => l.StartsWith("Screenshot failed:", StringComparison.Ordinal));
        Assert.Contains(target == "directory" ? "it is a directory" : "No space left on device", line);
    }

    private static GameExecutable.Result Shell(string command)
    {
        var psi = new ProcessStartInfo("/bin/bash") { RedirectStandardError = true, UseShellExecute = false, RedirectStandardOutput = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(command);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not finish within two minutes");
        }
        return new GameExecutable.Result(p.ExitCode, "", stderr.Result);
    }

    private static string Quote(string s) => "'" + s.Replace("'", "'\\''", StringComparison.Ordinal) + "'";

    private static bool Mount(string path, string options) =>
        Process.Start(new ProcessStartInfo("mount", ["-t", "tmpfs", "-o", options, "tmpfs", path]) { RedirectStandardError = true })!
            is var p && p.WaitForExit(10_000) && p.ExitCode == 0;

    private static void Unmount(string path) =>
        Process.Start(new ProcessStartInfo("umount", [path]) { RedirectStandardError = true })!.WaitForExit(10_000);
}
