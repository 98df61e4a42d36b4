using System.Numerics;

namespace CinderMarrow.Desktop.Rendering;

/// <summary>
/// The glow's blur kernels. The bright parts are kept at a quarter of the scene's size (each texel a 4x4 box of
/// it); the near glow blurs them there, the wide glow blurs them into an eighth. Each kernel is a Gaussian whose
/// spread, with the boxes and the bilinear enlargements before and after it, gives the halo sizes of the scene
/// (in scene pixels squared: <see cref="NearSpread"/> and <see cref="WideSpread"/>). Taps are (x, y) in texels of
/// the source and a weight, neighbouring texels paired into one bilinear fetch where the taps are read at texel
/// centres.
/// </summary>
internal static class BloomKernels
{
    /// <summary>The near halo's variance along each axis, in scene pixels squared.</summary>
    public const double NearSpread = 13.4;

    /// <summary>The wide halo's variance along each axis, in scene pixels squared.</summary>
    public const double WideSpread = 157;

    private const double Faint = 4e-3; // per pair of taps: the dropped tails hold under 1 % of the glow

    // Variances (scene pixels squared) that the chain adds besides the blurs: the bright pass's 4x4 box, the
    // eighth-size texel's two quarter-size rows, the bilinear enlargement of an eighth to a quarter and of a
    // quarter to the scene (mean of t(1 - t) over the positions a texel covers, times the texel's size squared).
    private const double Box4 = (16 - 1) / 12.0;
    private const double TwoRows = 0.25 * 16;
    private const double EighthToQuarter = 3 / 16.0 * 64;
    private const double QuarterToScene = 44 / 256.0 * 16;

    /// <summary>The near glow across and down, in quarter-size texels.</summary>
    public static readonly Vector3[] NearHorizontal = Build((NearSpread - Box4 - QuarterToScene) / 16, halfTexel: false, horizontal: true);
    public static readonly Vector3[] NearVertical = Build((NearSpread - Box4 - QuarterToScene) / 16, halfTexel: false, horizontal: false);

    /// <summary>
    /// The wide glow across, read from the quarter-size bright parts into the eighth-size target: each eighth-size
    /// texel's centre lies between two quarter-size texels, so the taps sit at half-texel offsets.
    /// </summary>
    public static readonly Vector3[] WideHorizontal = Build((WideSpread - Box4 - EighthToQuarter - QuarterToScene) / 16, halfTexel: true, horizontal: true);

    /// <summary>
    /// The wide glow down, in eighth-size texels, one tap a texel: it is read at the quarter-size pixels, between
    /// the eighth-size texels, where a tap standing for two texels would mix in a third.
    /// </summary>
    public static readonly Vector3[] WideVertical = Build((WideSpread - Box4 - TwoRows - EighthToQuarter - QuarterToScene) / 64, halfTexel: false, horizontal: false, paired: false);

    /// <summary>The discrete Gaussian on whole (or half) texel offsets whose variance is <paramref name="variance"/>.</summary>
    private static double[] Weights(double variance, bool halfTexel, out double first)
    {
        first = halfTexel ? 0.5 : 0;
        var sigma = Math.Sqrt(variance);
        // Below about one texel a sampled Gaussian's variance is not its sigma squared: find the sigma that gives it.
        double lo = 0.05, hi = sigma * 2 + 1;
        double[] w = [];
        for (var i = 0; i < 60; i++)
        {
            var s = (lo + hi) / 2;
            w = Sampled(s, first);
            if (Variance(w, first) < variance) lo = s; else hi = s;
        }
        return w;
    }

    /// <summary>Weights at offsets first, first + 1, ... (and their mirror images), normalised over both sides.</summary>
    private static double[] Sampled(double sigma, double first)
    {
        var reach = (int)Math.Ceiling(4 * sigma) + 1;
        var w = new double[reach];
        for (var k = 0; k < reach; k++)
        {
            var x = first + k;
            w[k] = Math.Exp(-x * x / (2 * sigma * sigma));
        }
        var total = first == 0 ? 2 * w.Sum() - w[0] : 2 * w.Sum();
        return w.Select(v => v / total).ToArray();
    }

    private static double Variance(double[] w, double first)
    {
        var v = 0.0;
        for (var k = 0; k < w.Length; k++) v += 2 * w[k] * (first + k) * (first + k);
        return v;
    }

    private static Vector3[] Build(double variance, bool halfTexel, bool horizontal, bool paired = true)
    {
        var w = Weights(variance, halfTexel, out var first);
        var taps = new List<Vector3>();
        Vector3 Tap(double at, double weight) => horizontal ? new((float)at, 0, (float)weight) : new(0, (float)at, (float)weight);
        var k = 0;
        if (!halfTexel)
        {
            taps.Add(Tap(0, w[0]));
            k = 1;
        }
        if (!paired)
        {
            for (; k < w.Length; k++)
            {
                if (w[k] < Faint / 2) continue;
                taps.Add(Tap(first + k, w[k]));
                taps.Add(Tap(-(first + k), w[k]));
            }
            return Normalised(taps);
        }
        for (; k < w.Length; k += 2)
        {
            var a = w[k];
            var b = k + 1 < w.Length ? w[k + 1] : 0;
            var weight = a + b;
            if (weight < Faint) continue;
            var at = ((first + k) * a + (first + k + 1) * b) / weight;
            taps.Add(Tap(at, weight));
            taps.Add(Tap(-at, weight));
        }
        return Normalised(taps);
    }

    /// <summary>The dropped tails' weight goes back to the taps, so a flat glow stays as bright.</summary>
    private static Vector3[] Normalised(List<Vector3> taps)
    {
        var total = taps.Sum(t => (double)t.Z);
        return taps.Select(t => new Vector3(t.X, t.Y, (float)(t.Z / total))).ToArray();
    }
}
