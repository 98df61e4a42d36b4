/*
 * Times Prefs.SetString on a value of 2,750 characters (11 x 250) in a temporary folder that
 * Cleanup deletes.
 */
using BenchmarkDotNet.Attributes;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Storage;

namespace CinderMarrow.Bench;

/// <summary>One durable write of a save-sized value (temp file, flush to disk, rename, backup kept).</summary>
[MemoryDiagnoser]
public class PrefsBench
{
    private string _dir = "";
    private Prefs _prefs = null!;
    private string _save = "";
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "cm-bench-prefs-" + Guid.NewGuid().ToString("N")[..8]);
        _prefs = new Prefs(_dir, new Log(null, console: false));
        _save = string.Concat(Enumerable.Repeat("1766476800*", 250));
    }

    /// <summary>
    /// Alternates between two values, so consecutive writes always differ. Every second call also
    /// builds the longer string, which adds to the measured allocations.
    /// </summary>
    [Benchmark]
    public void WriteSave() => _prefs.SetString("localSave", (_n++ & 1) == 0 ? _save : _save + "0");

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);
}
