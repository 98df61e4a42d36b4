/*
 * Checks the geometry of colliders: which posed and scaled shapes touch, and what world bounds
 * they report. The overlap theory builds one target at the origin and one probe beside it, runs a
 * single physics step and reads the contact count. The bounds test needs no step, as it reads
 * Bounds straight after changing the transform. All objects are made with bare components and not
 * with the scene's Box and Sphere helpers, so no events are recorded.
 */
using System.Numerics;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Physics;

namespace CinderMarrow.Platform.Tests.Physics;

public class ShapeTests
{
    /// <summary>
    /// The shapes come in pairs that must tell local direction, rotation and scale apart. CapsuleX
    /// and CapsuleYTurnedToX reach the same pose by different routes, so they share the same
    /// expected results against the sphere.
    /// </summary>
    public enum Probe { Sphere, ScaledSphere, CapsuleY, CapsuleX, CapsuleYTurnedToX, LongBox, LongBoxTurnedUp }
    public enum Target { Sphere, Box, Capsule }

    [Theory]
    // Targets sit at the origin: sphere r 0.5, unit box, Y capsule r 0.5 h 2.
    [InlineData(Probe.Sphere, 0.9f, 0f, Target.Sphere, true)]
    [InlineData(Probe.Sphere, 1.1f, 0f, Target.Sphere, false)]
    [InlineData(Probe.Sphere, 0.95f, 0f, Target.Box, true)]
    [InlineData(Probe.Sphere, 0.9f, 0.9f, Target.Box, false)] // boxes overlap, the corner is 0.57 away
    [InlineData(Probe.ScaledSphere, 1.4f, 0f, Target.Sphere, true)] // scale x 2 makes the radius 1
    [InlineData(Probe.ScaledSphere, 1.6f, 0f, Target.Sphere, false)]
    [InlineData(Probe.CapsuleY, 0f, 1.4f, Target.Sphere, true)] // segment starts at y 0.9
    [InlineData(Probe.CapsuleY, 0f, 2.1f, Target.Sphere, false)]
    [InlineData(Probe.CapsuleY, 0.9f, 0.3f, Target.Capsule, true)]
    [InlineData(Probe.CapsuleY, 1.1f, 0.3f, Target.Capsule, false)]
    [InlineData(Probe.CapsuleX, 1.4f, 0f, Target.Sphere, true)]
    [InlineData(Probe.CapsuleX, 0f, 1.4f, Target.Sphere, false)]
    [InlineData(Probe.CapsuleX, 0f, 1.4f, Target.Capsule, true)] // lies across the top of the upright capsule
    [InlineData(Probe.CapsuleYTurnedToX, 1.4f, 0f, Target.Sphere, true)]
    [InlineData(Probe.CapsuleYTurnedToX, 0f, 1.4f, Target.Sphere, false)]
    [InlineData(Probe.LongBox, 0f, 1.3f, Target.Sphere, false)]
    [InlineData(Probe.LongBoxTurnedUp, 0f, 1.3f, Target.Sphere, true)]
    [InlineData(Probe.LongBoxTurnedUp, 1.3f, 0f, Target.Box, false)]
    public void ShapesOverlapByTheirPosedScaledShape(Probe probe, float x, float y, Target target, bool overlaps)
    {
        using var s = new PhysicsScene();
        // Left at the default origin with default collider sizes, which the distances in the data
        // rely on.
        var t = s.Game.CreateObject("Target");
        switch (target)
        {
            case Target.Sphere: t.AddComponent<SphereCollider>(c => c.IsTrigger = true); break;
            case Target.Box: t.AddComponent<BoxCollider>(c => c.IsTrigger = true); break;
            case Target.Capsule: t.AddComponent<CapsuleCollider>(c => c.IsTrigger = true); break;
        }

        var p = s.Game.CreateObject("Probe");
        p.Transform.Position = new Vector3(x, y, 0);
        // Kinematic, so that the step tests the probe where it was placed and not after a fall.
        PhysicsScene.Body(p, kinematic: true);
        switch (probe)
        {
            case Probe.Sphere: p.AddComponent<SphereCollider>(); break;
            case Probe.ScaledSphere:
                // Only X is scaled, which shows that a sphere takes its radius from the largest
                // axis: 0.5 * 2 = 1, so it reaches a target of radius 0.5 from 1.4 away but not
                // from 1.6.
                p.Transform.LocalScale = new Vector3(2f, 1f, 1f);
                p.AddComponent<SphereCollider>();
                break;
            case Probe.CapsuleY: p.AddComponent<CapsuleCollider>(); break;
            case Probe.CapsuleX: p.AddComponent<CapsuleCollider>(c => c.Direction = 0); break;
            case Probe.CapsuleYTurnedToX:
                // A quarter turn about Z lays the local Y axis along world X, so the capsule now
                // reaches sideways.
                p.Transform.EulerAngles = new Vector3(0, 0, 90f);
                p.AddComponent<CapsuleCollider>();
                break;
            case Probe.LongBox: p.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f, 0.2f, 0.2f)); break;
            case Probe.LongBoxTurnedUp:
                // The 2 long box now stands upright. Centred at y 1.3 it reaches down to 0.3,
                // inside the sphere of radius 0.5; lying flat it stops at 1.2.
                p.Transform.EulerAngles = new Vector3(0, 0, 90f);
                p.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f, 0.2f, 0.2f));
                break;
        }

        s.Steps(1);

        // There is one pair at most, so the count is 1 or 0.
        Assert.Equal(overlaps ? 1 : 0, s.Game.Physics.ContactCount);
    }

    [Fact]
    public void BoundsFollowScaleRotationAndCenter()
    {
        using var s = new PhysicsScene();
        var o = s.Game.CreateObject("Thing");
        o.Transform.Position = new Vector3(1f, 2f, 3f);
        o.Transform.LocalScale = new Vector3(2f, 3f, 1f);
        var box = o.AddComponent<BoxCollider>(c => c.Center = new Vector3(0.5f, 0, 0));
        var capsule = o.AddComponent<CapsuleCollider>(c => c.Direction = 0);

        // The centre offset is scaled too: 0.5 * 2 = 1 puts the box centre at x 2. With half sizes
        // 1, 1.5 and 0.5 it spans x 1 to 3, y 0.5 to 3.5 and z 2.5 to 3.5.
        AssertBounds(new Vector3(1f, 0.5f, 2.5f), new Vector3(3f, 3.5f, 3.5f), box.Bounds);
        // Along X: height 2 * 2 = 4; radius 0.5 * max(3, 1) = 1.5.
        AssertBounds(new Vector3(-1f, 0.5f, 1.5f), new Vector3(3f, 3.5f, 4.5f), capsule.Bounds);

        // No step follows, so Bounds must reflect the new rotation at the next read.
        o.Transform.EulerAngles = new Vector3(0, 0, 90f);
        // The scaled box is 2 wide and 3 tall; turned a quarter about Z its centre moves to (1, 3) and it lies 3 wide, 2 tall.
        AssertBounds(new Vector3(-0.5f, 2f, 2.5f), new Vector3(2.5f, 4f, 3.5f), box.Bounds);
    }

    /// <summary>
    /// Compares corners by distance, because rotation through floats does not land on exact values.
    /// </summary>
    private static void AssertBounds(Vector3 min, Vector3 max, Bounds actual)
    {
        Assert.True(Vector3.Distance(min, actual.Min) < 1e-4f, $"min {actual.Min}, expected {min}");
        Assert.True(Vector3.Distance(max, actual.Max) < 1e-4f, $"max {actual.Max}, expected {max}");
    }
}
