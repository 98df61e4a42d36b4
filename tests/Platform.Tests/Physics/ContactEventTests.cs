/*
 * Checks which colliders meet, which objects hear of it, in which frame and in what order. The
 * scene's helpers build recorded boxes and spheres, and s.Events collects lines of the form frame,
 * receiver, event, other side. Triggers give enter, stay and exit, while two solids give only a
 * collision enter. A pair needs a body on at least one side, and the two colliders must not share
 * one. Several tests compare the whole list, so creation order matters: the object made first
 * hears first.
 */
using System.Numerics;
using CinderMarrow.Platform.Physics;

namespace CinderMarrow.Platform.Tests.Physics;

public class ContactEventTests
{
    [Fact]
    public void KinematicBodyThroughStaticTriggerEntersStaysEveryStepAndExitsOnce()
    {
        using var s = new PhysicsScene();
        s.Box("Gate", Vector3.Zero, trigger: true);
        var ball = s.Sphere("Ball", new Vector3(-2f, 0, 0), radius: 0.25f);
        PhysicsScene.Body(ball, kinematic: true);

        // Frame k puts the ball at x = -2 + 0.1k; it overlaps the unit box while |x| < 0.75: frames 13 to 27.
        for (var k = 1; k <= 40; k++)
        {
            // The position is set before the step, so frame k already tests the new place.
            ball.Transform.Position = new Vector3(-2f + 0.1f * k, 0, 0);
            s.Steps(1);
        }

        var expected = new List<string> { "13 Gate TriggerEnter Ball", "13 Ball TriggerEnter Gate" };
        for (var f = 14; f <= 27; f++)
        {
            expected.Add($"{f} Gate TriggerStay Ball");
            expected.Add($"{f} Ball TriggerStay Gate");
        }
        expected.Add("28 Gate TriggerExit Ball");
        expected.Add("28 Ball TriggerExit Gate");
        Assert.Equal(expected, s.Events);
        Assert.Equal(0, s.Game.Physics.ContactCount);
    }

    [Fact]
    public void DynamicBodyFallingOntoStaticBoxReportsCollisionEnterOnceAndIsNotPushedBack()
    {
        using var s = new PhysicsScene();
        s.Box("Floor", Vector3.Zero, new Vector3(10f, 1f, 10f));
        var ball = s.Sphere("Ball", new Vector3(0, 2f, 0));
        var body = PhysicsScene.Body(ball);

        // After 60 steps of 0.02 the ball is near y = -5.2 at a speed of about -11.8. It has
        // fallen right through the floor.
        s.Steps(60);

        Assert.Single(s.Events, e => e.EndsWith("Floor CollisionEnter Ball"));
        Assert.Single(s.Events, e => e.EndsWith("Ball CollisionEnter Floor"));
        // Two lines in all: the ball passing through and leaving the floor adds no stay or exit,
        // since solids report only the enter.
        Assert.Equal(2, s.Events.Count);
        Assert.True(ball.Transform.Position.Y < -1f, "no contact response: the ball falls through");
        Assert.True(body.Velocity.Y < -5f);
    }

    [Fact]
    public void KinematicAgainstStaticSolidReportsAndSolidsNeverGetTriggerEvents()
    {
        using var s = new PhysicsScene();
        s.Box("Wall", new Vector3(3f, 0, 0));
        var mover = s.Box("Mover", Vector3.Zero);
        PhysicsScene.Body(mover, kinematic: true);

        s.Steps(2);
        Assert.Empty(s.Events);
        // Unit boxes at 2.5 and 3 overlap by half a unit, while at 0 and 3 they were apart.
        mover.Transform.Position = new Vector3(2.5f, 0, 0);
        s.Steps(5);

        Assert.Equal(new[] { "3 Wall CollisionEnter Mover", "3 Mover CollisionEnter Wall" }, s.Events);
        // The contact is still held after five frames, though it was reported only in the first.
        Assert.Equal(1, s.Game.Physics.ContactCount);
    }

    [Fact]
    public void PairsWithoutABodyOrWithinOneBodyNeverMeet()
    {
        using var s = new PhysicsScene();
        // These three overlap but have no body, so they form no pairs.
        s.Box("StaticA", Vector3.Zero, trigger: true);
        s.Box("StaticB", new Vector3(0.2f, 0, 0));
        s.Sphere("StaticC", new Vector3(0, 0.2f, 0));

        var hull = s.Game.CreateObject("Hull");
        hull.Transform.Position = new Vector3(20f, 0, 0);
        PhysicsScene.Body(hull, kinematic: true);
        // A position given with a parent is local, so both parts lie near x = 20 and overlap. They
        // belong to the same body and must not meet.
        s.Box("PartA", Vector3.Zero, parent: hull.Transform);
        s.Box("PartB", new Vector3(0.3f, 0, 0), trigger: true, parent: hull.Transform);

        s.Steps(5);

        Assert.Empty(s.Events);
        Assert.Equal(0, s.Game.Physics.ContactCount);
        Assert.Equal(5, s.Game.Physics.ColliderCount);
        Assert.Equal(1, s.Game.Physics.BodyCount);
    }

    [Fact]
    public void EventsReachTheChildColliderAndTheObjectOfItsBody()
    {
        using var s = new PhysicsScene();
        s.Box("Zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        var player = s.Game.CreateObject("Player");
        player.Transform.Position = new Vector3(10f, 0, 0);
        // Player has no collider of its own, so it is recorded by hand to show that the body's
        // object hears the event too.
        s.Record(player);
        var body = PhysicsScene.Body(player, kinematic: true);
        var feet = s.Box("Feet", new Vector3(0, -0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f), parent: player.Transform);

        s.Steps(1);
        player.Transform.Position = Vector3.Zero;
        s.Steps(1);

        Assert.Same(body, feet.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // Zone is told of Feet, the collider's object, and not of Player, which holds the body.
        Assert.Equal(new[] { "2 Zone TriggerEnter Feet", "2 Feet TriggerEnter Zone", "2 Player TriggerEnter Zone" }, s.Events);
    }

    [Fact]
    public void IgnoredLayersPassThroughEachOther()
    {
        using var s = new PhysicsScene();
        var zone = s.Box("Zone", Vector3.Zero, trigger: true);
        zone.Layer = 3;
        var ball = s.Sphere("Ball", Vector3.Zero);
        ball.Layer = 5;
        PhysicsScene.Body(ball, kinematic: true);
        s.Game.Physics.IgnoreLayerCollision(5, 3);

        s.Steps(3);
        Assert.Empty(s.Events);

        // The layers are named in the opposite order from the call above, so the setting must hold
        // for the pair whichever comes first.
        s.Game.Physics.IgnoreLayerCollision(3, 5, ignore: false);
        s.Steps(1);
        Assert.Equal(new[] { "4 Zone TriggerEnter Ball", "4 Ball TriggerEnter Zone" }, s.Events);
    }

    [Fact]
    public void CopiesOfTemplatesAndOfLiveObjectsTakePartWithTheirOwnColliders()
    {
        using var s = new PhysicsScene();
        var template = s.Game.CreateTemplate("Coin");
        template.AddComponent<SphereCollider>(c => c.IsTrigger = true);
        s.Record(template);
        s.Game.Instantiate(template, new Vector3(0, 0, 0), System.Numerics.Quaternion.Identity).Name = "CoinA";
        s.Game.Instantiate(template, new Vector3(5f, 0, 0), System.Numerics.Quaternion.Identity).Name = "CoinB";

        var ball = s.Sphere("Ball", new Vector3(0.2f, 0, 0));
        PhysicsScene.Body(ball, kinematic: true);
        s.Steps(1);
        // The ball is already touching CoinA when it is copied. The copy must not take over that
        // contact but enter CoinB on its own.
        var copy = s.Game.Instantiate(ball, new Vector3(5.2f, 0, 0), System.Numerics.Quaternion.Identity);
        copy.Name = "BallCopy";
        s.Steps(1);

        // Two coins and two balls. The template is not counted and takes no part.
        Assert.Equal(4, s.Game.Physics.ColliderCount);
        Assert.Equal(2, s.Game.Physics.BodyCount);
        Assert.Equal(2, s.Game.Physics.ContactCount);
        Assert.Contains("1 CoinA TriggerEnter Ball", s.Events);
        Assert.Contains("2 CoinA TriggerStay Ball", s.Events);
        Assert.Contains("2 CoinB TriggerEnter BallCopy", s.Events);
        Assert.Contains("2 BallCopy TriggerEnter CoinB", s.Events);
    }

    /// <summary>
    /// The ways of taking a collider out of play. The first two can be undone, a destroyed collider
    /// cannot.
    /// </summary>
    public enum Removal { DisableCollider, DeactivateObject, DestroyCollider }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DestroyCollider)]
    public void TurningAColliderOffEndsItsContactsSilentlyAndTurningItOnEntersAgain(Removal how)
    {
        using var s = new PhysicsScene();
        s.Box("Zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        s.Box("Rock", new Vector3(0.8f, 0, 0));
        var ball = s.Sphere("Ball", Vector3.Zero);
        PhysicsScene.Body(ball, kinematic: true);
        var collider = ball.GetComponent<SphereCollider>()!;

        s.Steps(2);
        // The ball touches Zone and Rock. Those two overlap as well, but neither has a body, so
        // they are no third contact.
        Assert.Equal(2, s.Game.Physics.ContactCount);

        switch (how)
        {
            case Removal.DisableCollider: collider.Enabled = false; break;
            case Removal.DeactivateObject: ball.SetActive(false); break;
            case Removal.DestroyCollider:
                s.Game.Destroy(collider);
                s.Steps(1); // the destroy settles at the end of this frame
                break;
        }
        // Drops the lines of the earlier frames, so the list shows only what happens once the
        // collider is off.
        s.Events.Clear();
        s.Steps(3);

        Assert.Empty(s.Events);
        Assert.Equal(0, s.Game.Physics.ContactCount);
        Assert.Equal(2, s.Game.Physics.ColliderCount);

        if (how == Removal.DestroyCollider)
        {
            Assert.True(collider.IsDestroyed);
            return;
        }
        if (how == Removal.DisableCollider) collider.Enabled = true;
        else ball.SetActive(true);
        s.Steps(1);

        // Two frames before the change and three after it make this frame 6. Both contacts begin
        // anew instead of going on as stays.
        Assert.Contains("6 Zone TriggerEnter Ball", s.Events);
        Assert.Contains("6 Ball CollisionEnter Rock", s.Events);
        Assert.DoesNotContain(s.Events, e => e.Contains("Exit"));
    }

    [Fact]
    public void AHandlerThatHidesTheOtherSideStopsTheEventBeforeItReachesThatSide()
    {
        using var s = new PhysicsScene();
        var pickup = s.Sphere("Pickup", Vector3.Zero, trigger: true);
        pickup.AddComponent<HideOther>();
        var ball = s.Sphere("Ball", new Vector3(0.1f, 0, 0));
        PhysicsScene.Body(ball, kinematic: true);

        s.Steps(3);

        // Pickup was created first, so its side hears the enter first and hides the ball; the ball never hears it.
        Assert.Equal(new[] { "1 Pickup TriggerEnter Ball" }, s.Events);
        Assert.False(ball.ActiveSelf);
        // Hiding the ball during the event must also remove the contact that was just made.
        Assert.Equal(0, s.Game.Physics.ContactCount);
    }

    [Fact]
    public void A_collider_moved_by_reparenting_meets_what_is_at_its_new_place()
    {
        using var s = new PhysicsScene();
        s.Box("Pickup", new Vector3(50, 0, 0), trigger: true);
        var oldParent = s.Game.CreateObject("Old");
        var newParent = s.Game.CreateObject("New");
        newParent.Transform.Position = new Vector3(50, 0, 0);
        // Parents whose histories differ by many changes (once enough to fool a summed pose check): the
        // collider must still be found at its new place.
        for (var i = 0; i < 40; i++) oldParent.Transform.LocalPosition = Vector3.Zero;
        // Setting the same position again moves nothing. It only gives this parent a different
        // number of changes from the other, 8 more against 40.
        for (var i = 0; i < 8; i++) newParent.Transform.LocalPosition = new Vector3(50, 0, 0);
        var ball = s.Game.CreateObject("Ball", oldParent.Transform);
        PhysicsScene.Body(ball, kinematic: true);
        ball.AddComponent<SphereCollider>();
        s.Record(ball);
        s.Steps(2);
        Assert.Empty(s.Events);

        // The ball keeps its local position of zero, so it jumps from x = 0 to x = 50 without any
        // change to its own local pose.
        ball.Transform.SetParent(newParent.Transform, worldPositionStays: false);
        s.Steps(1);
        Assert.Contains(s.Events, e => e.Contains("Ball TriggerEnter Pickup"));
    }

    /// <summary>
    /// Switches the other object off from inside the event, while the event is still being handed
    /// out.
    /// </summary>
    private sealed class HideOther : CinderMarrow.Platform.Core.Component
    {
        protected internal override void OnTriggerEnter(Collider other) => other.Owner.SetActive(false);
    }
}
