/*
 * Checks when routines resume, what stops them and what happens when one fails. Routines are
 * started on a bare Host component and write to a list or counter as they go, and the tests step a
 * known number of frames and compare the result. A routine's first step runs inside StartRoutine,
 * so counts begin there and not on the first frame. Besides enumerators, the tests cover
 * RoutineBody objects, which RoutineBodies keeps and hands out again once they are idle.
 */
using System.Collections;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Routines;
using CinderMarrow.TestKit;

namespace CinderMarrow.Platform.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Component { }

    private static (TestGame, Host) NewHost()
    {
        var t = TestGame.Create();
        return (t, t.Game.CreateObject("Host").AddComponent<Host>());
    }

    /// <summary>
    /// Passes through each kind of wait in turn: time, condition, operation and nested routine. The
    /// log line after each wait shows the frame on which it ended.
    /// </summary>
    private static IEnumerator Sequence(List<string> log, Func<bool> gate, AsyncOperation op)
    {
        log.Add("begin");
        yield return Wait.Seconds(0.5f);
        log.Add("after 0.5 s");
        yield return Wait.Until(gate);
        log.Add("gate open");
        yield return op;
        log.Add("op done");
        yield return Inner(log);
        log.Add("end");
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner");
        yield return null;
        log.Add("inner done");
    }

    /// <summary>Logs its start, waits a frame, logs its end.</summary>
    private sealed class Twice(List<string> log, string name) : RoutineBody
    {
        /// <summary>
        /// Both lines are built once, so that Step itself creates no strings and the allocation
        /// check below can come to zero.
        /// </summary>
        private readonly string[] _lines = [name + " 0", name + " 1"];

        protected override bool Step(int step)
        {
            log.Add(_lines[step]);
            // Step 0 asks to be resumed on a later frame through Yield(null). For step 1 the
            // comparison is false, Yield is not called, and the body ends.
            return step == 0 && Yield(null);
        }
    }

    [Fact]
    public void A_kept_body_starts_again_from_its_first_step_in_its_record_and_another_is_made_only_while_it_runs()
    {
        var (t, host) = NewHost();
        using var _ = t;
        var log = new List<string>();
        var made = 0;
        // The factory counts its calls, so the number in a body's name tells which one ran and
        // made tells how many exist.
        var bodies = new RoutineBodies<Twice>(() => new Twice(log, $"body {++made}"));

        var first = host.StartRoutine(bodies.Idle());
        var second = host.StartRoutine(bodies.Idle()); // the first still waits
        Assert.Equal(["body 1 0", "body 2 0"], log);
        var running = new Twice(log, "alone");
        host.StartRoutine(running);
        // A body holds the place of a single run, so starting it again while it waits is refused.
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(running));
        t.Frames(1);
        Assert.Equal(["body 1 0", "body 2 0", "alone 0", "body 1 1", "body 2 1", "alone 1"], log);
        Assert.False(first.IsRunning);
        Assert.False(second.IsRunning);

        // Both ended and left the runner: starts take the first again, in the same record, and allocate nothing.
        t.Frames(1);
        log.Clear();
        Routine? again = null;
        var allocated = Allocations.Measure(() =>
        {
            again = host.StartRoutine(bodies.Idle());
            // The first step runs the body's second line and ends it; the next lets it leave the
            // runner, so that Idle can hand it out again.
            t.Game.Step(TestGame.FrameTime);
            t.Game.Step(TestGame.FrameTime);
        });
        Assert.Same(first, again);
        Assert.Equal(2, made);
        Assert.Equal(0, allocated);
        // Only the first two lines are compared, so the check holds however often Measure runs the
        // action.
        Assert.Equal(["body 1 0", "body 1 1"], log.Take(2));
    }

    [Fact]
    public void Waits_resume_on_the_right_frames()
    {
        var (t, host) = NewHost();
        using var _ = t;
        var log = new List<string>();
        var open = false;
        var op = new TestOperation();
        var r = host.StartRoutine(Sequence(log, () => open, op));
        Assert.Equal(new[] { "begin" }, log);

        t.Frames(29);
        // 29 frames are about 0.483 s, just short of the half second.
        Assert.Single(log);
        t.Frames(1); // 30 frames of 1/60 s = 0.5 s
        Assert.Equal("after 0.5 s", log[^1]);
        t.Frames(5);
        Assert.Equal("after 0.5 s", log[^1]);
        open = true;
        t.Frames(1);
        Assert.Equal("gate open", log[^1]);
        t.Frames(3);
        op.Finish();
        t.Frames(1);
        // The frame that sees the operation done also enters Inner and runs its first step; a
        // nested routine costs no frame of its own to start. Skip(3) passes the lines already
        // checked.
        Assert.Equal(new[] { "op done", "inner" }, log.Skip(3));
        t.Frames(1);
        // The return from Inner is just as direct: the outer routine goes on and ends in the same
        // frame.
        Assert.Equal(new[] { "inner done", "end" }, log.Skip(5));
        Assert.False(r.IsRunning);
        Assert.Equal(0, t.Game.Routines.Count);
    }

    private sealed class TestOperation : AsyncOperation
    {
        /// <summary>
        /// Opens the base class's Complete to the test, which decides the frame on which the
        /// operation ends.
        /// </summary>
        public void Finish() => Complete();
    }

    [Fact]
    public void Game_time_waits_hold_while_time_scale_is_zero_but_real_time_waits_go_on()
    {
        var (t, host) = NewHost();
        using var _ = t;
        var log = new List<string>();
        host.StartRoutine(Waiter(log, Wait.Seconds(0.1f), "game"));
        host.StartRoutine(Waiter(log, Wait.RealSeconds(0.1f), "real"));
        // Set after both waits have begun, so this also shows that a change of scale reaches waits
        // already running.
        t.Game.Time.TimeScale = 0;
        t.Seconds(1);
        Assert.Equal(new[] { "real" }, log);
        t.Game.Time.TimeScale = 1;
        // The game wait still needs its full 0.1 s, because none of the second spent at scale zero
        // counted towards it.
        t.Seconds(0.1);
        Assert.Equal(new[] { "real", "game" }, log);
    }

    private static IEnumerator Waiter(List<string> log, object wait, string name)
    {
        yield return wait;
        log.Add(name);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("destroy component")]
    [InlineData("destroy object")]
    [InlineData("deactivate")]
    public void Routine_stops_with_its_owner(string how)
    {
        var (t, host) = NewHost();
        using var _ = t;
        var steps = 0;
        var r = host.StartRoutine(Forever(() => steps++));
        t.Frames(3);
        // One step inside StartRoutine and one on each of three frames make four.
        Assert.Equal(4, steps);
        switch (how)
        {
            case "stop": host.StopRoutine(r); break;
            case "destroy component": t.Game.Destroy(host); break;
            case "destroy object": t.Game.Destroy(host.Owner); break;
            case "deactivate": host.Owner.SetActive(false); break;
        }
        t.Frames(3);
        Assert.False(r.IsRunning);
        Assert.InRange(steps, 4, 5); // a destroy settles at the end of the frame it was asked in
    }

    /// <summary>
    /// Never ends by itself, so a stopped routine here is the work of the case being tested.
    /// </summary>
    private static IEnumerator Forever(Action step)
    {
        while (true)
        {
            step();
            yield return null;
        }
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stopped_without_stopping_the_game()
    {
        var (t, host) = NewHost();
        using var _ = t;
        var r = host.StartRoutine(Failing());
        t.Frames(2);
        Assert.False(r.IsRunning);
        Assert.Contains(t.LogLines, l => l.Contains("InvalidOperationException") && l.Contains("boom"));
    }

    private static IEnumerator Failing()
    {
        // The wait moves the exception out of StartRoutine and into a frame, where the runner has
        // to catch it.
        yield return null;
        throw new InvalidOperationException("boom");
    }
}
