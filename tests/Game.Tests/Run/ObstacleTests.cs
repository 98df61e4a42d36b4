/*
 * Places single obstacles and scenery pieces into a running game and checks how their behaviours
 * move them. The tests clear the course first, so that generated obstacles cannot interfere, and
 * where the sphere matters they tap and hover to keep it in play. Piece builds the box obstacles,
 * while the spinners and the scenery are put together in their tests. Positions are set directly
 * and frames then run, because behaviours and contacts are worked out only as the game advances.
 */
using System.Numerics;
using CinderMarrow.Game.Gameplay;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Physics;
using CinderMarrow.Platform.Rendering;
using CinderMarrow.TestKit;

namespace CinderMarrow.Game.Tests.Run;

/// <summary>The course's behaviours on pieces placed into a run: sliding, spinning, and the pulsing scenery's drop.</summary>
public sealed class ObstacleTests
{
    /// <summary>
    /// The limit itself is outside: at exactly 30 the slider stands still, at 29.9 it moves.
    /// </summary>
    [Theory]
    [InlineData(30.0f, false)]
    [InlineData(29.9f, true)]
    public void A_slider_moves_only_within_30_of_the_sphere(float distance, bool moves)
    {
        using var game = RunKit.ToMenu().StartRun().ClearCourse().Tap().Hover();
        var slider = Piece(game, "Slider", Vector3.Zero, moving: true);
        game.Frames(2);
        var moved = 0;
        for (var i = 0; i < 30; i++)
        {
            // The sphere moves too, so the slider is put back at the exact distance before every
            // frame. Any difference in X is then that one frame's movement.
            var at = game.Sphere() + new Vector3(0, distance, 0);
            slider.Transform.Position = at;
            game.Frames(1);
            if (slider.Transform.Position.X != at.X) moved++;
        }
        // Movement must happen in all 30 frames or in none; a slider that moves now and then fails
        // both rows.
        Assert.Equal(moves ? 30 : 0, moved);
    }

    [Fact]
    public void A_slider_turns_left_at_a_right_contact_and_keeps_going_left_at_a_second()
    {
        using var game = RunKit.ToMenu().StartRun().ClearCourse().Tap().Hover();
        // Six above the sphere is within the slider's range of 30 but clear of the sphere itself.
        var y = game.Sphere().Y + 6;
        var slider = Piece(game, "Slider", new Vector3(0, y, 0), moving: true).GetComponent<MoveObstacle>()!;
        var stop = Piece(game, "Stop", new Vector3(2f, y, 0), moving: false);
        // Replaces the "Obstacle" tag from Piece, since the slider goes by the tag of what it
        // touches.
        stop.Tag = "Right";
        game.Frames(1);
        var speed = slider.moveSpeedOld;
        Assert.InRange(speed, 1f, 6f);
        // The slider starts to the right, at the speed kept in moveSpeedOld, so it runs into the
        // stop at x = 2.
        Assert.Equal(speed, slider.moveSpeed);

        game.Until(() => slider.moveSpeed < 0, 3);
        Assert.Equal(-speed, slider.moveSpeed);
        // Moved far off first to end the contact; otherwise the next touch would not count as a
        // new one.
        stop.Transform.Position = new Vector3(50, y, 0);
        game.Frames(2);
        stop.Transform.Position = slider.Transform.Position - new Vector3(0.5f, 0, 0);
        game.Frames(3);
        // A turn that only flipped the sign would give +speed here, so a Right contact must set
        // the direction, not reverse it.
        Assert.Equal(-speed, slider.moveSpeed);
        // Two entries in the log prove that the second contact really took place.
        Assert.Equal(2, game.LogLines.Count(l => l == "Collision enter Right"));
    }

    [Fact]
    public void Spinners_turn_either_way_at_30_to_50_degrees_a_second()
    {
        using var game = RunKit.ToMenu().StartRun().ClearCourse();
        var spinners = new List<RotateObstacle>();
        for (var i = 0; i < 200; i++)
        {
            var o = game.RunScene().CreateObject("Spinner " + i);
            // Stacked from 500 upwards, one apart, far from the sphere.
            o.Transform.Position = new Vector3(0, 500 + i, 0);
            spinners.Add(o.AddComponent<RotateObstacle>());
        }
        // The first frame must pass before the angle is read, so that the spinner is already
        // turning.
        game.Frames(1);
        var angle = spinners[0].Transform.LocalEulerAngles.Z;
        game.Frames(60);
        var turned = MathUtil.Wrap360(spinners[0].Transform.LocalEulerAngles.Z - angle);
        // 60 frames are one second, so the angle turned equals the speed. Both are wrapped,
        // because a speed of -40 shows as 320.
        Assert.Equal(MathUtil.Wrap360(spinners[0].speed), turned, 0);

        var forward = spinners.Count(s => s.speed > 0);
        // With even odds about 100 of 200 turn forward; 25 either way leaves room for chance.
        Assert.InRange(forward, 75, 125);
        Assert.All(spinners, s => Assert.InRange(MathF.Abs(s.speed), 30f, 50f));
    }

    [Theory]
    [InlineData(9, -50f)]
    [InlineData(0, 0f)]
    public void Scenery_drops_fifty_when_a_layer_9_object_leaves_its_volume(int layer, float drop)
    {
        using var game = RunKit.ToMenu().StartRun().ClearCourse();
        var scenery = game.RunScene().CreateObject("Glow");
        scenery.Transform.Position = new Vector3(40, 300, 0);
        scenery.AddComponent<MeshRenderer>(r => r.Material = new Material());
        scenery.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            // The volume reaches 2 from its centre, so moving the visitor by 10 takes it clearly
            // outside.
            c.Size = new Vector3(4, 4, 4);
        });
        scenery.AddComponent<Parallax>();
        var visitor = game.RunScene().CreateObject("Visitor");
        visitor.Layer = layer;
        visitor.Transform.Position = scenery.Transform.Position;
        visitor.AddComponent<Rigidbody>(b => b.IsKinematic = true);
        visitor.AddComponent<SphereCollider>();
        game.Frames(3);
        // Entering must move nothing; this also gives the trigger frames to register the visitor,
        // without which there could be no exit.
        Assert.Equal(300f, scenery.Transform.Position.Y);

        visitor.Transform.Position += new Vector3(10, 0, 0);
        game.Frames(3);
        Assert.Equal(300f + drop, scenery.Transform.Position.Y);
    }

    /// <summary>
    /// Makes a box tagged "Obstacle". A moving piece also gets a kinematic body, so that it reports
    /// contacts without being pushed or falling, and then the slider behaviour.
    /// </summary>
    private static SceneObject Piece(TestGame game, string name, Vector3 at, bool moving)
    {
        var o = game.RunScene().CreateObject(name);
        o.Tag = "Obstacle";
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>();
        if (moving)
        {
            o.AddComponent<Rigidbody>(b =>
            {
                b.IsKinematic = true;
                b.UseGravity = false;
            });
            o.AddComponent<MoveObstacle>();
        }
        return o;
    }
}
