/*
 * Checks how background work and the main thread meet. Work counts as in flight from when it is
 * begun until it ends, what it posts is queued, and WaitForAnswers blocks until nothing is in
 * flight or its time is up. Waiting runs no callback: a game frame, or RunPending in the tests
 * that use a bare MainThread, does that afterwards. The first tests go through a whole game and a
 * loopback server, the later ones use MainThread directly and steer timing with gates and short
 * delays.
 */
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Net;
using CinderMarrow.TestKit;

namespace CinderMarrow.Platform.Tests.Net;

/// <summary>A host that steps faster than real time waits for answers, so a slow server changes nothing in a run.</summary>
public class WaitForAnswersTests
{
    [Fact]
    public void A_fixed_step_host_sees_a_slow_answer_on_the_first_frame_after_it_arrives()
    {
        using var server = new LoopbackServer(_ =>
        {
            Thread.Sleep(300); // far longer than a frame takes here
            return new Reply(200, "late");
        });
        using var t = TestGame.Create();
        var op = t.Game.Web.Get(server.Url("/slow"));
        Assert.Equal(1, t.Game.MainThread.InFlight);

        // True means the work ended within the limit. The answer reaches op only when the next
        // frame runs the queue.
        Assert.True(t.Game.MainThread.WaitForAnswers(TimeSpan.FromSeconds(10)));
        t.Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal((WebResult.Success, "late"), (op.Result, op.Text));
        Assert.Equal(0, t.Game.MainThread.InFlight);
    }

    [Fact]
    public void TestGame_frames_wait_for_answers_in_flight_as_the_host_does_unless_free_running()
    {
        // Both requests wait on this one gate. The handler's own 20 second limit keeps it from
        // blocking forever if a check fails before the gate is set.
        using var gate = new ManualResetEventSlim();
        using var server = new LoopbackServer(_ =>
        {
            gate.Wait(TimeSpan.FromSeconds(20));
            return new Reply(200, "late");
        });
        using var t = TestGame.Create().FreeRunning();
        var op = t.Game.Web.Get(server.Url("/slow"));
        t.Frames(3);
        Assert.False(op.IsDone); // stepped past the answer

        using var waiting = TestGame.Create();
        var late = waiting.Game.Web.Get(server.Url("/slow"));
        // The gate must open from another thread, because Frames(1) blocks this one until the
        // answer is in.
        ThreadPool.QueueUserWorkItem(_ => { Thread.Sleep(200); gate.Set(); });
        waiting.Frames(1);
        Assert.Equal((true, "late"), (late.IsDone, late.Text));
    }

    [Fact]
    public void Waiting_returns_at_once_with_nothing_in_flight_and_gives_up_after_its_time_out()
    {
        var main = new MainThread();
        Assert.True(main.WaitForAnswers(TimeSpan.FromSeconds(30)));

        var work = main.BeginWork();
        Assert.False(main.WaitForAnswers(TimeSpan.FromMilliseconds(50)));
        main.Post(() => { }); // one answer is not enough while work goes on
        Assert.False(main.WaitForAnswers(TimeSpan.FromMilliseconds(50)));
        work.Dispose();
        Assert.True(main.WaitForAnswers(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public async Task Answers_run_in_the_order_their_work_was_begun_whatever_order_they_arrive_in()
    {
        var main = new MainThread();
        var ran = new List<string>();
        var gates = new[] { new TaskCompletionSource(), new TaskCompletionSource(), new TaskCompletionSource() };
        for (var i = 0; i < 3; i++)
        {
            // The lambda reads n again after its await, when the loop variable i would already be
            // 3, so each turn needs its own copy.
            var n = i;
            main.RunInBackground(async () =>
            {
                await gates[n].Task;
                main.Post(() => ran.Add("answer " + n));
            }, _ => ran.Add("failure " + n));
        }
        main.Post(() => ran.Add("from the main thread"));
        // Gates open in the order 2, 0, 1, with pauses so that the answers arrive in that order.
        // The post made on the main thread is queued before them all, yet runs last because its
        // place comes after the three begun earlier.
        gates[2].SetResult();
        await Task.Delay(20);
        gates[0].SetResult();
        await Task.Delay(20);
        gates[1].SetResult();

        Assert.True(main.WaitForAnswers(TimeSpan.FromSeconds(10)));
        main.RunPending(new Log(null, console: false));
        Assert.Equal(new[] { "answer 0", "answer 1", "answer 2", "from the main thread" }, ran);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Work_that_throws_is_logged_once_and_its_failure_path_runs_on_the_main_thread_in_its_place(bool throwsAtOnce)
    {
        var main = new MainThread();
        var log = new Log(null, console: false);
        var ran = new List<string>();
        var threads = new List<int>();
        var gate = new TaskCompletionSource();
        // One form throws before it has a Task to return, the other returns a Task that fails
        // later. RunInBackground must treat both alike.
        Func<Task> broken = throwsAtOnce
            ? () => throw new InvalidOperationException("boom")
            : async () =>
            {
                await gate.Task;
                throw new InvalidOperationException("boom");
            };

        main.RunInBackground(broken, e =>
        {
            ran.Add("failed: " + e.Message);
            threads.Add(Environment.CurrentManagedThreadId);
        });
        main.RunInBackground(async () =>
        {
            await Task.Yield();
            main.Post(() => ran.Add("answer"));
        }, _ => ran.Add("second failed"));
        gate.SetResult();

        Assert.True(main.WaitForAnswers(TimeSpan.FromSeconds(10)));
        // The count falls when work ends, not when its callbacks run, so it is 0 while both are
        // still queued.
        Assert.Equal(0, main.InFlight);
        main.RunPending(log);
        Assert.Equal(["failed: boom", "answer"], ran);
        Assert.Equal([Environment.CurrentManagedThreadId], threads);
        Assert.Equal(["Background work failed: InvalidOperationException: boom"], log.Lines);
        // A second run finds an empty queue, so the failure is not logged again.
        main.RunPending(log);
        Assert.Single(log.Lines);
    }

    [Fact]
    public async Task Finished_work_that_posted_nothing_ends_the_wait()
    {
        var main = new MainThread();
        var work = main.BeginWork();
        // The wait blocks its thread, so it runs on the pool while this test ends the work.
        var waiter = Task.Run(() => main.WaitForAnswers(TimeSpan.FromSeconds(30)));
        await Task.Delay(50);
        Assert.False(waiter.IsCompleted);
        work.Dispose();
        // If this were counted again, InFlight would end at -1 instead of 0.
        work.Dispose(); // a second dispose counts once
        Assert.True(await waiter.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, main.InFlight);
    }
}
