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
        foreach (var part in new[] { "--record", "--fullscreen", "--write-icon", "--icon-size", "Escape, P", "F11", "M ", "130", "CINDER_MARROW_", "XDG_DATA_HOME",
                     "Default data directory: " + CommandLine.DefaultDataDirectory() })
            Assert.Contains(part, output);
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

    [Theory]
    [InlineData(null, 256, 500)]
    [InlineData("16", 16, 40)]
    [InlineData("512", 512, 500)]
    public void The_icon_is_written_as_a_png_of_the_game_s_own_drawing(string? size, int side, int colours)
    {
        var file = Path.Combine(_dir, "icons", "cinder-marrow.png");
        var (code, error, _) = size == null ? Run("--write-icon", file) : Run("--write-icon", file, "--icon-size", size);
        Assert.True(code == 0, error);
        var png = Png.Load(file);
        Assert.Equal((side, side), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > colours, $"the icon is nearly flat: {png.DistinctColours()} colours");
        Assert.True(png.Brightness(side / 2, side * 108 / 256) > 0.7f, "the sphere should glow in the middle");
    }

    [Theory]
    [InlineData("--icon-size", "8")]
    [InlineData("--icon-size", "2000")]
    public void An_icon_size_outside_16_to_1024_is_refused(string option, string value)
    {
        var (code, error, _) = Run("--write-icon", Path.Combine(_dir, "i.png"), option, value);
        Assert.Equal(2, code);
        Assert.Contains("--icon-size", error);
    }

    [Theory]
    [InlineData("dotnet", false, "dotnet run --project src/Desktop")]
    [InlineData("lib/cinder-marrow", true, "cinder-marrow")]   // installed: the command on the PATH is this executable
    [InlineData("lib/cinder-marrow", false, "{exe}")]          // unpacked only: its full path
    public void Messages_name_the_command_this_copy_runs_as(string exe, bool linkedOnPath, string expected)
    {
        var full = Path.Combine(_dir, exe);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, "");
        var bin = Path.Combine(_dir, "bin");
        Directory.CreateDirectory(bin);
        if (linkedOnPath) File.CreateSymbolicLink(Path.Combine(bin, "cinder-marrow"), full);
        Assert.Equal(expected.Replace("{exe}", full), GameCommand.Find(full, "/nonexistent:" + bin));
    }

    [Fact]
    public void Audio_out_writes_what_the_mixer_made_headless_and_the_game_plays_the_same()
    {
        string[] Common(string data) => ["--headless", "--seconds", "30", "--offline", "--data-dir", Path.Combine(_dir, data), "--seed", "3",
            "--clock", "2026-12-23T08:00:00Z"];
        var wav = Path.Combine(_dir, "mix.wav");
        var plain = Run(Common("plain"));
        var written = Run([.. Common("written"), "--audio-out", wav]);
        Assert.True(plain.code == 0 && written.code == 0, plain.error + written.error);
        Assert.Equal(File.ReadAllText(Path.Combine(_dir, "plain", "prefs.json")), File.ReadAllText(Path.Combine(_dir, "written", "prefs.json")));

        var bytes = File.ReadAllBytes(wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(3, BitConverter.ToUInt16(bytes, 20)); // IEEE float
        Assert.Equal((2, 44100), (BitConverter.ToUInt16(bytes, 22), BitConverter.ToInt32(bytes, 24)));
        var data = BitConverter.ToInt32(bytes, 54);
        Assert.Equal(bytes.Length - 58, data);
        Assert.InRange(data / 8 / 44100.0, 29.9, 30.1); // 30 s of game time, every frame's samples
        var peak = 0f;
        for (var i = 58; i < bytes.Length; i += 4) peak = Math.Max(peak, Math.Abs(BitConverter.ToSingle(bytes, i)));
        Assert.InRange(peak, 0.05f, 1f); // the intro and the music sound, within full scale
    }

    [Fact]
    public void An_audio_out_file_that_cannot_be_written_is_refused_before_the_game_starts()
    {
        var (code, error, _) = Run("--headless", "--frames", "1", "--offline", "--data-dir", Path.Combine(_dir, "d"), "--audio-out", Path.Combine(_dir, "no", "such", "mix.wav"));
        Assert.Equal(2, code);
        Assert.Contains("--audio-out", error);
    }
}
