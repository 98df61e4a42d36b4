using System.Diagnostics;
using CinderMarrow.Platform.Storage;

namespace CinderMarrow.Platform.Tests.Storage;

/// <summary>
/// Kills a process that writes the store in a tight loop (tests/PrefsWriter) and checks that what is left on disk
/// is always a complete value the writer wrote.
/// </summary>
public sealed class PrefsKillTests : IDisposable
{
    private const int Kills = 10;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cm-prefs-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_writer_killed_mid_write_leaves_the_old_or_the_new_value()
    {
        var writer = FindWriter();
        var random = new Random(1234);
        var last = 0;

        for (var kill = 0; kill < Kills; kill++)
        {
            using (var child = StartWriter(writer))
            {
                var ready = child.StandardOutput.ReadLine();
                if (ready != "ready")
                {
                    child.Kill();
                    child.WaitForExit();
                    Assert.Fail($"writer did not start: {ready} {child.StandardError.ReadToEnd()}");
                }
                Thread.Sleep(random.Next(0, 40));
                child.Kill();
                child.WaitForExit();
            }

            var log = new Log(console: false);
            var stored = new Prefs(_dir, log).GetString("value");
            Assert.Empty(log.Lines);
            var n = WrittenNumber(stored);
            Assert.True(n is not null, $"after kill {kill} the stored value is not one the writer wrote ({stored.Length} chars)");
            Assert.True(n > last, $"after kill {kill} the store went from {last} back to {n}");
            last = n.Value;
        }
    }

    /// <summary>The n of a value the writer makes ("n:" + body + ":n"); null for anything else.</summary>
    private static int? WrittenNumber(string value)
    {
        var colon = value.IndexOf(':');
        if (colon <= 0 || !int.TryParse(value.AsSpan(0, colon), out var n) || n <= 0) return null;
        return value == $"{n}:{new string((char)('a' + n % 26), 16 * 1024 + n % 64 * 4096)}:{n}" ? n : null;
    }

    private Process StartWriter(string writerDll)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(writerDll);
        info.ArgumentList.Add(_dir);
        return Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
    }

    /// <summary>
    /// The writer is built with the solution into tests/PrefsWriter/bin with the same configuration and target
    /// as this assembly.
    /// </summary>
    private static string FindWriter()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory);
        var relative = new Stack<string>();
        for (var dir = output; dir != null; dir = dir.Parent)
        {
            if (dir.Name == "Platform.Tests" && dir.Parent != null)
            {
                var path = Path.Combine([dir.Parent.FullName, "PrefsWriter", .. relative, "CinderMarrow.PrefsWriter.dll"]);
                Assert.True(File.Exists(path), $"{path} is missing: build CinderMarrow.sln first");
                return path;
            }
            relative.Push(dir.Name);
        }
        throw new InvalidOperationException($"{output.FullName} is not inside tests/Platform.Tests");
    }
}
