/*
 * Tests that MusicCache stores generated samples on disk, returns them unchanged and makes them
 * again when the file does not fit. Each test hands LoadOrMake a factory and reads the made flag
 * to see whether that factory was used. xUnit creates a new instance for each test, so the
 * directory and the collected log lines start empty every time.
 */
using CinderMarrow.Game.Assets.Audio;

namespace CinderMarrow.Game.Tests.Assets;

public sealed class MusicCacheTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cm-music-cache-").FullName;
    private readonly List<string> _log = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Two values per frame, to match the channel count of 2 passed to LoadOrMake: 500 frames give
    /// 1000 floats. The result depends only on the length, so a remade clip can be compared with
    /// the first.
    /// </summary>
    private static float[] Samples(int frames) => Enumerable.Range(0, frames * 2).Select(i => MathF.Sin(i * 0.01f)).ToArray();

    [Fact]
    public void A_clip_is_made_once_and_read_back_exactly_after_that()
    {
        var cache = new MusicCache(_dir, _log.Add);
        var makes = 0;
        float[] Make() { makes++; return Samples(1000); }

        var first = cache.LoadOrMake("Neon Drive", 1000, 2, Make, out var made);
        Assert.True(made);
        Assert.True(File.Exists(cache.PathOf("Neon Drive")));
        // A new cache object over the same directory holds nothing from the first call, so the
        // samples have to come from the file.
        var again = new MusicCache(_dir, _log.Add).LoadOrMake("Neon Drive", 1000, 2, Make, out made);

        Assert.False(made);
        Assert.Equal(1, makes);
        Assert.Equal(first, again);
        Assert.Empty(_log);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void The_real_music_reads_back_as_synthesised()
    {
        var cache = new MusicCache(_dir, _log.Add);
        var loop = MusicSynth.Create(0);
        cache.LoadOrMake(loop.Name, loop.SampleFrames, 2, () => loop.Samples.ToArray(), out _);
        // The factory throws, so a cache miss cannot pass unnoticed as freshly made music.
        var read = cache.LoadOrMake(loop.Name, loop.SampleFrames, 2, () => throw new InvalidOperationException("made again"), out var made);
        Assert.False(made);
        Assert.True(loop.Samples.SequenceEqual(read));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("a sample changed")]
    [InlineData("not a cache file")]
    [InlineData("empty")]
    [InlineData("another length")]
    public void A_file_that_does_not_read_back_is_made_again_with_one_line(string damage)
    {
        var cache = new MusicCache(_dir, _log.Add);
        var good = cache.LoadOrMake("Loop", 500, 2, () => Samples(500), out _);
        var path = cache.PathOf("Loop");
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(path, bytes[..^10]); break;
            // Flips one bit near the end and keeps the length, so a size check alone would not
            // notice the damage.
            case "a sample changed": bytes[^5] ^= 0x40; File.WriteAllBytes(path, bytes); break;
            // One byte per character, so this file also keeps the length and only its content is
            // wrong.
            case "not a cache file": File.WriteAllText(path, new string('x', bytes.Length)); break;
            case "empty": File.WriteAllBytes(path, []); break;
            // Leaves a well-formed file of 400 frames under the same name. That call finds the
            // 500-frame file and may log its own remake, so the log is cleared to keep the count
            // below at one.
            case "another length": cache.LoadOrMake("Loop", 400, 2, () => Samples(400), out _); _log.Clear(); break;
        }

        var read = cache.LoadOrMake("Loop", 500, 2, () => Samples(500), out var made);

        Assert.True(made);
        Assert.Equal(good, read);
        Assert.Single(_log, l => l.Contains(path) && l.Contains("made again"));
        // The file was written again and now reads back.
        new MusicCache(_dir, _log.Add).LoadOrMake("Loop", 500, 2, () => throw new InvalidOperationException("made again"), out made);
        Assert.False(made);
    }

    [Fact]
    public void An_unwritable_directory_makes_the_music_every_time_and_says_so_once()
    {
        // A regular file stands where the parent directory should be, so creating the cache
        // directory fails whatever rights the test user has.
        var blocked = Path.Combine(_dir, "file");
        File.WriteAllText(blocked, "");
        var cache = new MusicCache(Path.Combine(blocked, "cache"), _log.Add);
        cache.LoadOrMake("A", 100, 2, () => Samples(100), out var made);
        Assert.True(made);
        // A different name forces a second attempt on the same cache object, which must still
        // return music but add no second warning.
        cache.LoadOrMake("B", 100, 2, () => Samples(100), out made);
        Assert.True(made);
        Assert.Single(_log, l => l.Contains("cannot be written"));
    }
}
