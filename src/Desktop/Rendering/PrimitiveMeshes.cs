using System.Numerics;
using CinderMarrow.Platform.Rendering;
using Raylib_cs;

namespace CinderMarrow.Desktop.Rendering;

/// <summary>The unit primitives as GPU meshes, built once (counter-clockwise from outside, smooth normals).</summary>
internal sealed unsafe class PrimitiveMeshes : IDisposable
{
    /// <summary>
    /// Spheres in four levels of detail, by their radius on screen: each level's outline is within a quarter of a
    /// pixel of a true circle up to <see cref="SphereRadiusLimits"/> pixels (a ring of n segments strays
    /// r (1 - cos(pi / n)) from it). Vertices and triangles are set up on the game's thread under software
    /// rendering, where the full sphere's 5,120 triangles for a ball a few pixels across cost more than the pixels.
    /// </summary>
    public static readonly int[] SphereSegments = [8, 16, 32, 64];

    /// <summary>The radius in pixels below which each of <see cref="SphereSegments"/> is used (the last one above).</summary>
    public static readonly float[] SphereRadiusLimits = [3f, 12f, 48f];

    /// <summary>Index of the first coarser sphere; level i (0 the coarsest) is at <c>CoarseSphere + i</c>.</summary>
    public const int CoarseSphere = 5;

    private readonly Mesh[] _meshes = new Mesh[CoarseSphere + 3];

    public PrimitiveMeshes()
    {
        _meshes[(int)MeshShape.Sphere] = Upload(BuildSphere(0.5f, SphereSegments[^1], SphereSegments[^1] * 5 / 8));
        _meshes[(int)MeshShape.Box] = Upload(BuildBox());
        _meshes[(int)MeshShape.Capsule] = Upload(BuildCapsule(0.5f, 2f, 48, 16));
        _meshes[(int)MeshShape.Cylinder] = Upload(BuildCylinder(0.5f, 2f, 48));
        _meshes[(int)MeshShape.Quad] = Upload(BuildQuad());
        for (var i = 0; i < 3; i++) _meshes[CoarseSphere + i] = Upload(BuildSphere(0.5f, SphereSegments[i], SphereSegments[i] * 5 / 8));
    }

    public Mesh this[MeshShape shape] => _meshes[(int)shape];

    /// <summary>A mesh by shape index, or a coarser sphere from <see cref="CoarseSphere"/> on.</summary>
    public Mesh Get(int index) => _meshes[index];

    internal sealed class Builder
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<ushort> Indices = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            Positions.Add(p);
            Normals.Add(n);
            Uvs.Add(uv);
            return Positions.Count - 1;
        }

        public void Tri(int a, int b, int c)
        {
            Indices.Add((ushort)a);
            Indices.Add((ushort)b);
            Indices.Add((ushort)c);
        }

        /// <summary>A quad a-b-c-d counter-clockwise seen from its front.</summary>
        public void Quad(int a, int b, int c, int d)
        {
            Tri(a, b, c);
            Tri(a, c, d);
        }
    }

    /// <summary>Rings of latitude from the top pole (y = +r) down, each with <paramref name="segments"/>+1 vertices.</summary>
    private static void Lathe(Builder b, int segments, IReadOnlyList<(float y, float radius, float ny, float nr)> rings)
    {
        var start = b.Positions.Count;
        for (var r = 0; r < rings.Count; r++)
        {
            var (y, radius, ny, nr) = rings[r];
            for (var s = 0; s <= segments; s++)
            {
                var a = s * MathF.PI * 2f / segments;
                var (sin, cos) = MathF.SinCos(a);
                b.Add(new Vector3(radius * cos, y, radius * sin), Vector3.Normalize(new Vector3(nr * cos, ny, nr * sin)),
                    new Vector2((float)s / segments, (float)r / (rings.Count - 1)));
            }
        }
        var stride = segments + 1;
        for (var r = 0; r < rings.Count - 1; r++)
            for (var s = 0; s < segments; s++)
            {
                var i0 = start + r * stride + s; // upper ring
                var i1 = i0 + 1;
                var j0 = i0 + stride; // lower ring
                var j1 = j0 + 1;
                b.Quad(i0, i1, j1, j0); // counter-clockwise seen from outside
            }
    }

    internal static Builder BuildSphere(float radius, int segments, int rings)
    {
        var list = new List<(float, float, float, float)>();
        for (var r = 0; r <= rings; r++)
        {
            var phi = r * MathF.PI / rings;
            var (sin, cos) = MathF.SinCos(phi);
            list.Add((radius * cos, radius * sin, cos, sin));
        }
        var b = new Builder();
        Lathe(b, segments, list);
        return b;
    }

    internal static Builder BuildCapsule(float radius, float height, int segments, int capRings)
    {
        var half = MathF.Max(0, height / 2f - radius);
        var list = new List<(float, float, float, float)>();
        for (var r = 0; r <= capRings; r++)
        {
            var phi = r * MathF.PI / 2f / capRings;
            var (sin, cos) = MathF.SinCos(phi);
            list.Add((half + radius * cos, radius * sin, cos, sin));
        }
        for (var r = 0; r <= capRings; r++)
        {
            var phi = MathF.PI / 2f + r * MathF.PI / 2f / capRings;
            var (sin, cos) = MathF.SinCos(phi);
            list.Add((-half + radius * cos, radius * sin, cos, sin));
        }
        var b = new Builder();
        Lathe(b, segments, list);
        return b;
    }

    internal static Builder BuildCylinder(float radius, float height, int segments)
    {
        var h = height / 2f;
        var b = new Builder();
        Lathe(b, segments, new[] { (h, radius, 0f, 1f), (-h, radius, 0f, 1f) });
        foreach (var (y, ny) in new[] { (h, 1f), (-h, -1f) })
        {
            var centre = b.Add(new Vector3(0, y, 0), new Vector3(0, ny, 0), new Vector2(0.5f, 0.5f));
            var first = b.Positions.Count;
            for (var s = 0; s <= segments; s++)
            {
                var (sin, cos) = MathF.SinCos(s * MathF.PI * 2f / segments);
                b.Add(new Vector3(radius * cos, y, radius * sin), new Vector3(0, ny, 0), new Vector2(0.5f + cos / 2, 0.5f + sin / 2));
            }
            for (var s = 0; s < segments; s++)
            {
                if (ny > 0) b.Tri(centre, first + s + 1, first + s);
                else b.Tri(centre, first + s, first + s + 1);
            }
        }
        return b;
    }

    internal static Builder BuildBox()
    {
        var b = new Builder();
        Span<Vector3> normals = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            // Two axes across the face with u x v = n, so u, u+v, v runs counter-clockwise seen from outside.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var i0 = b.Add(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 1));
            var i1 = b.Add(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 1));
            var i2 = b.Add(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 0));
            var i3 = b.Add(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 0));
            b.Quad(i0, i1, i2, i3);
        }
        return b;
    }

    internal static Builder BuildQuad()
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        // Seen from -Z (its front), +X is to the left in a right-handed view; wind for that side.
        var i0 = b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(0, 1));
        var i1 = b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(1, 1));
        var i2 = b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(1, 0));
        var i3 = b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(0, 0));
        b.Quad(i0, i1, i2, i3);
        return b;
    }

    private static Mesh Upload(Builder b)
    {
        var mesh = new Mesh { VertexCount = b.Positions.Count, TriangleCount = b.Indices.Count / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(b.Positions.Count * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(b.Positions.Count * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(b.Positions.Count * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(b.Indices.Count * sizeof(ushort)));
        for (var i = 0; i < b.Positions.Count; i++)
        {
            mesh.Vertices[i * 3] = b.Positions[i].X;
            mesh.Vertices[i * 3 + 1] = b.Positions[i].Y;
            mesh.Vertices[i * 3 + 2] = b.Positions[i].Z;
            mesh.Normals[i * 3] = b.Normals[i].X;
            mesh.Normals[i * 3 + 1] = b.Normals[i].Y;
            mesh.Normals[i * 3 + 2] = b.Normals[i].Z;
            mesh.TexCoords[i * 2] = b.Uvs[i].X;
            mesh.TexCoords[i * 2 + 1] = b.Uvs[i].Y;
        }
        for (var i = 0; i < b.Indices.Count; i++) mesh.Indices[i] = b.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        for (var i = 0; i < _meshes.Length; i++) Raylib.UnloadMesh(_meshes[i]);
    }
}
