/*
 * Tests how a trail records the path of its object and how points age, drop out and blend. Moving
 * builds a fixture with one trail of known widths and colours; the tests move the object, step the
 * game and read the points back by index. Index 0 is the oldest point and the last is the newest.
 * A point leaves by outliving the trail's time, by being pushed out of a full buffer or through
 * Clear.
 */
using System.Numerics;
using CinderMarrow.Platform.Rendering;

namespace CinderMarrow.Platform.Tests.Rendering;

public class TrailRendererTests
{
    /// <summary>
    /// The caller takes over the fixture and must dispose it, which the tests do through a using on
    /// the discard-like local.
    /// </summary>
    private static (RenderFixture, TrailRenderer) Moving(float time, int maxPoints = 128)
    {
        var f = new RenderFixture();
        var o = f.Game.CreateObject("Ball");
        var trail = o.AddComponent<TrailRenderer>(t =>
        {
            t.Time = time;
            t.MaxPoints = maxPoints;
            t.StartWidth = 1f;
            t.EndWidth = 0f;
            t.StartColor = new Color(1, 0, 0, 1);
            t.EndColor = new Color(0, 0, 1, 0);
            t.EmissionIntensity = 2f;
        });
        return (f, trail);
    }

    [Fact]
    public void Records_positions_oldest_first_and_drops_points_older_than_its_time()
    {
        var (f, trail) = Moving(0.26f);
        using var _ = f;
        for (var i = 0; i < 60; i++)
        {
            // The move comes before the step, so that frame records the new position.
            trail.Transform.Position = new Vector3(i, 0, 0);
            f.Step();
        }
        // 0.26 s at 60 fps keeps the newest 16 points (ages 0 .. 15/60).
        Assert.Equal(16, trail.PointCount);
        // Positions run from 0 to 59, so the newest 16 start at 60 - 16 = 44.
        Assert.Equal(44f, trail.GetPoint(0).Position.X);
        Assert.Equal(59f, trail.GetPoint(trail.PointCount - 1).Position.X);
        Assert.Equal(0f, trail.GetPoint(trail.PointCount - 1).Age, 4);
        Assert.Equal(15f / 60f, trail.GetPoint(0).Age, 3);
        for (var i = 1; i < trail.PointCount; i++)
            Assert.True(trail.GetPoint(i - 1).Age > trail.GetPoint(i).Age);
    }

    [Fact]
    public void Standing_still_adds_no_points_and_the_trail_fades_out_then_clear_empties_it()
    {
        var (f, trail) = Moving(0.5f);
        using var _ = f;
        f.Step(10);
        Assert.Equal(1, trail.PointCount); // only the first position
        f.Step(60);
        Assert.Equal(1, trail.PointCount); // re-recorded after the first point aged out

        trail.Transform.Position = new Vector3(3, 0, 0);
        // The object moved, so a second point joins the one already there.
        f.Step();
        Assert.Equal(2, trail.PointCount);
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void A_full_ring_keeps_the_newest_points()
    {
        // 20 frames last a third of a second, far less than the 10 s lifetime, so only the limit
        // of 8 can drop points.
        var (f, trail) = Moving(10f, maxPoints: 8);
        using var _ = f;
        for (var i = 0; i < 20; i++)
        {
            trail.Transform.Position = new Vector3(0, i, 0);
            f.Step();
        }
        Assert.Equal(8, trail.PointCount);
        // Y ran from 0 to 19, and the last 8 values are 12 to 19, oldest first.
        for (var i = 0; i < 8; i++) Assert.Equal(12f + i, trail.GetPoint(i).Position.Y);
    }

    [Fact]
    public void Ages_follow_game_time_and_stand_still_while_paused()
    {
        var (f, trail) = Moving(1f);
        using var _ = f;
        // Records the first point at age 0 before time is stopped; there would be nothing to
        // measure without it.
        f.Step();
        f.Game.Time.TimeScale = 0;
        f.Step(30);
        Assert.Equal(0f, trail.GetPoint(0).Age, 4);
        f.Game.Time.TimeScale = 1;
        f.Step(30);
        // Only the 30 frames after the pause count: 30 / 60 = 0.5 s.
        Assert.Equal(0.5f, trail.GetPoint(0).Age, 3);
    }

    [Theory]
    [InlineData(0f, 1f, 1f, 0f, 0f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0.5f, 0.5f)]
    [InlineData(2f, 0f, 0f, 0f, 1f, 0f)] // past its time: the end values
    public void Width_and_colour_blend_from_start_to_end_over_a_point_life(float age, float width, float r, float g, float b, float a)
    {
        // With a time of 1 s, the age equals the fraction of life: at 0.5 the width is halfway
        // from 1 to 0.
        var (f, trail) = Moving(1f);
        using var _ = f;
        Assert.Equal(width, trail.WidthAt(age), 4);
        var c = trail.ColorAt(age);
        Assert.Equal(r * 2, c.R, 4); // times the emission intensity
        Assert.Equal(g * 2, c.G, 4);
        Assert.Equal(b * 2, c.B, 4);
        Assert.Equal(a, c.A, 4); // alpha is not scaled
    }
}
