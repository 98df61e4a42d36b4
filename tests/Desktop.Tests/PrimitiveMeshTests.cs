/*
 * Checks the renderer's basic meshes as plain vertex data, without a window: their triangles must
 * face outwards and their extents must match the expected sizes. Both theories get their mesh from
 * Build by the shape's name.
 */
using System.Numerics;
using CinderMarrow.Desktop.Rendering;

namespace CinderMarrow.Desktop.Tests;

public class PrimitiveMeshTests
{
    public static TheoryData<string> Shapes => new() { "sphere", "box", "capsule", "cylinder", "quad" };

    /// <summary>
    /// A name without an arm of its own builds the quad, so a new shape needs one here as well as
    /// in the test data.
    /// </summary>
    private static PrimitiveMeshes.Builder Build(string shape) => shape switch
    {
        "sphere" => PrimitiveMeshes.BuildSphere(0.5f, 16, 10),
        "box" => PrimitiveMeshes.BuildBox(),
        "capsule" => PrimitiveMeshes.BuildCapsule(0.5f, 2f, 16, 6),
        "cylinder" => PrimitiveMeshes.BuildCylinder(0.5f, 2f, 16),
        _ => PrimitiveMeshes.BuildQuad(),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_face_winds_counter_clockwise_seen_from_the_side_its_normals_face(string shape)
    {
        var b = Build(shape);
        Assert.NotEmpty(b.Indices);
        for (var i = 0; i < b.Indices.Count; i += 3)
        {
            var (p0, p1, p2) = (b.Positions[b.Indices[i]], b.Positions[b.Indices[i + 1]], b.Positions[b.Indices[i + 2]]);
            // Counter-clockwise corners give a cross product that points at the viewer: (0,0,0),
            // (1,0,0), (0,1,0) give (0,0,1).
            var face = Vector3.Cross(p1 - p0, p2 - p0);
            if (face.LengthSquared() < 1e-10f) continue; // the poles' degenerate triangles
            // The sum is not normalised, as only the sign of the dot product matters.
            var normal = b.Normals[b.Indices[i]] + b.Normals[b.Indices[i + 1]] + b.Normals[b.Indices[i + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{shape}: triangle {i / 3} faces inwards");
        }
    }

    [Theory]
    [InlineData("sphere", 0.5f, 0.5f)]
    [InlineData("box", 0.5f, 0.5f)]
    [InlineData("capsule", 0.5f, 1f)]
    [InlineData("cylinder", 0.5f, 1f)]
    [InlineData("quad", 0.5f, 0.5f)]
    public void Primitives_have_unit_sizes(string shape, float halfWidth, float halfHeight)
    {
        var b = Build(shape);
        // Compared to three decimals, since rounding in the ring vertices may miss the exact size.
        Assert.Equal(halfWidth, b.Positions.Max(p => p.X), 3);
        Assert.Equal(-halfWidth, b.Positions.Min(p => p.X), 3);
        Assert.Equal(halfHeight, b.Positions.Max(p => p.Y), 3);
        Assert.Equal(-halfHeight, b.Positions.Min(p => p.Y), 3);
    }
}
