/*
 * Checks the Vector helpers: folds over lists, products, lengths, and random points in a ball or
 * disc. Test rows carry plain floats, which V2 and V3 group into vectors and Fold2 and Fold3 pass
 * to the operation named in the row. Inputs are mostly chosen so that float results are exact and
 * can be compared directly; ApproxVector3 serves the few that are not. The random tests draw 4000
 * points and check their bounds, mean and spread.
 */
using System.Numerics;
using CinderMarrow.Platform;
using Vector = CinderMarrow.Game.Util.Vector;

namespace CinderMarrow.Game.Tests.Util;

public class VectorTests
{
    /// <summary>
    /// Attribute arguments cannot hold vectors, so rows are flat: { 5, 5, 1, 2 } becomes (5, 5) and
    /// (1, 2). The integer division drops a leftover odd value.
    /// </summary>
    private static Vector2[] V2(float[] flat)
    {
        var r = new Vector2[flat.Length / 2];
        for (var i = 0; i < r.Length; i++) r[i] = new Vector2(flat[2 * i], flat[2 * i + 1]);
        return r;
    }

    /// <summary>
    /// Groups by three, so nine floats become three vectors; the triple product test uses them as
    /// its rows.
    /// </summary>
    private static Vector3[] V3(float[] flat)
    {
        var r = new Vector3[flat.Length / 3];
        for (var i = 0; i < r.Length; i++) r[i] = new Vector3(flat[3 * i], flat[3 * i + 1], flat[3 * i + 2]);
        return r;
    }

    /// <summary>
    /// An unknown name throws, so a mistyped test row fails instead of testing another operation.
    /// </summary>
    private static Vector2 Fold2(string op, Vector2[] v) => op switch
    {
        "Add" => Vector.Add(v),
        "Substract" => Vector.Substract(v),
        "Subdivide" => Vector.Subdivide(v),
        "Multiply" => Vector.Multiply(v),
        _ => throw new ArgumentException(op),
    };

    private static Vector3 Fold3(string op, Vector3[] v) => op switch
    {
        "Add" => Vector.Add(v),
        "Substract" => Vector.Substract(v),
        "Subdivide" => Vector.Subdivide(v),
        "Multiply" => Vector.Multiply(v),
        _ => throw new ArgumentException(op),
    };

    private static Log QuietLog() => new(console: false);

    /// <summary>
    /// Folds run left to right from the first element: 8 / 4 / 0.5 = 4, where grouping from the
    /// right would give 1. A single element comes back unchanged, and an empty Add gives zero.
    /// </summary>
    [Theory]
    [InlineData("Add", new float[0], 0f, 0f)]
    [InlineData("Add", new[] { 1f, 2f, 3f, 4f }, 4f, 6f)]
    [InlineData("Substract", new[] { 5f, 5f, 1f, 2f, 1f, 1f }, 3f, 2f)]
    [InlineData("Substract", new[] { 5f, 7f }, 5f, 7f)]
    [InlineData("Subdivide", new[] { 8f, 6f, 2f, 3f }, 4f, 2f)]
    [InlineData("Subdivide", new[] { 8f, 6f }, 8f, 6f)]
    [InlineData("Subdivide", new[] { 8f, 6f, 4f, 1f, 0.5f, 3f }, 4f, 2f)]
    [InlineData("Multiply", new[] { 2f, 3f, 4f, 5f, -1f, 2f }, -8f, 30f)]
    [InlineData("Multiply", new[] { 2f, 3f }, 2f, 3f)]
    public void List_operations_2d(string op, float[] flat, float x, float y)
    {
        Assert.Equal(new Vector2(x, y), Fold2(op, V2(flat)));
    }

    [Theory]
    [InlineData("Add", new float[0], 0f, 0f, 0f)]
    [InlineData("Add", new[] { 1f, 2f, 3f, 4f, 5f, 6f }, 5f, 7f, 9f)]
    [InlineData("Substract", new[] { 5f, 5f, 5f, 1f, 2f, 3f, 1f, 1f, 1f }, 3f, 2f, 1f)]
    [InlineData("Subdivide", new[] { 8f, 6f, 4f, 2f, 3f, 4f }, 4f, 2f, 1f)]
    [InlineData("Multiply", new[] { 2f, 3f, 4f, 1f, 2f, 3f }, 2f, 6f, 12f)]
    [InlineData("Multiply", new[] { 2f, 3f, 4f }, 2f, 3f, 4f)]
    public void List_operations_3d(string op, float[] flat, float x, float y, float z)
    {
        Assert.Equal(new Vector3(x, y, z), Fold3(op, V3(flat)));
    }

    /// <summary>
    /// Unlike Add, these take their starting value from the first element, so an empty list has
    /// none. Assert.Throws accepts the exact exception type only.
    /// </summary>
    [Theory]
    [InlineData("Substract")]
    [InlineData("Subdivide")]
    [InlineData("Multiply")]
    public void Folds_of_an_empty_list_are_an_index_error(string op)
    {
        Assert.Throws<IndexOutOfRangeException>(() => Fold2(op, []));
        Assert.Throws<IndexOutOfRangeException>(() => Fold3(op, []));
    }

    [Fact]
    public void Subdivide_by_zero_follows_float_rules()
    {
        // Each component divides on its own: 1/0 and -1/0 give infinities of either sign, 0/0
        // gives NaN, and nothing is thrown.
        var r = Vector.Subdivide(new Vector3(1f, -1f, 0f), new Vector3(0f, 0f, 0f));
        Assert.Equal(float.PositiveInfinity, r.X);
        Assert.Equal(float.NegativeInfinity, r.Y);
        Assert.True(float.IsNaN(r.Z));
    }

    [Fact]
    public void Direction_points_from_start_to_destination()
    {
        // The result is destination minus start and is not normalized: (4, 5) - (1, 1) = (3, 4),
        // of length 5.
        Assert.Equal(new Vector2(3f, 4f), Vector.Direction(new Vector2(1f, 1f), new Vector2(4f, 5f)));
        Assert.Equal(new Vector3(3f, 4f, -2f), Vector.Direction(new Vector3(1f, 1f, 3f), new Vector3(4f, 5f, 1f)));
    }

    [Fact]
    public void Distance_returns_the_length_and_logs_the_difference()
    {
        using var log = QuietLog();
        Assert.Equal(5f, Vector.Distance(log, new Vector2(1f, 1f), new Vector2(4f, 5f)));
        // The difference is (-2, -3, -6), and the root of 4 + 9 + 36 is exactly 7.
        Assert.Equal(7f, Vector.Distance(log, new Vector3(1f, 2f, 3f), new Vector3(-1f, -1f, -3f)));
        // Each call adds one line holding the signed difference, destination minus start, not the
        // returned length.
        Assert.Equal(["(3, 4)", "(-2, -3, -6)"], log.Lines);
    }

    [Fact]
    public void Sum_and_Normalize()
    {
        Assert.Equal(5f, Vector.Sum(new Vector2(3f, 4f)));
        // Sum is the vector's length, not the total of its components: (2, -3, 6) gives 7, where
        // adding them up would give 5.
        Assert.Equal(7f, Vector.Sum(new Vector3(2f, -3f, 6f)));

        var n2 = Vector.Normalize(new Vector2(3f, 4f));
        Assert.Equal(0.6f, n2.X, 6);
        Assert.Equal(0.8f, n2.Y, 6);
        var n3 = Vector.Normalize(new Vector3(2f, -3f, 6f));
        // Sevenths have no exact float value, so this comparison needs a tolerance.
        Assert.Equal(new Vector3(2f / 7f, -3f / 7f, 6f / 7f), n3, new ApproxVector3(1e-6f));

        // A zero vector has length 0, and 0/0 yields NaN, so callers get neither an exception nor
        // a zero vector.
        Assert.True(float.IsNaN(Vector.Normalize(Vector2.Zero).X));
        Assert.True(float.IsNaN(Vector.Normalize(Vector3.Zero).Z));
    }

    /// <summary>
    /// The third vector must have no effect: both rows expect 1 * 4 + 2 * 5 + 3 * 6 = 32.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, -7f, 100f)]
    public void Skalar_3d_is_the_dot_of_the_first_two(float cx, float cy, float cz)
    {
        Assert.Equal(32f, Vector.Skalar(new Vector3(1f, 2f, 3f), new Vector3(4f, 5f, 6f), new Vector3(cx, cy, cz)));
    }

    [Fact]
    public void Skalar_2d_is_the_dot()
    {
        Assert.Equal(-5f, Vector.Skalar(new Vector2(1f, 2f), new Vector2(3f, -4f)));
    }

    /// <summary>
    /// Operand order sets the sign, as the second row shows. The third row is (2 * 6 - 3 * 5, 3 * 4
    /// - 1 * 6, 1 * 5 - 2 * 4) = (-3, 6, -3).
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 0f, 0f, 0f, -1f)]
    [InlineData(1f, 2f, 3f, 4f, 5f, 6f, -3f, 6f, -3f)]
    public void Cross(float ax, float ay, float az, float bx, float by, float bz, float x, float y, float z)
    {
        Assert.Equal(new Vector3(x, y, z), Vector.Cross(new Vector3(ax, ay, az), new Vector3(bx, by, bz)));
    }

    /// <summary>
    /// The signed value is the determinant of the three rows; the third case is 1 * 2 - 2 * (-2) +
    /// 3 * (-3) = -3, with volume 3. In the last case the second vector is twice the first, so the
    /// solid is flat and both are 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f }, 1f)]
    [InlineData(new[] { 0f, 1f, 0f, 1f, 0f, 0f, 0f, 0f, 1f }, -1f)]
    [InlineData(new[] { 1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f, 10f }, -3f)]
    [InlineData(new[] { 2f, 0f, 1f, 1f, 3f, 0f, 0f, 1f, 4f }, 25f)]
    [InlineData(new[] { 1f, 2f, 3f, 2f, 4f, 6f, 0f, 1f, 4f }, 0f)]
    public void Last_is_the_triple_product_and_Volume_its_magnitude(float[] rows, float expected)
    {
        var v = V3(rows);
        Assert.Equal(expected, Vector.Last(v[0], v[1], v[2]));
        Assert.Equal(MathF.Abs(expected), Vector.Volume(v[0], v[1], v[2]));
    }

    [Theory]
    [InlineData(2f, 5f, 3.5f)]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(-4f, -1f, -2.5f)]
    public void Midpoint(float a, float b, float expected)
    {
        Assert.Equal(expected, Vector.Midpoint(a, b));
    }

    /// <summary>
    /// Drawing the distance evenly between 0 and the radius would crowd the centre: half the points
    /// would lie within half the radius and only 10% beyond 0.9 of it. Both share checks would then
    /// fail.
    /// </summary>
    [Fact]
    public void RandomPointInSphere_is_uniform_in_the_ball()
    {
        var rng = new Rng(5);
        var centre = new Vector3(1f, 2f, 3f);
        const float radius = 2f;
        const int n = 4000;
        var sum = Vector3.Zero;
        int inner = 0, outer = 0;
        for (var i = 0; i < n; i++)
        {
            var p = Vector.RandomPointInSphere(rng, centre, radius);
            var r = (p - centre).Length();
            // The small factor allows for rounding when the centre is added and then subtracted
            // again.
            Assert.True(r <= radius * 1.0001f, $"{p} is outside the ball");
            if (r < radius / 2) inner++;
            if (r > radius * 0.9f) outer++;
            sum += p;
        }
        Assert.Equal(centre, sum / n, new ApproxVector3(0.1f));
        // A uniform ball holds 1/8 of its points within half the radius and 27.1% beyond 0.9 of it.
        Assert.InRange(inner / (float)n, 0.09f, 0.16f);
        Assert.InRange(outer / (float)n, 0.23f, 0.31f);
    }

    /// <summary>
    /// An evenly drawn distance would put half the points within half the radius, well above the
    /// 0.29 limit. The mean has a standard error of about 0.024 per axis, so a margin of 0.15
    /// leaves ample room.
    /// </summary>
    [Fact]
    public void RandomPointInCircle_is_uniform_in_the_disc()
    {
        var rng = new Rng(9);
        var centre = new Vector2(-4f, 10f);
        const float radius = 3f;
        const int n = 4000;
        var sum = Vector2.Zero;
        var inner = 0;
        for (var i = 0; i < n; i++)
        {
            var p = Vector.RandomPointInCircle(rng, centre, radius);
            var r = (p - centre).Length();
            Assert.True(r <= radius * 1.0001f, $"{p} is outside the disc");
            if (r < radius / 2) inner++;
            sum += p;
        }
        var mean = sum / n;
        Assert.InRange(mean.X, centre.X - 0.15f, centre.X + 0.15f);
        Assert.InRange(mean.Y, centre.Y - 0.15f, centre.Y + 0.15f);
        // A uniform disc holds 1/4 of its points within half the radius.
        Assert.InRange(inner / (float)n, 0.21f, 0.29f);
    }

    /// <summary>
    /// Compares each component by absolute difference, so a NaN component never counts as equal.
    /// </summary>
    private sealed class ApproxVector3(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) =>
            MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;

        /// <summary>
        /// Vectors that compare equal must share a hash, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
