using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace CinderMarrow.Game.Assets.Audio;

/// <summary>
/// Synthesised samples kept on disk, so the music is made once rather than on every start. Each clip is a file
/// named after the clip and a key of the code that makes it (the game assembly's build identity: any change to
/// the synthesiser gives new files, and a changed synth never plays a stale cache). A file is a header (magic,
/// frame and channel counts, a checksum of the samples) and the samples as 32-bit floats; one that does not read
/// back exactly is made again, with one log line. Writes go through a temporary file and a rename, so processes
/// starting side by side never read half a file.
/// </summary>
public sealed class MusicCache(string directory, Action<string> log)
{
    private const int HeaderBytes = 32;
    private static readonly byte[] Magic = "CMMUSIC1"u8.ToArray();
    private static readonly string CodeKey = MakeKey();
    private int _writeFailed;

    public string Directory { get; } = directory;

    /// <summary>The default place: $XDG_CACHE_HOME/cinder-marrow, else ~/.cache/cinder-marrow.</summary>
    public static string DefaultDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, "cinder-marrow");
    }

    /// <summary>The file that holds clip <paramref name="name"/> for this build.</summary>
    public string PathOf(string name)
    {
        var safe = new StringBuilder(name.Length);
        foreach (var c in name) safe.Append(char.IsAsciiLetterOrDigit(c) ? char.ToLowerInvariant(c) : '-');
        return Path.Combine(Directory, $"music-{safe}-{CodeKey}.f32");
    }

    /// <summary>
    /// The clip's <paramref name="frames"/> × <paramref name="channels"/> samples: read from its file when that
    /// holds exactly them, otherwise made by <paramref name="make"/> and written for the next start.
    /// <paramref name="made"/> tells which.
    /// </summary>
    public float[] LoadOrMake(string name, int frames, int channels, Func<float[]> make, out bool made)
    {
        var path = PathOf(name);
        var problem = TryRead(path, frames, channels, out var samples);
        if (samples != null)
        {
            made = false;
            return samples;
        }
        if (problem != null) log($"Music cache file {path} did not read back ({problem}); made again.");
        samples = make();
        if (samples.Length != frames * channels)
            throw new InvalidOperationException($"Clip '{name}' was promised {frames} frames and got {samples.Length / channels}.");
        Write(path, frames, channels, samples);
        made = true;
        return samples;
    }

    /// <summary>Null samples and a null problem: no file yet. Null samples and a problem: a file that does not read back.</summary>
    private static string? TryRead(string path, int frames, int channels, out float[]? samples)
    {
        samples = null;
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var length = RandomAccess.GetLength(handle);
            var expected = HeaderBytes + (long)frames * channels * sizeof(float);
            if (length != expected) return $"{length} bytes where {expected} belong";
            Span<byte> header = stackalloc byte[HeaderBytes];
            if (RandomAccess.Read(handle, header, 0) != HeaderBytes || !header[..8].SequenceEqual(Magic)) return "not a music cache file";
            if (BinaryPrimitives.ReadInt32LittleEndian(header[8..]) != frames || BinaryPrimitives.ReadInt32LittleEndian(header[12..]) != channels)
                return "another clip's length";
            var data = new float[frames * channels];
            var bytes = MemoryMarshal.AsBytes(data.AsSpan());
            var at = 0;
            while (at < bytes.Length)
            {
                var n = RandomAccess.Read(handle, bytes[at..], HeaderBytes + at);
                if (n <= 0) return "cut short";
                at += n;
            }
            if (BinaryPrimitives.ReadUInt64LittleEndian(header[16..]) != Checksum(data)) return "checksum differs";
            samples = data;
            return null;
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private void Write(string path, int frames, int channels, float[] samples)
    {
        var temp = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            Span<byte> header = stackalloc byte[HeaderBytes];
            header.Clear();
            Magic.CopyTo(header);
            BinaryPrimitives.WriteInt32LittleEndian(header[8..], frames);
            BinaryPrimitives.WriteInt32LittleEndian(header[12..], channels);
            BinaryPrimitives.WriteUInt64LittleEndian(header[16..], Checksum(samples));
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(header);
                file.Write(MemoryMarshal.AsBytes(samples.AsSpan()));
            }
            File.Move(temp, path, overwrite: true);
            RemoveOtherBuilds(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); }
            catch (Exception) { /* nothing more to do */ }
            if (Interlocked.Exchange(ref _writeFailed, 1) == 0)
                log($"Music cache {Directory} cannot be written ({e.Message}); the music is made again on the next start.");
        }
    }

    /// <summary>
    /// Files of the same clip made by other builds are of no further use, nor are temporary files an hour old (a
    /// process that ended while writing).
    /// </summary>
    private static void RemoveOtherBuilds(string path)
    {
        var name = Path.GetFileName(path);
        var stem = name[..(name.LastIndexOf('-') + 1)];
        var dir = Path.GetDirectoryName(path)!;
        foreach (var old in System.IO.Directory.EnumerateFiles(dir, stem + "*"))
        {
            var file = Path.GetFileName(old);
            if (file == name) continue;
            var stale = file.EndsWith(".f32", StringComparison.Ordinal) ||
                (file.EndsWith(".tmp", StringComparison.Ordinal) && File.GetLastWriteTimeUtc(old) < DateTime.UtcNow.AddHours(-1));
            if (!stale) continue;
            try { File.Delete(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* another start may hold it */ }
        }
    }

    /// <summary>A 64-bit checksum of the samples' bytes (FNV-1a over 64-bit words).</summary>
    private static ulong Checksum(float[] samples)
    {
        var bytes = MemoryMarshal.AsBytes(samples.AsSpan());
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        var hash = 14695981039346656037UL;
        foreach (var w in words) hash = (hash ^ w) * 1099511628211UL;
        for (var i = words.Length * 8; i < bytes.Length; i++) hash = (hash ^ bytes[i]) * 1099511628211UL;
        return hash;
    }

    private static string MakeKey()
    {
        var id = typeof(MusicCache).Assembly.ManifestModule.ModuleVersionId.ToByteArray();
        return Convert.ToHexStringLower(SHA256.HashData(id).AsSpan(0, 6));
    }
}
