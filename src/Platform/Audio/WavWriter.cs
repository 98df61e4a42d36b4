/*
 * Streams float samples to a WAV file whose length is unknown until the end. The constructor
 * writes a header with zero sizes to reserve its 58 bytes, Write appends samples behind it and
 * counts their bytes, and Dispose overwrites the header with the final count. One lock keeps Write
 * and Dispose apart, while Samples reads the count without it.
 */
using System.Buffers.Binary;

namespace CinderMarrow.Platform.Audio;

/// <summary>
/// Writes the mixer's output as a WAV file: 32-bit float, stereo, 44.1 kHz, exactly the samples the mixer
/// produced. Blocks may come from the audio thread; the sizes in the header are filled in on dispose.
/// </summary>
public sealed class WavWriter : IDisposable
{
    private readonly FileStream _file;
    private readonly object _sync = new();
    /// <summary>
    /// Holds 4096 samples of 4 bytes; shared by calls to Write, so use it only under the lock.
    /// </summary>
    private readonly byte[] _buffer = new byte[4096 * 4];
    private long _dataBytes;
    private bool _disposed;

    public WavWriter(string path)
    {
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        _file.Write(Header(0));
    }

    /// <summary>Samples written so far, both channels counted.</summary>
    public long Samples => Interlocked.Read(ref _dataBytes) / 4;

    /// <summary>
    /// Splits long blocks to fit the buffer: 10000 samples go out as 4096, 4096 and 1808.
    /// </summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        lock (_sync)
        {
            // A block that arrives after Dispose is dropped, as the file is closed by then.
            if (_disposed) return;
            while (samples.Length > 0)
            {
                var n = Math.Min(samples.Length, _buffer.Length / 4);
                for (var i = 0; i < n; i++) BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(i * 4), samples[i]);
                _file.Write(_buffer, 0, n * 4);
                Interlocked.Add(ref _dataBytes, n * 4L);
                samples = samples[n..];
            }
        }
    }

    private static byte[] Header(long dataBytes)
    {
        var h = new byte[58];
        // Capped so that adding 50 below cannot wrap around the 32-bit size field.
        var data = (uint)Math.Min(dataBytes, uint.MaxValue - 50);
        "RIFF"u8.CopyTo(h);
        // Counts everything after these first 8 bytes: 50 more of header plus the data, so 800
        // data bytes give 850.
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), 50 + data);
        "WAVEfmt "u8.CopyTo(h.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(16), 18);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(20), 3); // IEEE float
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(22), AudioMixer.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(24), AudioMixer.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(28), AudioMixer.SampleRate * AudioMixer.Channels * 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(32), AudioMixer.Channels * 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(34), 32);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(36), 0);
        "fact"u8.CopyTo(h.AsSpan(38));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(42), 4);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(46), data / (AudioMixer.Channels * 4));
        "data"u8.CopyTo(h.AsSpan(50));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(54), data);
        return h;
    }

    public void Dispose()
    {
        lock (_sync)
        {
            if (_disposed) return;
            _disposed = true;
            // The new header is as long as the first, so no sample is overwritten.
            _file.Position = 0;
            _file.Write(Header(_dataBytes));
            _file.Dispose();
        }
    }
}
