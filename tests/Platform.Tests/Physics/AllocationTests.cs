/*
 * Checks that physics steps allocate no memory once the scene has settled. Thirty kinematic
 * spheres slide along a row of a hundred static triggers while one capsule falls, so contacts keep
 * beginning and ending.
 */
using CinderMarrow.TestKit;
using System.Numerics;
using CinderMarrow.Platform.Physics;

namespace CinderMarrow.Platform.Tests.Physics;

public class AllocationTests
{
    [Fact]
    public void SteadyStateStepsAllocateNothing()
    {
        using var s = new PhysicsScene();
        for (var i = 0; i < 100; i++)
            s.Game.CreateObject("Zone" + i).AddComponent<BoxCollider>(c => c.IsTrigger = true).Transform.Position = new Vector3(i, 0, 0);
        var movers = new List<Rigidbody>();
        for (var i = 0; i < 30; i++)
        {
            var o = s.Game.CreateObject("Mover" + i);
            o.AddComponent<SphereCollider>(c => c.Radius = 0.7f);
            movers.Add(PhysicsScene.Body(o, kinematic: true));
        }
        var falling = s.Game.CreateObject("Falling");
        falling.AddComponent<CapsuleCollider>();
        PhysicsScene.Body(falling);

        var physics = s.Game.Physics;
        void Move(int step)
        {
            // Movers start 3 apart and advance 0.05 per step, wrapping at 100. The last one starts
            // at 87 and jumps back to 0 near step 260, inside the measured range.
            for (var i = 0; i < movers.Count; i++)
                movers[i].Transform.Position = new Vector3((i * 3 + step * 0.05f) % 100f, 0.1f * (i % 3), 0);
            physics.Step(0.02f);
        }

        // Warms up first, so that buffers can grow before measuring.
        for (var step = 0; step < 200; step++) Move(step);
        // Guards against a pass that measured a scene without contacts.
        Assert.True(physics.ContactCount > 30);

        var next = 200;
        var allocated = Allocations.Measure(() =>
        {
            for (var end = next + 200; next < end; next++) Move(next);
        });

        Assert.Equal(0, allocated);
    }
}
