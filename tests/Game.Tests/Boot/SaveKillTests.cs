/*
 * Crash-tests the save path across processes. The test starts a child that boots the game on a
 * shared temporary directory and saves without pause, waits for its "ready" line, kills it after a
 * short delay and reads the preferences back from that directory. The child raises field 50 before
 * each save, so that count tells which save survived. The rounds share one directory, so the count
 * has to grow from kill to kill, and a last start inside the test process must load the final
 * count.
 */
using System.Diagnostics;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Storage;

namespace CinderMarrow.Game.Tests.Boot;

/// <summary>
/// Kills a process that saves the booted game in a tight loop (this test assembly run as "save-writer") at
/// random moments, and checks that the store left on disk holds a complete save that the next start loads.
/// </summary>
public sealed class SaveKillTests : IDisposable
{
    private const int Kills = 4;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cm-save-kill-" + Guid.NewGuid().ToString("N")[..12]);

    [Fact]
    public async Task A_save_interrupted_by_killing_the_process_leaves_the_last_completed_save()
    {
        // The fixed seed repeats the delays in each test run, although the exact instruction a
        // kill lands on still varies.
        var random = new Random(4);
        var last = 0;
        for (var kill = 0; kill < Kills; kill++)
        {
            using (var child = StartWriter())
            {
                var line = child.StandardOutput.ReadLineAsync();
                // Racing the read against a delay keeps a silent child from hanging the test. On a
                // timeout the child is killed first, because reading its error stream to the end
                // finishes only once that stream closes.
                if (await Task.WhenAny(line, Task.Delay(TimeSpan.FromSeconds(30))) != line)
                {
                    child.Kill(entireProcessTree: true);
                    var logFile = Path.Combine(_dir, "player.log");
                    var tail = File.Exists(logFile) ? string.Join("\n", File.ReadLines(logFile).TakeLast(10)) : "(no log)";
                    Assert.Fail($"The writer did not get ready: {await child.StandardError.ReadToEndAsync()}\n{tail}");
                }
                var ready = await line;
                if (ready != "ready") Assert.Fail($"writer said \"{ready}\": {await child.StandardError.ReadToEndAsync()}");
                await Task.Delay(random.Next(5, 60));
                child.Kill(entireProcessTree: true);
                // The store may be opened only after the child is gone, or it could still be
                // writing while the files are read.
                await child.WaitForExitAsync();
            }

            var log = new Log(console: false);
            var prefs = new Prefs(_dir, log);
            Assert.Empty(log.Lines);
            var local = Saves.Fields(prefs.GetString("localSave"));
            Assert.Equal(250, local.Length);
            var count = int.Parse(local[50]);
            Assert.True(count > last, $"after kill {kill}: {count} is not past {last}");
            foreach (var key in new[] { "googleSave", "usedSave" })
            {
                // Written after "localSave" by the same save: the same string, or the one before it.
                var other = Saves.Fields(prefs.GetString(key));
                Assert.Equal(250, other.Length);
                // With a count of 41, for example, either later key may hold 41 or 40, depending
                // on where the kill fell.
                Assert.InRange(int.Parse(other[50]), count - 1, count);
            }
            last = count;
        }

        var boot = Boot.Offline();
        using var game = boot.StartIn(_dir).UntilMenu();
        Assert.Equal(last.ToString(), game.Record()[50]);
    }

    private Process StartWriter()
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(SaveWriter).Assembly.Location);
        info.ArgumentList.Add(SaveWriter.Command);
        info.ArgumentList.Add(_dir);
        return Process.Start(info)!;
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>The writer side: boots the game on a data directory and saves a growing smaragd count until killed.</summary>
internal static class SaveWriter
{
    public const string Command = "save-writer";

    public static int Run(string dir)
    {
        var boot = Boot.Offline();
        // Only the first child seeds a save with count 0. Later ones continue from what the killed
        // one left, which is what lets the parent demand a rising count.
        var first = !File.Exists(Path.Combine(dir, Prefs.FileName));
        if (first) boot.LocalSave = Saves.Make("100", 0);
        using var game = boot.StartIn(dir).UntilMenu();
        var record = game.Record();
        var save = game.Get<Persistence.M_Savegame>("Manager");
        var announced = false;
        while (true)
        {
            record[50] = (int.Parse(record[50]) + 1).ToString();
            save.SaveGame();
            game.Frames(1);
            // Announced after the first save and frame, so that the parent's kill delay begins
            // while saves are already under way.
            if (!announced)
            {
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
                announced = true;
            }
        }
    }
}
