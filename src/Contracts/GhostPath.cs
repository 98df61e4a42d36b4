using System.Buffers.Binary;
using System.Numerics;

namespace CinderMarrow.Contracts;

/// <summary>
/// The path of one daily run: the sphere's position <see cref="Rate"/> times a second from the run's first
/// frame, and the run's score. Binary, little-endian:
/// <code>
///   "CMG1"        4 bytes, the format and its version
///   rate          u16, samples per second (1 to 120)
///   flags         u16, 0
///   score         i32, the run's score
///   count         i32, samples that follow (at most MaxSamples)
///   count times:  i16 x in thousandths, i16 the rise since the sample before in hundredths
/// </code>
/// Four bytes a sample: 7.2 KB a minute at 30 a second.
/// </summary>
public sealed class GhostPath
{
    public const int Rate = 30;
    public const int HeaderBytes = 16;
    public const int BytesPerSample = 4;

    /// <summary>Five minutes of samples; a longer run's ghost stops there.</summary>
    public const int MaxSamples = 5 * 60 * Rate;

    public const int MaxBytes = HeaderBytes + MaxSamples * BytesPerSample;

    private static ReadOnlySpan<byte> Magic => "CMG1"u8;

    private readonly float[] _x;
    private readonly float[] _y;

    private GhostPath(int rate, int score, float[] x, float[] y)
    {
        SamplesPerSecond = rate;
        Score = score;
        _x = x;
        _y = y;
    }

    public int SamplesPerSecond { get; }
    public int Score { get; }
    public int Count => _x.Length;

    /// <summary>Seconds from the first sample to the last.</summary>
    public float Duration => Count <= 1 ? 0 : (Count - 1) / (float)SamplesPerSecond;

    public Vector3 Sample(int i) => new(_x[i], _y[i], 0);

    /// <summary>Where the sphere was <paramref name="t"/> seconds into the run: between samples on the straight line, held at either end.</summary>
    public Vector3 PositionAt(float t)
    {
        if (Count == 0) return Vector3.Zero;
        var f = t * SamplesPerSecond;
        if (!(f > 0)) return Sample(0);
        if (f >= Count - 1) return Sample(Count - 1);
        var i = (int)f;
        var k = f - i;
        return new Vector3(_x[i] + (_x[i + 1] - _x[i]) * k, _y[i] + (_y[i + 1] - _y[i]) * k, 0);
    }

    /// <summary>The path these bytes hold, or null with the reason when they are not one.</summary>
    public static GhostPath? Read(ReadOnlySpan<byte> data, out string? problem)
    {
        problem = null;
        if (data.Length < HeaderBytes || !data[..4].SequenceEqual(Magic)) return Fail("not a ghost path", out problem);
        var rate = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        var score = BinaryPrimitives.ReadInt32LittleEndian(data[8..]);
        var count = BinaryPrimitives.ReadInt32LittleEndian(data[12..]);
        if (rate is < 1 or > 120) return Fail($"rate {rate} is outside 1 to 120", out problem);
        if (score < 0) return Fail("negative score", out problem);
        if (count is < 1 or > MaxSamples) return Fail($"{count} samples, not 1 to {MaxSamples}", out problem);
        if (data.Length != HeaderBytes + count * BytesPerSample)
            return Fail($"{data.Length} bytes where {count} samples take {HeaderBytes + count * BytesPerSample}", out problem);
        var x = new float[count];
        var y = new float[count];
        var height = 0;
        for (var i = 0; i < count; i++)
        {
            var s = data.Slice(HeaderBytes + i * BytesPerSample, BytesPerSample);
            x[i] = BinaryPrimitives.ReadInt16LittleEndian(s) / 1000f;
            height += BinaryPrimitives.ReadInt16LittleEndian(s[2..]);
            y[i] = height / 100f;
        }
        return new GhostPath(rate, score, x, y);
    }

    private static GhostPath? Fail(string reason, out string? problem)
    {
        problem = reason;
        return null;
    }

    /// <summary>Collects samples into a buffer made once; <see cref="Add"/> allocates nothing.</summary>
    public sealed class Writer
    {
        private readonly byte[] _buffer = new byte[MaxBytes];
        private int _count;
        private int _height;

        public int Count => _count;
        public bool Full => _count >= MaxSamples;

        public void Clear()
        {
            _count = 0;
            _height = 0;
        }

        public void Add(Vector3 position)
        {
            if (Full) return;
            var x = (short)Math.Clamp(MathF.Round(position.X * 1000f), short.MinValue, short.MaxValue);
            var target = (int)Math.Clamp(MathF.Round(position.Y * 100f), -1e9f, 1e9f);
            var rise = (short)Math.Clamp(target - _height, short.MinValue, short.MaxValue);
            _height += rise;
            var s = _buffer.AsSpan(HeaderBytes + _count * BytesPerSample, BytesPerSample);
            BinaryPrimitives.WriteInt16LittleEndian(s, x);
            BinaryPrimitives.WriteInt16LittleEndian(s[2..], rise);
            _count++;
        }

        /// <summary>The bytes of the path so far, with the run's score.</summary>
        public byte[] ToBytes(int score) => Bytes(score).ToArray();

        /// <summary>The bytes of the path so far, with the run's score, in the writer's own buffer (valid until its next change).</summary>
        public ReadOnlySpan<byte> Bytes(int score)
        {
            var header = _buffer.AsSpan(0, HeaderBytes);
            Magic.CopyTo(header);
            BinaryPrimitives.WriteUInt16LittleEndian(header[4..], Rate);
            BinaryPrimitives.WriteUInt16LittleEndian(header[6..], 0);
            BinaryPrimitives.WriteInt32LittleEndian(header[8..], Math.Max(0, score));
            BinaryPrimitives.WriteInt32LittleEndian(header[12..], _count);
            return _buffer.AsSpan(0, HeaderBytes + _count * BytesPerSample);
        }
    }
}
