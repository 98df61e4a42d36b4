/*
 * Checks how bodies turn force, impulse, gravity and drag into velocity and position. The tests
 * build a scene with one body, run a number of frames and compare against values worked out by
 * hand. A step changes velocity first and then moves the body by the new velocity. Pusher supplies
 * the forces from inside the game's own callbacks, because the frame and callback in which a force
 * is added decide which step uses it.
 */
using System.Numerics;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Physics;

namespace CinderMarrow.Platform.Tests.Physics;

public class BodyTests
{
    private const float Dt = GameTime.FixedStep;

    [Fact]
    public void ContinuousForceChangesVelocityByForceOverMassTimesDtEachStep()
    {
        using var s = new PhysicsScene();
        var o = s.Game.CreateObject("Sled");
        var body = PhysicsScene.Body(o, gravity: false);
        body.Mass = 4f;
        o.AddComponent<Pusher>(p => p.Force = new Vector3(2f, 0, 0));

        // Pusher pushes from FixedUpdate, which starts once Start has run on frame 1.
        s.Steps(1);
        Assert.Equal(0f, body.Velocity.X);
        // Each step adds 2 / 4 * 0.02 = 0.01, so five steps give 0.05.
        s.Steps(5);

        Assert.Equal(0.05f, body.Velocity.X, 6);
        var expectedX = 0f;
        // Step n moves by the velocity it has just reached, 0.01 * n, so x ends at 0.01 * 15 *
        // 0.02 = 0.003.
        for (var n = 1; n <= 5; n++) expectedX += 0.01f * n * Dt;
        Assert.Equal(expectedX, o.Transform.Position.X, 6);
    }

    [Fact]
    public void ForceAddedOnceInUpdateIsAppliedInTheNextStepOnlyAndWaitsWhileTimeStandsStill()
    {
        using var s = new PhysicsScene();
        var o = s.Game.CreateObject("Sled");
        var body = PhysicsScene.Body(o, gravity: false);
        body.Mass = 4f;
        var kicker = o.AddComponent<Pusher>(p => p.OnceInUpdateAtFrame = 3);
        kicker.Force = new Vector3(2f, 0, 0);

        s.Steps(3); // the force arrives in frame 3's Update, after that frame's step
        Assert.Equal(Vector3.Zero, body.Velocity);

        s.Game.Time.TimeScale = 0f;
        // These frames run no physics step, and the waiting force must be neither lost nor
        // applied.
        s.Steps(4);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, o.Transform.Position);

        s.Game.Time.TimeScale = 1f;
        s.Steps(1);
        Assert.Equal(0.01f, body.Velocity.X, 7);
        s.Steps(3);
        Assert.Equal(0.01f, body.Velocity.X, 7);
        // The step that applies the force already moves the body, so four steps count: 4 * 0.01 *
        // 0.02 = 0.0008.
        Assert.Equal(4 * 0.01f * Dt, o.Transform.Position.X, 7);
    }

    /// <summary>
    /// In the gravity row y is -9.81 * 0.02 * 0.02 * (1 + ... + 10) = -0.21582. Moving by the old
    /// velocity would sum only 0 to 9 and give -0.17658.
    /// </summary>
    [Theory]
    // useGravity, kinematic, drag, start velocity Y, steps, velocity Y after, position Y after
    [InlineData(false, false, 0f, 3f, 10, 3f, 0.6f)]
    [InlineData(true, false, 0f, 0f, 10, -1.962f, -0.21582f)] // v = -9.81 * dt * n, y = sum of v * dt
    [InlineData(false, false, 1f, 2f, 10, 1.6406966f, 0.3593034f)] // v = 2 / 1.02^n, y = sum of v * dt
    [InlineData(true, true, 0f, 5f, 10, 5f, 0f)] // kinematic keeps its velocity and stays put
    public void GravityDragAndKinematicIntegration(bool useGravity, bool kinematic, float drag, float startVy, int steps,
        float expectedVy, float expectedY)
    {
        using var s = new PhysicsScene();
        var o = s.Game.CreateObject("Body");
        var body = PhysicsScene.Body(o, kinematic, useGravity);
        body.Drag = drag;
        body.Velocity = new Vector3(0, startVy, 0);

        s.Steps(steps);

        Assert.Equal(expectedVy, body.Velocity.Y, 4);
        Assert.Equal(expectedY, o.Transform.Position.Y, 4);
    }

    [Fact]
    public void GravityFollowsTheWorldSettingAndImpulseActsAtOnce()
    {
        using var s = new PhysicsScene();
        s.Game.Physics.Gravity = new Vector3(0, 0, 5f);
        var o = s.Game.CreateObject("Body");
        var body = PhysicsScene.Body(o);
        body.Mass = 2f;
        body.AddImpulse(new Vector3(4f, 0, 0));
        // An impulse changes velocity by 4 / 2 = 2 before any step has run.
        Assert.Equal(2f, body.Velocity.X);

        s.Steps(2);

        Assert.Equal(2f, body.Velocity.X, 6);
        Assert.Equal(0f, body.Velocity.Y);
        // Two steps of 5 * 0.02 give 0.2, whatever the mass of 2.
        Assert.Equal(0.2f, body.Velocity.Z, 6);
    }

    [Fact]
    public void Rigidbody2DHoldsItsValuesWithoutSimulation()
    {
        using var s = new PhysicsScene();
        var o = s.Game.CreateObject("Flat");
        var body = o.AddComponent<Rigidbody2D>();
        Assert.Equal((1f, 1f), (body.Mass, body.GravityScale));
        body.Velocity = new Vector2(1f, 2f);

        s.Steps(5);

        Assert.Equal(new Vector2(1f, 2f), body.Velocity);
        Assert.Equal(Vector3.Zero, o.Transform.Position);
        // A Rigidbody2D is not counted as a physics body, so nothing moves it despite its
        // velocity.
        Assert.Equal(0, s.Game.Physics.BodyCount);
    }

    private sealed class Pusher : Component
    {
        public Vector3 Force;
        /// <summary>
        /// A negative value pushes from FixedUpdate every time. Otherwise Update pushes once, in
        /// the frame with this number.
        /// </summary>
        public long OnceInUpdateAtFrame = -1;

        protected internal override void FixedUpdate()
        {
            if (OnceInUpdateAtFrame < 0) GetComponent<Rigidbody>()!.AddForce(Force);
        }

        protected internal override void Update()
        {
            if (Time.FrameCount == OnceInUpdateAtFrame) GetComponent<Rigidbody>()!.AddForce(Force);
        }
    }
}
