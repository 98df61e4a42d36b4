using CinderMarrow.Platform.Physics;

namespace CinderMarrow.Game.Util;

/// <summary>The gravitational pull between two bodies, with the world's gravity in place of Newton's constant.</summary>
public static class Astonomy
{
    /// <summary>
    /// g × m1 × m2 / d², where g is the y component of the physics world's gravity (negative under the usual
    /// downward gravity) and d the distance between the bodies' objects. The distance is written to the log.
    /// </summary>
    public static float ForceBetweenObjects(Rigidbody go1, Rigidbody go2) =>
        Force(go1.Engine.Physics.Gravity.Y, go1.Mass, go2.Mass, go1, go2);

    /// <summary>
    /// The 2D form: the same law with the world's gravity y; the distance is still measured in three
    /// dimensions, z included.
    /// </summary>
    public static float ForceBetweenObjects(Rigidbody2D go1, Rigidbody2D go2) =>
        Force(go1.Engine.Physics.Gravity.Y, go1.Mass, go2.Mass, go1, go2);

    private static float Force(float g, float m1, float m2,
        CinderMarrow.Platform.Core.Component a, CinderMarrow.Platform.Core.Component b)
    {
        var d = Vector.Distance(a.Log, a.Transform.Position, b.Transform.Position);
        return g * (m1 * m2 / (d * d));
    }
}
