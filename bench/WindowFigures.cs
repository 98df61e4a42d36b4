/*
 * Plays the game by script inside a real window and reports what a frame costs in time, processor
 * use, draw calls and memory. Run opens the session, clicks through the dialogs to the menu and
 * then into a run, and calls Frames.Run for each stretch it measures. Bare draws into the same
 * window without the game, which gives the yardstick the other rows are divided by. Each stretch
 * yields a Sample, which Print turns into a table row. The order of the steps matters, since each
 * click needs the state that the frames before it have reached.
 */
using System.Diagnostics;
using CinderMarrow.Desktop.Window;
using CinderMarrow.Game;
using CinderMarrow.Game.Gameplay;
using CinderMarrow.Game.Scenes;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Physics;
using CinderMarrow.Platform.Services;
using Raylib_cs;

namespace CinderMarrow.Bench;

/// <summary>
/// Windowed frames of the real game, offline, unthrottled, stepped at a fixed 1/60 s so every run draws the same
/// pictures: the menu, then a run in which a ghost of the sphere climbs (solid colliders off, the countdown
/// topped up). A bare frame (clear and present) is timed in the same window before and after, and each figure
/// is also given as a multiple of it. With --shots DIR it writes the same menu and run frames as PNGs.
/// Needs a display: xvfb-run -a -s "-screen 0 1280x1024x24".
/// </summary>
internal static class WindowFigures
{
    /// <summary>
    /// Frames drawn and thrown away before a measured stretch, two seconds of game time at 1/60 s a
    /// step.
    /// </summary>
    private const int Warm = 120;
    /// <summary>
    /// Frames in each measured stretch, ten seconds of game time.
    /// </summary>
    private const int Measured = 600;

    public static int Run(bool landscape, bool noBloom, string? shots, (int W, int H)? size = null)
    {
        if (!WindowHost.DisplayAvailable())
        {
            Console.Error.WriteLine("The window figures need a display; run them under xvfb-run -a.");
            return 1;
        }
        // An explicit size wins over the landscape flag. The shape text is used only in the names
        // of the screenshots.
        var (w, h) = size ?? (landscape ? (960, 540) : (540, 960));
        var shape = size is { } sz ? $"{sz.W}x{sz.H}" : landscape ? "landscape" : "portrait";
        var dir = Modes.TempDir("frames");
        var game = new Engine(new GameOptions
        {
            DataDirectory = dir,
            Seed = 5,
            ClockUtc = new DateTime(2026, 12, 23, 8, 0, 0, DateTimeKind.Utc),
            LogToConsole = false,
            LogToFile = false,
            ScreenWidth = w,
            ScreenHeight = h,
        });
        // Captured by the BeforeFrame callback below, so setting it to true later makes each
        // following frame press the pointer. It stays false in the menu, where a held pointer
        // would interfere with the clicks.
        var hold = false;
        var session = WindowSession.Open(game, new WindowHostOptions
        {
            Width = w,
            Height = h,
            Resizable = false,
            HighDpi = false,
            Unthrottled = true,
            Bloom = !noBloom,
            Frames = int.MaxValue,
            BeforeFrame = g =>
            {
                g.MainThread.WaitForAnswers(TimeSpan.FromSeconds(1));
                if (hold) g.Input.SetPointer(true);
            },
        });
        try
        {
            var first = GameSetup.Install(game, new GameSettings(), PlatformServicesFactory.Create(game, null, TimeSpan.FromSeconds(1)));
            game.Scenes.LoadNow(first);
            // Taken after the first scene is loaded but before the session has drawn a frame.
            var bareBefore = Bare(Measured);

            var frames = new Frames(session);
            frames.Until(() => game.Find("GDPR") != null);
            game.UI.Click("Toggle");
            game.UI.Click("Toggle (1)");
            frames.Run(1);
            game.UI.Click("No");
            frames.Until(() => game.Find("Start Button") != null);
            // The daily reward window opens by itself on a new day, dimming the whole menu: close it, so the
            // figures are the plain menu's and the run's.
            frames.Until(() => game.Find(DailyRewardPanel.Name) != null);
            game.UI.Click("Close Daily");
            frames.Run(1);
            // A window left open would dim the menu and be measured along with it, so the run
            // stops here instead of printing wrong figures.
            if (game.Find(DailyRewardPanel.Name) != null) throw new InvalidOperationException("The daily reward window did not close.");
            frames.Run(Warm);
            var menu = frames.Run(Measured);
            if (shots != null) Shot(Path.Combine(shots, $"menu-{shape}.png"));

            game.UI.Click("Start Button");
            frames.Until(() => game.Scenes.IsLoaded("Game"));
            frames.Run(2);
            var player = game.Find("Player Sphere")!.GetComponent<Player>()!;
            // Only solid colliders are switched off, so nothing blocks the climb; trigger
            // colliders stay active.
            foreach (var c in player.Owner.Components)
                if (c is Collider { IsTrigger: false } solid) solid.Enabled = false;
            hold = true;
            // Runs before each frame from here on and puts the countdown's text back to 30, so
            // that the run does not end during the measurement.
            frames.TopUp = () => player.timer!.Text = "30";
            frames.Run(Warm);
            if (game.Find(DailyRewardPanel.Name) != null) throw new InvalidOperationException("The daily reward window is over the run.");
            // Taken between the warm-up and the measurement, so reading back and encoding the
            // picture falls into no measured frame.
            if (shots != null) Shot(Path.Combine(shots, $"run-{shape}.png"));
            var run = frames.Run(Measured);
            var bareAfter = Bare(Measured);

            // Pools the frames from before and after, 1200 in all, so that a machine that slows
            // down or speeds up during the run shifts the yardstick only by half of the change.
            var bare = new List<double>(bareBefore.Times.Concat(bareAfter.Times));
            var b = bare.Average();
            var bareCpu = (bareBefore.CpuMs + bareAfter.CpuMs) / bare.Count;
            Console.WriteLine($"window {w}x{h}, bloom {(noBloom ? "off" : "on")}, {Measured} frames each; mean, median, 95th percentile in ms; x bare = mean / bare mean;");
            Console.WriteLine("CPU = the process's processor time per frame, all threads (the renderer's included), which other work on the machine shakes far less");
            Console.WriteLine("allocated = on the window's thread per frame (frames that allocated); other threads = the rest of the process per frame");
            Console.WriteLine("| frame | mean | median | p95 | x bare | CPU | CPU x bare | draw calls | allocated | other threads |");
            Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
            Console.WriteLine($"| bare (clear + present) | {Modes.F(b)} | {Modes.F(Modes.Median(bare))} | {Modes.F(Modes.Percentile(bare, 0.95))} | 1.00 | {Modes.F(bareCpu)} | 1.00 | | | |");
            menu.Print("menu", b, bareCpu);
            run.Print($"run (climbing to {player.Transform.Position.Y:0})", b, bareCpu);
            return 0;
        }
        finally
        {
            // The session goes before the game it was opened on, and the directory goes last
            // because the game keeps its data there.
            session.Dispose();
            game.Dispose();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Frames that only clear the window and present it.</summary>
    private static Sample Bare(int count)
    {
        var sample = new Sample();
        var watch = new Stopwatch();
        // The first 30 frames are drawn but not recorded, and the processor time starts at the
        // 31st, so times and CPU cover the same frames.
        for (var i = 0; i < count + 30; i++)
        {
            if (i == 30) sample.StartCpu();
            watch.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(0, 0, 0, 255));
            Raylib.EndDrawing();
            if (i >= 30) sample.Times.Add(watch.Elapsed.TotalMilliseconds);
        }
        sample.StopCpu();
        return sample;
    }

    private static void Shot(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // The image lives in native memory that the garbage collector does not manage, so it has
        // to be unloaded by hand.
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        Console.WriteLine($"wrote {path}");
    }

    /// <summary>
    /// Steps the session frame by frame, either until something has happened or for a fixed count
    /// with measurements.
    /// </summary>
    private sealed class Frames(WindowSession session)
    {
        public Action? TopUp;

        /// <summary>
        /// Tests the condition before each frame, so one that already holds draws nothing. It gives
        /// up after 3600 frames, a minute of game time, so a script that is stuck ends with an
        /// exception.
        /// </summary>
        public void Until(Func<bool> done)
        {
            for (var i = 0; i < 60 * 60; i++)
            {
                if (done()) return;
                Run(1);
            }
            throw new InvalidOperationException("The game did not get there.");
        }

        public Sample Run(int count)
        {
            var sample = new Sample();
            var watch = new Stopwatch();
            sample.StartCpu();
            var ownStart = GC.GetAllocatedBytesForCurrentThread();
            // The precise count is costly, so it is taken only before and after the loop and never
            // inside a timed frame.
            var allStart = GC.GetTotalAllocatedBytes(precise: true);
            for (var i = 0; i < count; i++)
            {
                TopUp?.Invoke();
                // Read after TopUp has run, so what TopUp allocates is not charged to the frame.
                var before = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                session.Frame();
                var elapsed = watch.Elapsed.TotalMilliseconds;
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                sample.Bytes += bytes;
                if (bytes != 0) sample.Allocating++;
                sample.Times.Add(elapsed);
                sample.DrawCalls += session.Renderer.DrawCalls;
            }
            sample.StopCpu();
            // What the other threads (audio, the saver, background work) allocated meanwhile.
            sample.OtherBytes = GC.GetTotalAllocatedBytes(precise: true) - allStart - (GC.GetAllocatedBytesForCurrentThread() - ownStart);
            return sample;
        }
    }

    private sealed class Sample
    {
        public readonly List<double> Times = new(Measured);
        public long Bytes;
        public long OtherBytes;
        /// <summary>
        /// Number of frames that allocated at all, printed in brackets: it tells a steady trickle
        /// from a few large bursts with the same average.
        /// </summary>
        public int Allocating;
        public long DrawCalls;
        /// <summary>Processor time of the whole process over the sample's frames, in ms.</summary>
        public double CpuMs;
        private TimeSpan _cpuStart;

        /// <summary>
        /// StartCpu must come before StopCpu; without it the difference would cover the process's
        /// whole life.
        /// </summary>
        public void StartCpu() => _cpuStart = Environment.CpuUsage.TotalTime;
        public void StopCpu() => CpuMs = (Environment.CpuUsage.TotalTime - _cpuStart).TotalMilliseconds;

        /// <summary>
        /// Divides the totals by the number of recorded frames, so the sample must not be empty. A
        /// mean of 3 ms against a bare mean of 1.5 ms gives 2 in the "x bare" column. Draw calls
        /// are divided as integers, which cuts off the fraction.
        /// </summary>
        public void Print(string name, double bare, double bareCpu)
        {
            var mean = Times.Average();
            var cpu = CpuMs / Times.Count;
            Console.WriteLine($"| {name} | {Modes.F(mean)} | {Modes.F(Modes.Median(Times))} | {Modes.F(Modes.Percentile(Times, 0.95))} | " +
                $"{Modes.F(mean / bare)} | {Modes.F(cpu)} | {Modes.F(cpu / bareCpu)} | {DrawCalls / Times.Count} | {Modes.F((double)Bytes / Times.Count, "0.0")} B ({Allocating}) | " +
                $"{Modes.F((double)OtherBytes / Times.Count, "0.0")} B |");
        }
    }
}
