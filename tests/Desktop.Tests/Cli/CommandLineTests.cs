using CinderMarrow.Desktop;
using CinderMarrow.Desktop.Cli;
using CinderMarrow.TestKit;

namespace CinderMarrow.Desktop.Tests.Cli;

/// <summary>The command line as a user meets it: exit codes and the one line a mistake gets.</summary>
[Collection(ConsoleCollection.Name)]
public class CommandLineTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cm-cli-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private (int code, string error) Run(params string[] args)
    {
        var (code, error, _) = RunWithOutput(args);
        return (code, error);
    }

    private static (int code, string error, string output) RunWithOutput(params string[] args)
    {
        var err = new StringWriter();
        var @out = new StringWriter();
        var (oldErr, oldOut) = (Console.Error, Console.Out);
        Console.SetError(err);
        Console.SetOut(@out);
        try
        {
            return (Launcher.Main(args), err.ToString(), @out.ToString());
        }
        finally
        {
            Console.SetError(oldErr);
            Console.SetOut(oldOut);
        }
    }

    [Fact]
    public void Headless_run_for_five_seconds_exits_zero_and_writes_its_log()
    {
        var (code, error) = Run("--headless", "--seconds", "5", "--offline", "--data-dir", _dir, "--seed", "3",
            "--clock", "2026-12-23T08:00:00Z");
        Assert.Equal("", error);
        Assert.Equal(0, code);
        Assert.True(File.Exists(Path.Combine(_dir, "player.log")));
    }

    [Theory]
    [InlineData(false, "Remote config: http://127.0.0.1:1/remote-settings is unreachable")]
    [InlineData(true, "Running without a game server.")]
    public void A_server_address_in_the_settings_is_used_unless_the_command_line_says_offline(bool offline, string logged)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "settings.json"), """{ "ServerBaseUrl": "http://127.0.0.1:1/" }""");
        var (code, error) = Run(["--headless", "--seconds", "8", "--data-dir", _dir, .. offline ? new[] { "--offline" } : []]);
        Assert.Equal((0, ""), (code, error));
        var log = File.ReadAllLines(Path.Combine(_dir, "player.log"));
        Assert.Contains(log, l => l.StartsWith(logged, StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.StartsWith("Game server running at", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_headless_runs_against_the_embedded_server_log_the_same_start_up()
    {
        string RunOnce(string name)
        {
            var dir = Path.Combine(_dir, name);
            Directory.CreateDirectory(dir);
            var script = Path.Combine(dir, "consent.txt");
            File.WriteAllText(script, "20 click Toggle\n20.5 click Toggle (1)\n21 click Yes\n");
            var (code, error) = Run("--headless", "--seconds", "25", "--input", script, "--data-dir", dir, "--seed", "7",
                "--clock", "2026-12-23T08:00:00Z");
            Assert.True(code == 0, error);
            // The server's port, the data directory and the new player's random name differ from run to run;
            // everything else must not.
            return string.Join("\n", File.ReadAllLines(Path.Combine(dir, "player.log"))
                .Where(l => !l.Contains("127.0.0.1") && !l.Contains(dir))
                .Select(l => l.StartsWith("Log in as user ", StringComparison.Ordinal) ? "Log in as user (new player)"
                    : l.StartsWith("Found logged in user: ", StringComparison.Ordinal) ? "Found logged in user: (new player)" : l));
        }

        var first = RunOnce("a");
        Assert.Contains("Connection available.", first);
        Assert.Contains("Show gdrp window.", first);
        Assert.Contains("Log in as user (new player)", first);
        Assert.Equal(first, RunOnce("b"));
    }

    [Fact]
    public void An_embedded_server_that_cannot_start_says_so_and_the_game_plays_offline()
    {
        // The server's data directory cannot be made: its start fails after the game has been given its address.
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "server"), "a file, not a directory");
        var (code, error) = Run("--headless", "--seconds", "8", "--data-dir", _dir, "--seed", "3", "--clock", "2026-12-23T08:00:00Z");

        Assert.True(code == 0, error);
        Assert.Contains("cinder-marrow: the embedded game server did not start (", error);
        var log = File.ReadAllLines(Path.Combine(_dir, "player.log"));
        Assert.Contains(log, l => l.StartsWith("The embedded game server did not start (", StringComparison.Ordinal));
        Assert.Contains("No connection available.", log);
        Assert.Contains("Create initial save.", log);
    }

    [Theory]
    [InlineData("--frames", "x")]
    [InlineData("--frames", "0")]
    [InlineData("--seconds", "-1")]
    [InlineData("--size", "540")]
    [InlineData("--size", "0x960")]
    [InlineData("--clock", "yesterday")]
    [InlineData("--clock", "12/23/2026")]
    [InlineData("--clock", "2026-12-23T08:00:00")]
    [InlineData("--clock", "2026-12-23")]
    [InlineData("--headless")]
    [InlineData("--server", "ftp://example")]
    [InlineData("--bogus")]
    [InlineData("--scene", "Nowhere", "--headless", "--frames", "1")]
    [InlineData("--frames", "1", "--seconds", "1")]
    [InlineData("--headless", "--frames", "2", "--screenshot", "a.png")]
    [InlineData("--frames", "2", "--screenshot", "/no/such/directory/a.png")]
    [InlineData("--headless", "--frames", "1", "--input", "/dev/zero")]
    [InlineData("--headless", "--frames", "1", "--record", "/no/such/directory/run.input")]
    [InlineData("--headless", "--frames", "1", "--record", "/dev/full")]
    public void Bad_options_get_one_line_and_exit_code_two(params string[] args)
    {
        // --offline keeps the runs that start from the network; with --server it would be an error of its own.
        var (code, error, output) = RunWithOutput([.. args, "--data-dir", _dir, .. args.Contains("--server") ? [] : new[] { "--offline" }]);
        Assert.Equal(2, code);
        var lines = error.Trim().Split('\n');
        Assert.Single(lines);
        Assert.StartsWith("cinder-marrow: ", lines[0]);
        Assert.Equal("", output);
    }

    [Fact]
    public void A_server_address_with_a_password_is_refused_without_showing_it()
    {
        var (code, error, output) = RunWithOutput("--headless", "--frames", "1", "--data-dir", _dir,
            "--server", "http://user:secret@127.0.0.1:1/");
        Assert.Equal((2, ""), (code, output));
        var line = Assert.Single(error.Trim().Split('\n'));
        Assert.Contains("--server must not hold a user name or password", line);
        Assert.DoesNotContain("secret", line);
    }

    [Theory]
    [InlineData("2026-12-23T08:00:00Z", "2026-12-23T08:00:00.0000000Z")]
    [InlineData("2026-12-23T09:30:00+01:30", "2026-12-23T08:00:00.0000000Z")]
    [InlineData("2026-12-23T03:00:00.25-05:00", "2026-12-23T08:00:00.2500000Z")]
    [InlineData("2027-01-01T00:30+0100", "2026-12-31T23:30:00.0000000Z")]
    public void Clock_takes_iso_times_with_a_zone_as_utc(string text, string utc)
    {
        var options = CommandLine.Parse(["--clock", text], out var error, out _);
        Assert.Null(error);
        Assert.Equal(DateTimeKind.Utc, options!.ClockUtc!.Value.Kind);
        Assert.Equal(utc, options.ClockUtc.Value.ToString("O"));
    }

    [Theory]
    [InlineData("0000-01-01T00:00:00Z")]
    [InlineData("10000-01-01T00:00:00Z")]
    [InlineData("9999-12-31T23:30:00-01:00")]
    [InlineData("0001-01-01T00:30:00+01:00")]
    public void A_clock_outside_the_calendar_is_refused_as_such(string text)
    {
        CommandLine.Parse(["--clock", text], out var error, out _);
        Assert.Equal($"--clock '{text}' is outside the years 1 to 9999.", error);
    }

    [Fact]
    public void A_fifo_as_input_script_is_refused_at_once()
    {
        Directory.CreateDirectory(_dir);
        var fifo = Path.Combine(_dir, "input.fifo");
        Fifo.Make(fifo);

        var (code, error) = Run("--headless", "--seconds", "5", "--input", fifo, "--data-dir", _dir, "--offline");

        Assert.Equal(2, code);
        Assert.Contains("it is a FIFO, not a regular file", error);
    }

    [Fact]
    public void A_malformed_input_script_is_refused_with_its_line_number_before_the_run()
    {
        Directory.CreateDirectory(_dir);
        var script = Path.Combine(_dir, "input.txt");
        File.WriteAllText(script, "# a comment\n0.5 down\n1.0 up\n1.5 wiggle\n");
        var (code, error) = Run("--headless", "--seconds", "5", "--input", script, "--data-dir", _dir, "--offline");
        Assert.Equal(2, code);
        Assert.Contains("line 4", error);
        Assert.False(File.Exists(Path.Combine(_dir, "player.log")), "the run must not start");
    }

    [Theory]
    [InlineData(new string[0], 540, 960)]
    [InlineData(new[] { "--landscape" }, 960, 540)]
    [InlineData(new[] { "--size", "800x600" }, 800, 600)]
    public void Screen_size_defaults_to_portrait(string[] args, int width, int height)
    {
        var options = CommandLine.Parse(args, out var error, out _);
        Assert.Null(error);
        Assert.Equal((width, height), (options!.Width, options.Height));
    }

    [Fact]
    public void Data_directory_follows_xdg_data_home()
    {
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg-test");
            Assert.Equal("/tmp/xdg-test/cinder-marrow", CommandLine.DefaultDataDirectory());
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            Assert.EndsWith(".local/share/cinder-marrow", CommandLine.DefaultDataDirectory());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
        }
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "Console";
}
