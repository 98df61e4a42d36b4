namespace CinderMarrow.Game.Assets.Sprites;

/// <summary>Signed distances of the shapes the procedural sprites are cut from: negative inside, 0 on the edge.</summary>
public static class Shapes
{
    /// <summary>A box of half extents (<paramref name="hx"/>, <paramref name="hy"/>) centred on the origin.</summary>
    public static float Box(float x, float y, float hx, float hy)
    {
        var qx = MathF.Abs(x) - hx;
        var qy = MathF.Abs(y) - hy;
        var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0);
    }

    /// <summary>A box with corners rounded by <paramref name="radius"/>, centred on the origin.</summary>
    public static float RoundedBox(float x, float y, float hx, float hy, float radius) =>
        Box(x, y, hx - radius, hy - radius) - radius;
}
