/*
 * Checks easing curves as plain functions and tweens as they run inside a game. The tween tests
 * start one through Game.Tweens, advance time by hand and compare the transform with a value
 * worked out beforehand. The hand-picked steps, such as 0.125 and 0.25, are exact binary
 * fractions, so elapsed time adds up without rounding. The returned handle tells whether a tween
 * still plays, and Tweens.Count whether the manager still holds it.
 */
using CinderMarrow.TestKit;
using System.Numerics;
using CinderMarrow.Platform.Animation;
using CinderMarrow.Platform.Tests.UI;

namespace CinderMarrow.Platform.Tests.Animation;

public class TweenTests
{
    /// <summary>
    /// An Out curve is its In curve mirrored, Out(t) = 1 - In(1 - t), so the two midpoints of a
    /// pair add up to 1, as in -0.0876975 + 1.0876975. Back and elastic curves leave the 0 to 1
    /// range, so Evaluate must not clamp its result.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.OutElastic, 1.015625f)]
    [InlineData(Ease.InElastic, -0.015625f)]
    public void Eases_start_at_0_end_at_1_and_pass_the_standard_midpoint(Ease ease, float half)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 1e-5f);
        Assert.Equal(half, Easing.Evaluate(ease, 0.5f), 1e-5f);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 1e-5f);
    }

    /// <summary>
    /// InOutQuad joins two half-size parabolas: 2 * 0.25² = 0.125 at a quarter, and 1 - 2 * 0.25² =
    /// 0.875 at three quarters.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuad, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    public void Quadratic_eases_between_the_ends(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-5f);

    [Fact]
    public void A_delayed_scale_reads_its_start_when_the_delay_ends_and_completes_once()
    {
        using var h = new UiHarness();
        var o = h.Game.CreateObject("Banner");
        o.Transform.LocalScale = Vector3.Zero;
        var completed = 0;
        var tween = h.Game.Tweens.Scale(o, Vector3.One, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f).OnComplete(() => completed++);

        var seen = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            if (i == 1) o.Transform.LocalScale = new Vector3(0.5f); // changed during the delay
            h.Game.Step(0.125f);
            seen.Add(o.Transform.LocalScale.X);
        }

        // The delay ends with the second step, where the scale is 0.5, so the tween runs from 0.5
        // to 1. The third step is a quarter of the duration: 0.5 + 0.5 * 0.25 = 0.625. Had the
        // start been read at creation, that entry would be 0.25.
        Assert.Equal([0f, 0.5f, 0.625f, 0.75f, 0.875f, 1f, 1f, 1f], seen);
        Assert.Equal(1, completed);
        Assert.False(tween.IsPlaying);
        Assert.Equal(0, h.Game.Tweens.Count);
    }

    [Fact]
    public void Time_scale_zero_holds_tweens()
    {
        using var h = new UiHarness();
        var o = h.Game.CreateObject("Block");
        h.Game.Tweens.MoveLocal(o, new Vector3(10, 0, 0), 1f);
        h.Game.Step(0.25f);
        h.Game.Step(0.25f);
        h.Game.Time.TimeScale = 0;
        // These ten steps would carry the tween far past its 1 s end if it ignored the time scale.
        // It must stay at 5, halfway to 10.
        for (var i = 0; i < 10; i++) h.Game.Step(0.25f);
        Assert.Equal(5f, o.Transform.LocalPosition.X, 4);
        h.Game.Time.TimeScale = 1;
        h.Game.Step(0.25f);
        Assert.Equal(7.5f, o.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void A_destroyed_target_stops_its_tween_silently()
    {
        using var h = new UiHarness();
        var o = h.Game.CreateObject("Obstacle");
        var completed = false;
        var tween = h.Game.Tweens.Move(o, new Vector3(0, 5, 0), 1f).OnComplete(() => completed = true);
        h.Game.Step(0.25f);
        h.Game.Destroy(o);
        h.Game.Step(0.25f);
        // This step passes the tween's 1 s duration, so a tween that outlived its target would
        // complete here and set the flag.
        h.Game.Step(2f);

        Assert.False(tween.IsPlaying);
        Assert.False(completed);
        Assert.Equal(0, h.Game.Tweens.Count);
        Assert.Empty(h.Game.Log.Lines);
    }

    [Fact]
    public void Move_is_in_world_space_and_eases()
    {
        using var h = new UiHarness();
        var parent = h.Game.CreateObject("Parent");
        parent.Transform.LocalPosition = new Vector3(5, 0, 0);
        var child = h.Game.CreateObject("Child", parent.Transform);
        h.Game.Tweens.Move(child, new Vector3(25, 0, 0), 1f).SetEase(Ease.OutQuad);
        h.Game.Step(0.5f);
        // The child starts at world 5 and has 20 to go, and OutQuad gives 0.75 at half time. The
        // end is world 25, which is local 20 under a parent at 5.
        Assert.Equal(5 + 20 * 0.75f, child.Transform.Position.X, 4);
        h.Game.Step(0.5f);
        Assert.Equal(new Vector3(20, 0, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void Kill_stops_or_completes_and_an_old_handle_does_not_reach_a_reused_tween()
    {
        using var h = new UiHarness();
        var o = h.Game.CreateObject("Header");
        var log = new List<string>();
        var a = h.Game.Tweens.Scale(o, new Vector3(2), 1f).OnComplete(() => log.Add("a"));
        h.Game.Step(0.5f);
        a.Kill();
        h.Game.Step(0.5f);
        // A plain Kill leaves the value where it was, halfway from 1 to 2, and the later step no
        // longer moves it.
        Assert.Equal(1.5f, o.Transform.LocalScale.X, 4);

        var b = h.Game.Tweens.Scale(o, new Vector3(3), 1f).OnComplete(() => log.Add("b"));
        a.Kill(complete: true); // stale: must not touch b
        h.Game.Step(0.5f);
        // Had the stale handle reached b, b would have completed already and logged its entry too
        // early.
        Assert.True(b.IsPlaying);
        b.Kill(complete: true);
        Assert.Equal(3f, o.Transform.LocalScale.X);
        // Kill with complete jumps to the end value and runs the callback. The plain Kill of a ran
        // none, so "a" is missing.
        Assert.Equal(["b"], log);
    }

    [Fact]
    public void Yoyo_loops_run_back_to_the_start()
    {
        using var h = new UiHarness();
        var o = h.Game.CreateObject("Slider");
        var t = h.Game.Tweens.MoveLocal(o, new Vector3(4, 0, 0), 1f).SetLoops(2, LoopType.Yoyo);
        h.Game.Step(0.5f);
        h.Game.Step(1f);
        // After 1.5 s the first leg is done and the second is halfway back from 4 to 0. The 1 s
        // step crosses the turn, so the time left over must carry into the next leg.
        Assert.Equal(2f, o.Transform.LocalPosition.X, 4);
        h.Game.Step(1f);
        Assert.Equal(0f, o.Transform.LocalPosition.X);
        Assert.False(t.IsPlaying);
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        using var h = new UiHarness();
        for (var i = 0; i < 20; i++)
        {
            var o = h.Game.CreateObject("O" + i);
            // The 100 s duration keeps the tweens alive throughout the measurement, as the final
            // count confirms.
            h.Game.Tweens.Scale(o, Vector3.One * 2, 100f).SetEase(Ease.OutElastic).SetDelay(i * 0.01f);
        }
        h.Frames(3);

        Assert.Equal(0, Allocations.Measure(() =>
        {
            // Update is called directly so that the measurement covers the tweens and not the rest
            // of a game frame.
            for (var i = 0; i < 100; i++) h.Game.Tweens.Update();
        }));
        Assert.Equal(20, h.Game.Tweens.Count);
    }
}
