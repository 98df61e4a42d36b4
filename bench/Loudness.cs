namespace CinderMarrow.Bench;

/// <summary>
/// Loudness as ITU-R BS.1770-4 measures it, for 44.1 kHz stereo: K-weighting (the head's high shelf and the
/// RLB high-pass, designed for this rate from the standard's analogue prototypes), mean square per 400 ms
/// block with 75 % overlap, the absolute gate at -70 LUFS and the relative gate 10 LU under the ungated
/// mean; true peak from 4x oversampling with a windowed-sinc interpolator.
/// </summary>
internal static class Loudness
{
    private const int Rate = 44100;

    /// <summary>Integrated loudness in LUFS of interleaved stereo samples.</summary>
    public static double Integrated(ReadOnlySpan<float> stereo)
    {
        var blocks = BlockPowers(stereo, 0.4, 0.1);
        var absolute = blocks.Where(p => Lufs(p) > -70).ToList();
        if (absolute.Count == 0) return double.NegativeInfinity;
        var relative = Lufs(absolute.Average()) - 10;
        var gated = absolute.Where(p => Lufs(p) > relative).ToList();
        return gated.Count == 0 ? double.NegativeInfinity : Lufs(gated.Average());
    }

    /// <summary>Momentary loudness (400 ms windows every 100 ms), in LUFS, of a stretch.</summary>
    public static double[] Momentary(ReadOnlySpan<float> stereo) => BlockPowers(stereo, 0.4, 0.1).Select(Lufs).ToArray();

    /// <summary>The highest true peak of either channel, in dBTP.</summary>
    public static double TruePeak(ReadOnlySpan<float> stereo)
    {
        const int factor = 4, half = 12;
        // Windowed sinc taps for the three in-between phases (phase 0 is the sample itself).
        var taps = new double[factor, 2 * half];
        for (var ph = 1; ph < factor; ph++)
        for (var k = 0; k < 2 * half; k++)
        {
            var x = k - half + 1 - ph / (double)factor;
            var sinc = Math.Abs(x) < 1e-12 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
            var w = 0.5 + 0.5 * Math.Cos(Math.PI * x / (half + 1));
            taps[ph, k] = sinc * w;
        }
        double peak = 0;
        var frames = stereo.Length / 2;
        for (var c = 0; c < 2; c++)
        for (var n = 0; n < frames; n++)
        {
            peak = Math.Max(peak, Math.Abs(stereo[2 * n + c]));
            for (var ph = 1; ph < factor; ph++)
            {
                double s = 0;
                for (var k = 0; k < 2 * half; k++)
                {
                    var i = n + k - half + 1;
                    if (i >= 0 && i < frames) s += taps[ph, k] * stereo[2 * i + c];
                }
                peak = Math.Max(peak, Math.Abs(s));
            }
        }
        return 20 * Math.Log10(Math.Max(peak, 1e-12));
    }

    /// <summary>Share of the signal's power (mono sum) below <paramref name="lowHz"/> and above <paramref name="highHz"/>.</summary>
    public static (double Low, double High) BandShares(ReadOnlySpan<float> stereo, double lowHz, double highHz)
    {
        var lp1 = Biquad.LowPass(lowHz, 0.7071);
        var lp2 = Biquad.LowPass(lowHz, 0.7071);
        var hp1 = Biquad.HighPass(highHz, 0.7071);
        var hp2 = Biquad.HighPass(highHz, 0.7071);
        double total = 0, low = 0, high = 0;
        for (var n = 0; n + 1 < stereo.Length; n += 2)
        {
            var x = 0.5 * (stereo[n] + stereo[n + 1]);
            total += x * x;
            var l = lp2.Step(lp1.Step(x));
            var h = hp2.Step(hp1.Step(x));
            low += l * l;
            high += h * h;
        }
        return total <= 0 ? (0, 0) : (low / total, high / total);
    }

    private static double Lufs(double power) => -0.691 + 10 * Math.Log10(Math.Max(power, 1e-20));

    private static List<double> BlockPowers(ReadOnlySpan<float> stereo, double blockSeconds, double stepSeconds)
    {
        var frames = stereo.Length / 2;
        var weighted = new double[2][];
        for (var c = 0; c < 2; c++)
        {
            var shelf = KShelf();
            var highPass = KHighPass();
            var y = weighted[c] = new double[frames];
            for (var n = 0; n < frames; n++) y[n] = highPass.Step(shelf.Step(stereo[2 * n + c]));
        }
        var block = (int)(blockSeconds * Rate);
        var step = (int)(stepSeconds * Rate);
        var powers = new List<double>();
        for (var start = 0; start + block <= frames; start += step)
        {
            double sum = 0;
            for (var c = 0; c < 2; c++)
                for (var n = start; n < start + block; n++) sum += weighted[c][n] * weighted[c][n];
            powers.Add(sum / block);
        }
        return powers;
    }

    // The standard's stage 1, a +4 dB high shelf near 1.7 kHz, and stage 2, a high-pass near 38 Hz.
    private static Biquad KShelf()
    {
        const double f0 = 1681.974450955533, gainDb = 3.999843853973347, q = 0.7071752369554196;
        var k = Math.Tan(Math.PI * f0 / Rate);
        var vh = Math.Pow(10, gainDb / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        var a0 = 1 + k / q + k * k;
        return new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    private static Biquad KHighPass()
    {
        const double f0 = 38.13547087602444, q = 0.5003270373238773;
        var k = Math.Tan(Math.PI * f0 / Rate);
        var a0 = 1 + k / q + k * k;
        return new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    private sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double _x1, _x2, _y1, _y2;

        public static Biquad LowPass(double hz, double q)
        {
            var w = 2 * Math.PI * hz / Rate;
            var alpha = Math.Sin(w) / (2 * q);
            var c = Math.Cos(w);
            var a0 = 1 + alpha;
            return new Biquad((1 - c) / 2 / a0, (1 - c) / a0, (1 - c) / 2 / a0, -2 * c / a0, (1 - alpha) / a0);
        }

        public static Biquad HighPass(double hz, double q)
        {
            var w = 2 * Math.PI * hz / Rate;
            var alpha = Math.Sin(w) / (2 * q);
            var c = Math.Cos(w);
            var a0 = 1 + alpha;
            return new Biquad((1 + c) / 2 / a0, -(1 + c) / a0, (1 + c) / 2 / a0, -2 * c / a0, (1 - alpha) / a0);
        }

        public double Step(double x)
        {
            var y = b0 * x + b1 * _x1 + b2 * _x2 - a1 * _y1 - a2 * _y2;
            (_x2, _x1, _y2, _y1) = (_x1, x, _y1, y);
            return y;
        }
    }
}
