namespace CinderMarrow.Platform.Audio;

/// <summary>
/// The forward transform of real samples for one power-of-two size, with every table made once: the samples are
/// packed in pairs into a complex transform of half the size (bit-reversal order and twiddle factors
/// precomputed), which is then untangled into the magnitudes of the first half of the bins.
/// </summary>
internal sealed class SpectrumFft
{
    private readonly int _size;
    private readonly int _half;
    private readonly int[] _reversed;
    // exp(-2πi j / half) for j below half / 2: the butterflies' factors.
    private readonly double[] _cos, _sin;
    // exp(-2πi k / size) for k below half: the untangling step's factors.
    private readonly double[] _untangleCos, _untangleSin;
    private readonly double[] _re, _im;

    public SpectrumFft(int size)
    {
        if (size < 4 || (size & (size - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(size), size, "a power of two from 4");
        _size = size;
        _half = size / 2;
        _re = new double[_half];
        _im = new double[_half];
        _reversed = new int[_half];
        var bits = System.Numerics.BitOperations.Log2((uint)_half);
        for (var i = 0; i < _half; i++)
        {
            var r = 0;
            for (var b = 0; b < bits; b++) r |= ((i >> b) & 1) << (bits - 1 - b);
            _reversed[i] = r;
        }
        _cos = new double[Math.Max(1, _half / 2)];
        _sin = new double[_cos.Length];
        for (var j = 0; j < _half / 2; j++)
        {
            var a = -2 * Math.PI * j / _half;
            _cos[j] = Math.Cos(a);
            _sin[j] = Math.Sin(a);
        }
        _untangleCos = new double[_half];
        _untangleSin = new double[_half];
        for (var k = 0; k < _half; k++)
        {
            var a = -2 * Math.PI * k / size;
            _untangleCos[k] = Math.Cos(a);
            _untangleSin[k] = Math.Sin(a);
        }
    }

    public int Size => _size;

    /// <summary>
    /// Transforms <paramref name="samples"/> (exactly <see cref="Size"/> of them) and writes |X[k]| for k below
    /// Size / 2 into <paramref name="magnitudes"/>.
    /// </summary>
    public void Magnitudes(ReadOnlySpan<double> samples, Span<double> magnitudes)
    {
        var re = _re;
        var im = _im;
        var half = _half;
        for (var i = 0; i < half; i++)
        {
            var r = _reversed[i];
            re[r] = samples[2 * i];
            im[r] = samples[2 * i + 1];
        }

        for (var len = 2; len <= half; len <<= 1)
        {
            var h = len >> 1;
            var step = half / len;
            for (var start = 0; start < half; start += len)
            {
                for (var j = 0; j < h; j++)
                {
                    var wr = _cos[j * step];
                    var wi = _sin[j * step];
                    var a = start + j;
                    var b = a + h;
                    var xr = re[b] * wr - im[b] * wi;
                    var xi = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - xr;
                    im[b] = im[a] - xi;
                    re[a] += xr;
                    im[a] += xi;
                }
            }
        }

        // Z[k] holds the even samples' transform plus i times the odd ones'; split them and combine.
        for (var k = 0; k < half; k++)
        {
            var m = k == 0 ? 0 : half - k;
            double zr = re[k], zi = im[k], cr = re[m], ci = -im[m];
            var er = 0.5 * (zr + cr);
            var ei = 0.5 * (zi + ci);
            // (Z[k] - conj Z[half-k]) / 2i
            var or = 0.5 * (zi - ci);
            var oi = -0.5 * (zr - cr);
            var wr = _untangleCos[k];
            var wi = _untangleSin[k];
            var xr = er + or * wr - oi * wi;
            var xi = ei + or * wi + oi * wr;
            magnitudes[k] = Math.Sqrt(xr * xr + xi * xi);
        }
    }
}
