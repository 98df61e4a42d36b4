using System.Globalization;
using System.Numerics;
using CinderMarrow.Platform;

namespace CinderMarrow.Game.Util;

/// <summary>
/// Vector arithmetic in 32-bit floats, mostly in a 2D and a 3D form of the same name. The list operations
/// fold from the first vector, so <see cref="Substract(ReadOnlySpan{Vector2})"/>,
/// <see cref="Subdivide(ReadOnlySpan{Vector2})"/> and <see cref="Multiply(ReadOnlySpan{Vector2})"/> need at
/// least one vector (an empty list throws <see cref="IndexOutOfRangeException"/>).
/// </summary>
public static class Vector
{
    // ---- lists --------------------------------------------------------------------------------

    /// <summary>The sum of all vectors; the zero vector for an empty list.</summary>
    public static Vector2 Add(params ReadOnlySpan<Vector2> vectors)
    {
        var x = 0f;
        var y = 0f;
        foreach (var v in vectors)
        {
            x += v.X;
            y += v.Y;
        }
        return new Vector2(x, y);
    }

    /// <inheritdoc cref="Add(ReadOnlySpan{Vector2})"/>
    public static Vector3 Add(params ReadOnlySpan<Vector3> vectors)
    {
        var x = 0f;
        var y = 0f;
        var z = 0f;
        foreach (var v in vectors)
        {
            x += v.X;
            y += v.Y;
            z += v.Z;
        }
        return new Vector3(x, y, z);
    }

    /// <summary>The first vector minus each of the following in turn.</summary>
    public static Vector2 Substract(params ReadOnlySpan<Vector2> vectors)
    {
        var r = vectors[0];
        for (var i = 1; i < vectors.Length; i++) r = new Vector2(r.X - vectors[i].X, r.Y - vectors[i].Y);
        return r;
    }

    /// <inheritdoc cref="Substract(ReadOnlySpan{Vector2})"/>
    public static Vector3 Substract(params ReadOnlySpan<Vector3> vectors)
    {
        var r = vectors[0];
        for (var i = 1; i < vectors.Length; i++)
            r = new Vector3(r.X - vectors[i].X, r.Y - vectors[i].Y, r.Z - vectors[i].Z);
        return r;
    }

    /// <summary>Component by component, the first vector divided by each of the following in turn.</summary>
    public static Vector2 Subdivide(params ReadOnlySpan<Vector2> vectors)
    {
        var r = vectors[0];
        for (var i = 1; i < vectors.Length; i++) r = new Vector2(r.X / vectors[i].X, r.Y / vectors[i].Y);
        return r;
    }

    /// <inheritdoc cref="Subdivide(ReadOnlySpan{Vector2})"/>
    public static Vector3 Subdivide(params ReadOnlySpan<Vector3> vectors)
    {
        var r = vectors[0];
        for (var i = 1; i < vectors.Length; i++)
            r = new Vector3(r.X / vectors[i].X, r.Y / vectors[i].Y, r.Z / vectors[i].Z);
        return r;
    }

    /// <summary>Component by component, the product of all vectors.</summary>
    public static Vector2 Multiply(params ReadOnlySpan<Vector2> vectors)
    {
        var r = vectors[0];
        for (var i = 1; i < vectors.Length; i++) r = new Vector2(r.X * vectors[i].X, r.Y * vectors[i].Y);
        return r;
    }

    /// <inheritdoc cref="Multiply(ReadOnlySpan{Vector2})"/>
    public static Vector3 Multiply(params ReadOnlySpan<Vector3> vectors)
    {
        var r = vectors[0];
        for (var i = 1; i < vectors.Length; i++)
            r = new Vector3(r.X * vectors[i].X, r.Y * vectors[i].Y, r.Z * vectors[i].Z);
        return r;
    }

    // ---- pairs --------------------------------------------------------------------------------

    /// <summary>destination − start.</summary>
    public static Vector2 Direction(Vector2 start, Vector2 destination) => Substract(destination, start);

    /// <inheritdoc cref="Direction(Vector2, Vector2)"/>
    public static Vector3 Direction(Vector3 start, Vector3 destination) => Substract(destination, start);

    /// <summary>The length of <paramref name="vectorB"/> − <paramref name="vectorA"/>; writes that difference to the log.</summary>
    public static float Distance(Log log, Vector2 vectorA, Vector2 vectorB)
    {
        var d = Substract(vectorB, vectorA);
        log.Write(ToText(d));
        return Sum(d);
    }

    /// <inheritdoc cref="Distance(Log, Vector2, Vector2)"/>
    public static float Distance(Log log, Vector3 vectorA, Vector3 vectorB)
    {
        var d = Substract(vectorB, vectorA);
        log.Write(ToText(d));
        return Sum(d);
    }

    /// <summary>The length of the vector.</summary>
    public static float Sum(Vector2 vector) => MathF.Sqrt(vector.X * vector.X + vector.Y * vector.Y);

    /// <inheritdoc cref="Sum(Vector2)"/>
    public static float Sum(Vector3 vector) =>
        MathF.Sqrt(vector.X * vector.X + vector.Y * vector.Y + vector.Z * vector.Z);

    /// <summary>The vector times 1 / its length; a zero vector gives non-finite components.</summary>
    public static Vector2 Normalize(Vector2 vector)
    {
        var k = 1f / Sum(vector);
        return new Vector2(vector.X * k, vector.Y * k);
    }

    /// <inheritdoc cref="Normalize(Vector2)"/>
    public static Vector3 Normalize(Vector3 vector)
    {
        var k = 1f / Sum(vector);
        return new Vector3(vector.X * k, vector.Y * k, vector.Z * k);
    }

    /// <summary>The dot product of A and B.</summary>
    public static float Skalar(Vector2 vectorA, Vector2 vectorB) => vectorA.X * vectorB.X + vectorA.Y * vectorB.Y;

    /// <summary>The dot product of A and B; <paramref name="vectorC"/> is not used.</summary>
    public static float Skalar(Vector3 vectorA, Vector3 vectorB, Vector3 vectorC)
    {
        _ = vectorC;
        return vectorA.X * vectorB.X + vectorA.Y * vectorB.Y + vectorA.Z * vectorB.Z;
    }

    /// <summary>The cross product A × B.</summary>
    public static Vector3 Cross(Vector3 vectorA, Vector3 vectorB) => new(
        vectorA.Y * vectorB.Z - vectorA.Z * vectorB.Y,
        vectorA.Z * vectorB.X - vectorA.X * vectorB.Z,
        vectorA.X * vectorB.Y - vectorA.Y * vectorB.X);

    /// <summary>The scalar triple product A · (B × C), the determinant of the rows A, B, C.</summary>
    public static float Last(Vector3 vectorA, Vector3 vectorB, Vector3 vectorC) =>
        vectorA.Y * vectorB.Z * vectorC.X
        + vectorA.X * vectorB.Y * vectorC.Z
        + vectorA.Z * vectorB.X * vectorC.Y
        - vectorA.Z * vectorB.Y * vectorC.X
        - vectorA.X * vectorB.Z * vectorC.Y
        - vectorA.Y * vectorB.X * vectorC.Z;

    /// <summary>The volume of the parallelepiped spanned by the three vectors.</summary>
    public static float Volume(Vector3 vectorA, Vector3 vectorB, Vector3 vectorC) =>
        MathF.Abs(Last(vectorA, vectorB, vectorC));

    /// <summary>Halfway between two numbers.</summary>
    public static float Midpoint(float pointA, float pointB) => (pointA + pointB) * 0.5f;

    // ---- random points ------------------------------------------------------------------------

    /// <summary><paramref name="position"/> plus a uniform random point of the unit ball times <paramref name="radius"/>.</summary>
    public static Vector3 RandomPointInSphere(Rng rng, Vector3 position, float radius)
    {
        float x, y, z;
        do
        {
            x = rng.Range(-1f, 1f);
            y = rng.Range(-1f, 1f);
            z = rng.Range(-1f, 1f);
        } while (x * x + y * y + z * z > 1f);
        return new Vector3(position.X + x * radius, position.Y + y * radius, position.Z + z * radius);
    }

    /// <summary><paramref name="position"/> plus a uniform random point of the unit disc times <paramref name="radius"/>.</summary>
    public static Vector2 RandomPointInCircle(Rng rng, Vector2 position, float radius)
    {
        float x, y;
        do
        {
            x = rng.Range(-1f, 1f);
            y = rng.Range(-1f, 1f);
        } while (x * x + y * y > 1f);
        return new Vector2(position.X + x * radius, position.Y + y * radius);
    }

    // ---- text ---------------------------------------------------------------------------------

    /// <summary>The log form of a vector: "(3, 4)".</summary>
    internal static string ToText(Vector2 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X}, {v.Y})");

    /// <inheritdoc cref="ToText(Vector2)"/>
    internal static string ToText(Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X}, {v.Y}, {v.Z})");
}
