/*
 * Checks the numbers behind the renderer's speed and glow without drawing: the 3D scale chosen for
 * a window size, the weights and spread of the bloom kernels, and the sphere mesh picked for a
 * radius on screen. The limits come from the renderer's own constants, so tuning one moves its
 * test along with it.
 */
using System.Numerics;
using CinderMarrow.Desktop.Rendering;

namespace CinderMarrow.Desktop.Tests;

public class RenderScaleTests
{
    [Fact]
    public void Larger_windows_draw_the_3D_at_fewer_pixels_within_the_cost_budget_and_never_below_the_floor()
    {
        (int w, int h)[] sizes = [(540, 960), (960, 540), (1280, 720), (1920, 1080), (2560, 1440), (3840, 2160), (7680, 4320)];
        // The sizes must stay in ascending order of area, since each large window is compared with
        // the one before it. The starting value lets the first comparison pass.
        var last = double.MaxValue;
        foreach (var (w, h) in sizes)
        {
            var scale = RenderTargets.ScaleFor(w, h);
            var window = (double)w * h;
            // The scale applies to both sides, so the pixel count falls with its square: 0.5 at
            // 3840x2160 leaves 1920x1080, a quarter.
            var scene = window * scale * scale;
            Assert.InRange(scale, 0.01f, 1f);
            Assert.True(scene <= RenderTargets.FullScalePixels * 1.0001, $"{w}x{h}: {scene:0} scene pixels");
            Assert.True(scene >= RenderTargets.LeastScenePixels * RenderTargets.FullScalePixels * 0.9999, $"{w}x{h}: below the floor");
            if (window > RenderTargets.FullScalePixels)
            {
                Assert.True(scene <= last, $"{w}x{h} draws more scene pixels than a smaller window");
                var cost = scene + RenderTargets.WindowPixelCost * window;
                // Only a window already at the floor may cost more than the budget, because its
                // scale can go no lower.
                var floored = scene <= RenderTargets.LeastScenePixels * RenderTargets.FullScalePixels * 1.0001;
                Assert.True(floored || cost <= RenderTargets.LargeWindowBudget * RenderTargets.FullScalePixels * 1.0001, $"{w}x{h}: cost {cost:0}");
            }
            else Assert.Equal(1f, scale);
            last = scene;
        }
    }

    /// <summary>Sum of weights and variance along the kernel's axis (in the source's texels).</summary>
    private static (double sum, double variance) Moments(Vector3[] taps, bool horizontal)
    {
        // X and Y of a tap are its offset and Z its weight. The variance is taken about 0, so it
        // suits kernels centred there: weights 0.25, 0.5, 0.25 at -1, 0, 1 give sum 1 and variance
        // 0.5.
        double sum = 0, variance = 0;
        foreach (var t in taps)
        {
            var at = horizontal ? t.X : t.Y;
            sum += t.Z;
            variance += t.Z * at * at;
        }
        return (sum, variance);
    }

    [Fact]
    public void The_glow_kernels_keep_the_glow_as_bright_and_give_the_halo_sizes_they_are_built_for()
    {
        // Each bilinear tap stands for two texels, so its variance is a little below the pair's: allow 10 %.
        var near = new[] { (BloomKernels.NearHorizontal, true), (BloomKernels.NearVertical, false) };
        foreach (var (taps, horizontal) in near)
        {
            var (sum, variance) = Moments(taps, horizontal);
            Assert.Equal(1, sum, 1e-5);
            // In quarter-size texels (4 scene pixels), plus the 4x4 box and the enlargement to the scene.
            Assert.InRange(variance * 16 + 1.25 + 2.75, BloomKernels.NearSpread * 0.9, BloomKernels.NearSpread * 1.1);
        }
        var (hSum, across) = Moments(BloomKernels.WideHorizontal, true);
        var (vSum, down) = Moments(BloomKernels.WideVertical, false);
        Assert.Equal(1, hSum, 1e-5);
        Assert.Equal(1, vSum, 1e-5);
        Assert.DoesNotContain(BloomKernels.WideHorizontal, t => t.X == 0); // taps between the two quarter-size texels
        // Variances of blurs applied in turn add up, hence the sums. A variance in texels grows
        // with the square of the texel's size: 16 is 4 squared and 64 is 8 squared. A box of 4 has
        // (16 - 1) / 12 = 1.25.
        Assert.InRange(across * 16 + 1.25 + 12 + 2.75, BloomKernels.WideSpread * 0.9, BloomKernels.WideSpread * 1.1);
        Assert.InRange(down * 64 + 1.25 + 4 + 12 + 2.75, BloomKernels.WideSpread * 0.9, BloomKernels.WideSpread * 1.1);
    }

    /// <summary>
    /// The radii sit on both sides of each switch at 3, 12 and 48; the switching radius itself
    /// already gets the next level.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(2.9f, 0)]
    [InlineData(3f, 1)]
    [InlineData(11.9f, 1)]
    [InlineData(12f, 2)]
    [InlineData(47.9f, 2)]
    [InlineData(48f, 3)]
    [InlineData(400f, 3)]
    public void A_sphere_gets_the_coarsest_level_whose_outline_stays_within_a_quarter_pixel(float radius, int level)
    {
        // A mesh number counts up from CoarseSphere, which is level 0; null stands for the last
        // level.
        var picked = SceneRenderer.SphereFor(radius) is { } mesh ? mesh - PrimitiveMeshes.CoarseSphere : PrimitiveMeshes.SphereSegments.Length - 1;
        Assert.Equal(level, picked);
        // A ring of n segments strays r (1 - cos(pi / n)) from the circle: within a quarter pixel up to each level's limit.
        var limits = PrimitiveMeshes.SphereRadiusLimits;
        // With 16 segments 1 - cos(pi / 16) is about 0.0192, so such a ring would serve up to
        // about 13 pixels. The last level has no limit and is not tested.
        for (var i = 0; i < limits.Length; i++)
            Assert.True(limits[i] * (1 - Math.Cos(Math.PI / PrimitiveMeshes.SphereSegments[i])) <= 0.25, $"level {i} strays at {limits[i]} px");
    }
}
