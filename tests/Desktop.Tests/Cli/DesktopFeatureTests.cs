using CinderMarrow.Desktop;
using CinderMarrow.Desktop.Cli;

namespace CinderMarrow.Desktop.Tests.Cli;

/// <summary>What the executable offers a desktop player and a packager: help, replays through the command line, the icon.</summary>
[Collection(ConsoleCollection.Name)]
public class DesktopFeatureTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cm-desk-" + Guid.NewGuid().ToString("N")[..10]);

    public DesktopFeatureTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static (int code, string error, string output) Run(params string[] args)
    {
        var (err, @out) = (new StringWriter(), new StringWriter());
        var (oldErr, oldOut) = (Console.Error, Console.Out);
        Console.SetError(err);
        Console.SetOut(@out);
        try { return (Launcher.Main(args), err.ToString(), @out.ToString()); }
        finally
        {
            Console.SetError(oldErr);
            Console.SetOut(oldOut);
        }
    }

    [Fact]
    public void Help_lists_the_keys_exit_codes_environment_and_default_data_directory()
    {
        var (code, _, output) = Run("--help");
        Assert.Equal(0, code);
        foreach (var part in new[] { "--record", "--fullscreen", "Escape, P", "F11", "M ", "130", "CINDER_MARROW_", "XDG_DATA_HOME",
                     "Default data directory: " + CommandLine.DefaultDataDirectory() })
            Assert.Contains(part, output);
        Assert.DoesNotContain("--write-icon", output); // a packager's option, not a player's
    }

    [Fact]
    public void A_recording_made_through_the_command_line_replays_to_the_same_prefs()
    {
        var script = Path.Combine(_dir, "play.input");
        File.WriteAllText(script, "10 click Toggle\n10.3 click Toggle (1)\n10.6 click No\n12 click Close Daily\n14 click Start Button\n"
                                  + "17 down\n17.8 up\n18.5 key P\n19 key Escape\n19.5 tap\n");
        string[] Common(string data) => ["--headless", "--seconds", "24", "--offline", "--data-dir", Path.Combine(_dir, data), "--seed", "4",
            "--clock", "2026-12-23T08:00:00Z"];
        var recorded = Path.Combine(_dir, "recorded.input");

        var first = Run([.. Common("a"), "--input", script, "--record", recorded]);
        Assert.True(first.code == 0, first.error);
        var text = File.ReadAllText(recorded);
        Assert.Contains("click Start Button", text);
        Assert.Contains("key P", text);
        Assert.Contains(" down\n", text);

        var second = Run([.. Common("b"), "--input", recorded]);
        Assert.True(second.code == 0, second.error);
        var prefs = File.ReadAllText(Path.Combine(_dir, "a", "prefs.json"));
        Assert.Contains("\"death\": \"0\"", prefs); // the run was played
        Assert.Equal(prefs, File.ReadAllText(Path.Combine(_dir, "b", "prefs.json")));
    }

    [Fact]
    public void The_icon_is_written_as_a_png_of_the_game_s_own_drawing()
    {
        var file = Path.Combine(_dir, "icons", "cinder-marrow.png");
        var (code, error, _) = Run("--write-icon", file);
        Assert.True(code == 0, error);
        var png = Png.Load(file);
        Assert.Equal((256, 256), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 500, "the icon is nearly flat");
        Assert.True(png.Brightness(128, 108) > 0.7f, "the sphere should glow in the middle");
    }
}
