namespace CinderMarrow.Desktop.Tests.Cli;

/// <summary>The game as a running process: one game per data directory, and how it ends on a signal.</summary>
[Collection("Display")]
public class RunningGameTests
{
    private const int Sigkill = 9;
    private const int Sigterm = 15;
    private const int Sighup = 1;
    private const int Sigquit = 3;
    private const string Started = "Running without a game server."; // printed once the data directory is held

    [SkippableTheory]
    [InlineData(false, GameExecutable.Sigint, 130, "Stopped by Ctrl+C.")]
    [InlineData(true, GameExecutable.Sigint, 130, "Stopped by Ctrl+C.")]
    [InlineData(false, Sigterm, 143, "Stopped by SIGTERM.")]
    [InlineData(true, Sigterm, 143, "Stopped by SIGTERM.")]
    [InlineData(false, Sighup, 129, "Stopped by SIGHUP.")]
    [InlineData(false, Sigquit, 131, "Stopped by SIGQUIT.")]
    [InlineData(false, Sigkill, 128 + Sigkill, null)]
    public void A_running_game_holds_its_data_directory_until_it_ends(bool windowed, int signal, int exitCode, string? lastLine)
    {
        Skip.If(windowed && !GameExecutable.XvfbInstalled, GameExecutable.NoXvfb);
        Skip.If(signal != Sigkill && GameExecutable.SignalIgnored(signal),
            $"this test process ignores signal {signal} (SIGINT in the background of a shell, SIGHUP under nohup), and so would the game");
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        var log = Path.Combine(data, "player.log");
        using var display = windowed ? VirtualDisplay.Start(forThisProcess: false) : null;
        using var first = GameExecutable.Start(
            [.. windowed ? Array.Empty<string>() : ["--headless"], "--seconds", "100000", "--offline", "--data-dir", data], display);
        first.WaitForLine(Started);

        var second = GameExecutable.Run(["--headless", "--frames", "1", "--offline", "--data-dir", data], xvfb: false);
        Assert.True(second.ExitCode == 1, $"the second game ended with {second.ExitCode}; the first: {first.Describe()}");
        var line = Assert.Single(second.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(data, line);
        Assert.Equal("", second.StdOut);
        Assert.False(File.Exists(Path.Combine(data, "player.1.log")), "the refused game must leave the logs alone");

        first.Signal(signal);
        Assert.Equal(exitCode, first.WaitForExit());
        if (lastLine != null)
        {
            Assert.DoesNotContain("exception", first.StdErr, StringComparison.OrdinalIgnoreCase);
            Assert.Equal(lastLine, File.ReadLines(log).Last());
        }

        // The lock went with the process, however it ended: the next game starts.
        var third = GameExecutable.Run(["--headless", "--frames", "1", "--offline", "--data-dir", data], xvfb: false);
        Assert.True(third.ExitCode == 0, third.StdErr);
    }
}
