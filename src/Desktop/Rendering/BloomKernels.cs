using System.Numerics;

namespace CinderMarrow.Desktop.Rendering;

/// <summary>
/// The wide glow: the near glow shrunk to a quarter of the window (a 4x4 box) and blurred three times over with
/// the 9-tap Gaussian in each direction. As blurring is linear, the three blurs are one wider kernel, applied
/// once across and once down; its taps are paired into bilinear fetches and its faint tails dropped. Each tap is
/// (x, y) in texels of the source and a weight.
/// </summary>
internal static class BloomKernels
{
    /// <summary>The 9-tap Gaussian of the blur pass, by texel offset -4..4.</summary>
    private static readonly double[] Gauss9 = [66, 220, 495, 792, 924, 792, 495, 220, 66];

    private const double Faint = 4e-3; // per pair of taps: the dropped tails hold about 1 % of the glow

    /// <summary>The three horizontal blurs at once.</summary>
    public static readonly Vector3[] Horizontal = Build(horizontal: true);

    /// <summary>The three vertical blurs at once.</summary>
    public static readonly Vector3[] Vertical = Build(horizontal: false);

    /// <summary>The 9-tap kernel convolved with itself twice: offsets -12..12.</summary>
    private static double[] ThreeTimes()
    {
        var sum = Gauss9.Sum();
        var g = Gauss9.Select(v => v / sum).ToArray();
        var k = g;
        for (var i = 0; i < 2; i++) k = Convolve(k, g);
        return k;
    }

    private static double[] Convolve(double[] a, double[] b)
    {
        var r = new double[a.Length + b.Length - 1];
        for (var i = 0; i < a.Length; i++)
            for (var j = 0; j < b.Length; j++) r[i + j] += a[i] * b[j];
        return r;
    }

    private static Vector3[] Build(bool horizontal)
    {
        var ggg = ThreeTimes();
        var reach = (ggg.Length - 1) / 2;
        var taps = new List<Vector3> { new(0, 0, (float)ggg[reach]) };
        for (var k = 1; k <= reach; k += 2)
        {
            var a = ggg[reach + k];
            var b = k + 1 <= reach ? ggg[reach + k + 1] : 0;
            var weight = a + b;
            if (weight < Faint) continue;
            var at = (float)((a * k + b * (k + 1)) / weight);
            taps.Add(horizontal ? new Vector3(at, 0, (float)weight) : new Vector3(0, at, (float)weight));
            taps.Add(horizontal ? new Vector3(-at, 0, (float)weight) : new Vector3(0, -at, (float)weight));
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
