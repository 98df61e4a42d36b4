using System.Numerics;

namespace CinderMarrow.Platform.Audio;

/// <summary>
/// Keeps the most recent output samples of both channels and turns them into a magnitude spectrum.
/// Buffers and windows are made once per transform size, so repeated calls do not allocate.
/// </summary>
internal sealed class SpectrumAnalyzer
{
    public const int HistoryFrames = 2048; // power of two: the largest transform
    private const int MinSize = 64;

    private readonly float[] _left = new float[HistoryFrames];
    private readonly float[] _right = new float[HistoryFrames];
    private int _write; // next slot to write, the oldest sample
    private long _version; // bumped whenever the history changes

    // The last answer: asked again before new samples arrive (several readers in one frame), it is copied.
    private readonly float[] _cached = new float[HistoryFrames / 2];
    private long _cachedVersion = -1;
    private int _cachedCount;
    private int _cachedChannel;
    private SpectrumWindow _cachedWindow;

    // Indexed by log2 of the transform size.
    private readonly SpectrumFft?[] _transforms = new SpectrumFft[12];
    private readonly double[] _samples = new double[HistoryFrames];
    private readonly double[] _magnitudes = new double[HistoryFrames / 2];
    private readonly double[]?[] _hann = new double[12][];
    private readonly double[] _hannSum = new double[12];

    /// <summary>Appends interleaved stereo frames.</summary>
    public void Push(ReadOnlySpan<float> stereo)
    {
        var frames = stereo.Length / 2;
        var start = frames > HistoryFrames ? frames - HistoryFrames : 0; // older frames would be overwritten anyway
        var w = _write;
        for (var f = start; f < frames; f++)
        {
            _left[w] = stereo[2 * f];
            _right[w] = stereo[2 * f + 1];
            w = (w + 1) & (HistoryFrames - 1);
        }
        _write = w;
        _version++;
    }

    public void Clear()
    {
        Array.Clear(_left);
        Array.Clear(_right);
        _write = 0;
        _version++;
    }

    /// <summary>
    /// Fills <paramref name="bins"/> with the first bins of a transform of twice their count (a power of two from
    /// 64 to 2048), so the bins span 0 Hz up to the Nyquist frequency. Magnitudes are scaled so that a sine of
    /// amplitude A centred on a bin reads A there. Channel 0 is left, 1 right, anything else the mono mix.
    /// </summary>
    public void GetSpectrum(Span<float> bins, int channel, SpectrumWindow window)
    {
        if (bins.IsEmpty) return;
        var mono = channel is not (0 or 1);
        if (_cachedVersion == _version && _cachedCount == bins.Length && _cachedWindow == window &&
            (_cachedChannel == channel || (mono && _cachedChannel is not (0 or 1))))
        {
            _cached.AsSpan(0, Math.Min(bins.Length, _cached.Length)).CopyTo(bins);
            bins[Math.Min(bins.Length, _cached.Length)..].Clear();
            return;
        }
        var size = MinSize;
        while (size < 2 * bins.Length && size < HistoryFrames) size <<= 1;
        var log = BitOperations.Log2((uint)size);
        var transform = _transforms[log] ??= new SpectrumFft(size);
        var samples = _samples.AsSpan(0, size);

        double[]? coefficients = null;
        double windowSum = size;
        if (window == SpectrumWindow.Hann)
        {
            coefficients = _hann[log];
            if (coefficients == null)
            {
                coefficients = _hann[log] = new FftSharp.Windows.HanningPeriodic().Create(size);
                var sum = 0.0;
                foreach (var c in coefficients) sum += c;
                _hannSum[log] = sum;
            }
            windowSum = _hannSum[log];
        }

        var read = (_write - size) & (HistoryFrames - 1); // the oldest of the last `size` frames
        for (var i = 0; i < size; i++)
        {
            var s = channel switch
            {
                0 => _left[read],
                1 => _right[read],
                _ => 0.5f * (_left[read] + _right[read]),
            };
            samples[i] = coefficients == null ? s : s * coefficients[i];
            read = (read + 1) & (HistoryFrames - 1);
        }

        var magnitudes = _magnitudes.AsSpan(0, size / 2);
        transform.Magnitudes(samples, magnitudes);

        var usable = Math.Min(bins.Length, size / 2);
        var scale = 2.0 / windowSum;
        for (var k = 0; k < usable; k++)
            bins[k] = (float)(magnitudes[k] * (k == 0 ? scale * 0.5 : scale));
        bins[usable..].Clear();

        var keep = Math.Min(bins.Length, _cached.Length);
        bins[..keep].CopyTo(_cached);
        _cachedVersion = _version;
        _cachedCount = bins.Length;
        _cachedChannel = channel;
        _cachedWindow = window;
    }
}
