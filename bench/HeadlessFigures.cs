using System.Diagnostics;
using CinderMarrow.Game;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Services;

namespace CinderMarrow.Bench;

/// <summary>
/// The executable without a window, offline: a scripted 120 s play-through (first start with the consent
/// window, then runs and restarts), a start-up to the menu of a second start, and its first frame offline and
/// with the embedded web server (and its start-up to the menu with it), against the executable printing its help. Wall times of the whole
/// process, median of several.
/// </summary>
internal static class HeadlessFigures
{
    public const string Clock = "2026-12-23T08:00:00Z";

    public static int Run(int repeats)
    {
        var script = Modes.BenchFile("play-through.input");
        var play = new List<double>();
        string? played = null;
        for (var i = 0; i < repeats; i++)
        {
            var dir = Modes.TempDir("play");
            play.Add(Modes.TimeProcess(Modes.Executable("--headless", "--offline", "--seconds", "120", "--input", script,
                "--seed", "5", "--clock", Clock, "--data-dir", dir)));
            if (played == null) played = dir;
            else Directory.Delete(dir, true);
        }

        // A second start from the played data: consent given, straight to the menu.
        var frames = FramesToMenu(played!);
        var start = new List<double>();
        for (var i = 0; i < repeats; i++)
        {
            var dir = Modes.TempDir("start");
            CopyPrefs(played!, dir);
            start.Add(Modes.TimeProcess(Modes.Executable("--headless", "--offline", "--frames", (frames + 1).ToString(),
                "--seed", "5", "--clock", Clock, "--data-dir", dir)));
            Directory.Delete(dir, true);
        }
        // The frames before the menu loads are the start-up's timed waits (the splash, the manager's pauses):
        // their cost is the difference between starting for the frame before the menu and for one frame.
        var waits = new List<double>();
        var firstFrame = new List<double>();
        for (var i = 0; i < repeats; i++)
        {
            var dir = Modes.TempDir("start");
            CopyPrefs(played!, dir);
            var one = Modes.TimeProcess(Modes.Executable("--headless", "--offline", "--frames", "1", "--seed", "5", "--clock", Clock, "--data-dir", dir));
            firstFrame.Add(one);
            Directory.Delete(dir, true);
            dir = Modes.TempDir("start");
            CopyPrefs(played!, dir);
            var before = Modes.TimeProcess(Modes.Executable("--headless", "--offline", "--frames", (frames - 1).ToString(), "--seed", "5", "--clock", Clock, "--data-dir", dir));
            Directory.Delete(dir, true);
            waits.Add(before - one);
        }
        // The same first frame with the embedded web server (its database made afresh: a first start of the server).
        // The server starts beside the engine, and a quit while it still builds its host does not wait for it; so
        // also the start-up to the menu, whose boot asks the server and (stepping fixed frames) waits for its answers.
        var served = new List<double>();
        var servedMenu = new List<double>();
        for (var i = 0; i < repeats; i++)
        {
            var dir = Modes.TempDir("start");
            CopyPrefs(played!, dir);
            served.Add(Modes.TimeProcess(Modes.Executable("--headless", "--frames", "1", "--seed", "5", "--clock", Clock, "--data-dir", dir)));
            Directory.Delete(dir, true);
            dir = Modes.TempDir("start");
            CopyPrefs(played!, dir);
            servedMenu.Add(Modes.TimeProcess(Modes.Executable("--headless", "--frames", (frames + 1).ToString(), "--seed", "5", "--clock", Clock, "--data-dir", dir)));
            Directory.Delete(dir, true);
        }
        var empty = new List<double>();
        for (var i = 0; i < repeats; i++) empty.Add(Modes.TimeProcess(Modes.Executable("--help")));
        Directory.Delete(played!, true);

        var p = Modes.Median(play);
        Console.WriteLine($"| headless play-through, 120 s of game time | {Modes.F(p, "0.000")} s | {Modes.F(120 / p, "0")}x real time |");
        Console.WriteLine($"| headless start-up to the menu's first frame ({frames + 1} frames) | {Modes.F(Modes.Median(start), "0.000")} s | |");
        Console.WriteLine($"| of which stepping through the timed waits before the menu loads | {Modes.F(Modes.Median(waits), "0.000")} s | start-up outside them: {Modes.F(Modes.Median(start) - Modes.Median(waits), "0.000")} s |");
        Console.WriteLine($"| the executable printing its help (process floor) | {Modes.F(Modes.Median(empty), "0.000")} s | |");
        var floor = Modes.Median(empty);
        Console.WriteLine($"| start-up to the first frame (--frames 1), offline | {Modes.F(Modes.Median(firstFrame), "0.000")} s | {Modes.F(Modes.Median(firstFrame) / floor, "0.00")}x the floor |");
        Console.WriteLine($"| the same with the embedded web server | {Modes.F(Modes.Median(served), "0.000")} s | {Modes.F(Modes.Median(served) / floor, "0.00")}x the floor |");
        Console.WriteLine($"| start-up to the menu's first frame with the embedded web server | {Modes.F(Modes.Median(servedMenu), "0.000")} s | offline {Modes.F(Modes.Median(start), "0.000")} s |");
        Console.WriteLine($"(medians of {repeats}; play-through {string.Join(", ", play.Select(v => Modes.F(v, "0.000")))};" +
            $" start-up {string.Join(", ", start.Select(v => Modes.F(v, "0.000")))})");
        return 0;
    }

    private static void CopyPrefs(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "prefs.json*")) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    /// <summary>Frames until the menu's start button exists, on a start from <paramref name="played"/>'s prefs.</summary>
    private static int FramesToMenu(string played)
    {
        var dir = Modes.TempDir("menu");
        CopyPrefs(played, dir);
        var game = new Engine(new GameOptions
        {
            DataDirectory = dir,
            Seed = 5,
            ClockUtc = DateTime.Parse(Clock, null, System.Globalization.DateTimeStyles.AdjustToUniversal),
            LogToConsole = false,
            LogToFile = false,
        });
        try
        {
            var first = GameSetup.Install(game, new GameSettings(), PlatformServicesFactory.Create(game, null, TimeSpan.FromSeconds(1)));
            game.Scenes.LoadNow(first);
            for (var frame = 0; frame < 60 * 60; frame++)
            {
                if (game.Find("Start Button") != null) return frame;
                game.MainThread.WaitForAnswers(TimeSpan.FromSeconds(1));
                game.Step(1f / 60f);
            }
            throw new InvalidOperationException("The menu did not open.");
        }
        finally
        {
            game.Dispose();
            Directory.Delete(dir, true);
        }
    }
}
