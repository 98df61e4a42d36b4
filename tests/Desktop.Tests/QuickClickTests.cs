/*
 * Clicks the start button of the running game with xdotool and checks that the click reaches it. A
 * headless game with the same seed and consent script first tells where the button lies; the real
 * game then plays that script on a virtual display and records its input. The test waits for a log
 * line, clicks, ends the game with a signal and looks for the click in the recording.
 */
using System.Diagnostics;
using System.Numerics;
using CinderMarrow.Game;
using CinderMarrow.Platform.Services;
using CinderMarrow.Platform.UI;
using CinderMarrow.TestKit;
using Xunit.Abstractions;

namespace CinderMarrow.Desktop.Tests;

/// <summary>A real click on the real window, from outside: xdotool's press and release come within one frame.</summary>
[Collection("Display")]
public class QuickClickTests(ITestOutputHelper output)
{
    /// <summary>
    /// Each line is a time in seconds and a command. Both games play it, so that they reach the
    /// same menu.
    /// </summary>
    private const string Consent = "20 click Toggle\n20.5 click Toggle (1)\n21 click Yes\n22 click Close Daily\n";

    [SkippableFact]
    public void An_xdotool_click_on_the_start_button_starts_a_run()
    {
        Skip.If(VirtualDisplay.XvfbPath == null, "Xvfb is not installed (apt-get install xvfb)");
        var xdotool = GameExecutable.FindOnPath("xdotool");
        Skip.If(xdotool == null, "xdotool is not installed (apt-get install xdotool)");

        var target = StartButtonCentre();
        output.WriteLine($"start button at {target}");
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        var script = Path.Combine(dir.Path, "consent.input");
        var recorded = Path.Combine(dir.Path, "played.input");
        // F12 at 24 s logs a line once the menu has settled: the click waits for it, however slowly the window runs.
        File.WriteAllText(script, Consent + "24 key F12\n");
        // Declared before the game, so the game is disposed first and does not lose its display
        // while running.
        using var display = VirtualDisplay.Start();
        // Seed 5 must match the one in StartButtonCentre, or the measured position may not hold
        // here.
        using var game = GameExecutable.Start(["--offline", "--seed", "5", "--data-dir", data, "--input", script,
            "--seconds", "600", "--record", recorded]);
        WaitFor(() => Logged(data, "Screenshot written:"), "the settled menu");

        var window = Xdotool(xdotool!, "search", "--name", "Cinder Marrow").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        Xdotool(xdotool!, "mousemove", "--window", window, $"{target.X:0}", $"{target.Y:0}", "click", "1");
        Thread.Sleep(1500);
        // Signal 15 is SIGTERM, and 143 is 128 + 15. The recording is read only after the process
        // has ended.
        game.Signal(15);
        Assert.Equal(143, game.WaitForExit());

        var played = File.ReadAllText(recorded);
        output.WriteLine(played);
        Assert.Contains("click Start Button", played);
    }

    /// <summary>Where the start button lies in a 540x960 window once the first start's consent is answered.</summary>
    private static Vector2 StartButtonCentre()
    {
        using var game = TestGame.Create(seed: 5, install: e =>
            GameSetup.Install(e, new GameSettings(), PlatformServicesFactory.Create(e, null, TimeSpan.FromSeconds(5))));
        // Stops at 23.5 s, after the last consent click at 22 s and before the time at which the
        // real game gets F12.
        game.Load("Start").Script(Consent).Seconds(23.5);
        return game.Get<Button>("Start Button").ScreenRect.Center;
    }

    private static bool Logged(string data, string line)
    {
        // A log that does not exist yet also raises an IOException; it counts as not logged, and
        // WaitFor asks again.
        try { return File.ReadAllText(Path.Combine(data, "player.log")).Contains(line); }
        catch (IOException) { return false; }
    }

    private static void WaitFor(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(90), $"the game did not reach {what} within 90 s");
            Thread.Sleep(100);
        }
    }

    private static string Xdotool(string path, params string[] args)
    {
        var psi = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Output is read to its end before the wait, because a child that fills the pipe would
        // block and never exit.
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
        return text;
    }
}
