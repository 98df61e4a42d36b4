using System.Numerics;

namespace CinderMarrow.Game.Tests.Run;

/// <summary>Touch control of the sphere: hold to climb up to the speed limit, let go to stop, double tap, sway.</summary>
public sealed class ControlTests
{
    [Fact]
    public void The_sphere_sways_from_the_right_wall_within_six_and_three_quarters_either_side()
    {
        using var game = RunKit.ToMenu().StartRun(frames: 0);
        Assert.Equal(6.75f, game.Sphere().X, 3);
        float min = float.MaxValue, max = float.MinValue;
        for (var i = 0; i < 240; i++)
        {
            game.Frames(1);
            min = MathF.Min(min, game.Sphere().X);
            max = MathF.Max(max, game.Sphere().X);
        }
        Assert.InRange(max, 6.7f, 6.75f + 1e-4f);
        Assert.InRange(min, -6.75f - 1e-4f, -6.7f);
    }

    public enum Speed { Kept, Raised, Braked, Stopped }

    [Theory]
    [InlineData(10f, true, Speed.Kept)]     // held at the limit: no force
    [InlineData(12f, true, Speed.Kept)]     // above it: none either
    [InlineData(9f, true, Speed.Raised)]    // below it: pushed up
    [InlineData(4f, false, Speed.Braked)]   // let go while rising: braked
    [InlineData(-3f, false, Speed.Stopped)] // let go while falling: stopped at once, and it holds its height
    public void Holding_pushes_only_below_the_limit_and_letting_go_brakes_then_holds(float vy, bool hold, Speed expected)
    {
        using var game = RunKit.ToMenu().StartRun().Tap().Hover().Seconds(0.5);
        if (hold) game.Press();
        var body = game.Player().rigidBody!;
        body.Velocity = new Vector3(0, vy, 0); // hovering, nothing else is pending
        game.Frames(3);
        var v = body.Velocity.Y;
        switch (expected)
        {
            case Speed.Kept: Assert.Equal(vy, v); break;
            case Speed.Raised: Assert.InRange(v, vy + 0.3f, vy + 1.3f); break;
            case Speed.Braked: Assert.InRange(v, vy - 1.3f, vy - 0.3f); break;
            case Speed.Stopped:
                Assert.Equal(0f, v);
                var y = game.Sphere().Y;
                game.Seconds(1);
                Assert.Equal(y, game.Sphere().Y);
                Assert.Equal(Vector3.Zero, body.Velocity);
                break;
        }
    }

    [Theory]
    [InlineData(new[] { 0.2 }, 1)]          // two presses 0.2 s apart: one push
    [InlineData(new[] { 0.3 }, 1)]          // 0.3 s is still quick enough
    [InlineData(new[] { 0.4 }, 0)]          // later: the second press only restarts the wait
    [InlineData(new[] { 0.4, 0.2 }, 1)]     // ...and a third press soon after it pairs with it
    [InlineData(new[] { 0.1, 0.1 }, 1)]     // a third quick press starts a new pair
    [InlineData(new[] { 0.1, 0.1, 0.1 }, 2)]
    public void A_double_tap_pushes_up_once_with_five_hundred(double[] gaps, int pushes)
    {
        using var game = RunKit.ToMenu().StartRun().Tap().Seconds(1).Hover();
        var body = game.Player().rigidBody!;
        var seen = 0;
        var last = body.Velocity.Y;
        void Watch(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                game.Frames(1);
                var v = body.Velocity.Y;
                if (v - last > 5) seen++; // 500 × 0.02 s lifts the speed by 10 in one step
                last = v;
            }
        }

        game.Press();
        Watch(1);
        foreach (var gap in gaps)
        {
            game.Release();
            Watch((int)Math.Round(gap * 60) - 1);
            game.Press();
            Watch(1);
        }
        game.Release();
        Watch(6);
        Assert.Equal(pushes, seen);
    }
}
