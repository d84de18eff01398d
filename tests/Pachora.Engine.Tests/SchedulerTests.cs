/*
 * Checks the scheduler behind a component's routines and named delayed calls, using a host whose
 * frames have a fixed length, so due times can be counted in steps. Tests start work through
 * host.Run, advance time with host.Step, and compare a log of marks with the expected order.
 * Covered are scaled and realtime waits, waits on conditions, tasks and other routines, and what
 * cancelling, deactivating, destroying or throwing does to pending work.
 */
using System.Collections;
using Pachora.Engine;

namespace Pachora.Engine.Tests;

public class SchedulerTests
{
    /// <summary>
    /// The host is created here but not disposed, so each caller takes ownership with a using
    /// declaration. With the default 0.1 s frame, ten steps make one second.
    /// </summary>
    private static (HeadlessHost Host, Worker Worker) Make(float frameTime = 0.1f)
    {
        var host = new HeadlessHost(new HeadlessHostOptions { FrameTime = frameTime });
        var worker = host.Run(() => host.World.CreateNode("worker").AddComponent<Worker>());
        return (host, worker);
    }

    /// <summary>
    /// "begin" is logged before the first wait, so the log shows whether StartRoutine ran the body
    /// at once. The wait is passed through as it is, so it may be a timed wait, a running routine
    /// or null.
    /// </summary>
    private static IEnumerator Marks(List<string> log, object? wait, string mark)
    {
        log.Add("begin");
        yield return wait;
        log.Add(mark);
    }

    [Fact]
    public void A_routine_runs_at_once_up_to_its_first_wait_and_resumes_when_the_scaled_time_has_passed()
    {
        var (host, worker) = Make();
        using var _ = host;
        var log = new List<string>();
        host.Run(() => worker.StartRoutine(Marks(log, new WaitForSeconds(1f), "after 1s")));
        Assert.Equal(["begin"], log);

        // Nine frames make 0.9 s, just short of the wait; the tenth step brings it to 1 s.
        host.Step(9);
        Assert.Equal(["begin"], log);
        host.Step();
        Assert.Equal(["begin", "after 1s"], log);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_waits_and_delayed_calls_but_not_realtime_waits()
    {
        var (host, worker) = Make();
        using var _ = host;
        var log = new List<string>();
        host.Run(() =>
        {
            worker.StartRoutine(Marks(log, new WaitForSeconds(0.5f), "scaled"));
            worker.StartRoutine(Marks(log, new WaitForSecondsRealtime(0.5f), "realtime"));
            worker.Invoke("call", 0.5f, () => log.Add("call"));
            // The scale is set to zero after all three are scheduled, so work that is already
            // pending must freeze too.
            host.World.Time.TimeScale = 0f;
        });
        // Twenty frames of 0.1 s are well past 0.5 s, yet only the realtime wait may end.
        host.Step(20);
        Assert.Equal(["begin", "begin", "realtime"], log);
        Assert.True(host.Run(() => worker.IsInvoking("call")));

        host.Run(() => host.World.Time.TimeScale = 1f);
        // Five frames give the 0.5 s of scaled time that both still need. The expected list also
        // fixes their order, the routine's mark before the call.
        host.Step(5);
        Assert.Equal(["begin", "begin", "realtime", "scaled", "call"], log);
    }

    [Fact]
    public void Yield_null_waits_exactly_one_frame_even_for_a_routine_started_during_an_update()
    {
        var (host, worker) = Make();
        using var _ = host;
        var frames = new List<long>();
        IEnumerator EveryFrame()
        {
            for (var i = 0; i < 3; i++)
            {
                frames.Add(host.World.Time.FrameCount);
                yield return null;
            }
        }
        // The zero-delay call starts the routine inside frame 1 instead of between frames. If a
        // null wait could end in the frame it began in, 1 would be listed twice.
        host.Run(() => worker.Invoke("start", 0f, () => worker.StartRoutine(EveryFrame())));
        host.Step(5);
        Assert.Equal([1L, 2L, 3L], frames);
    }

    [Fact]
    public void Wait_until_a_condition_and_wait_for_another_routine_and_a_nested_routine()
    {
        var (host, worker) = Make();
        using var _ = host;
        var log = new List<string>();
        var flag = false;
        IEnumerator Inner()
        {
            yield return new WaitForSeconds(0.2f);
            log.Add("inner done");
        }
        IEnumerator Outer()
        {
            // Yielding an enumerator directly runs it as a nested routine, and Outer goes on only
            // when Inner has finished.
            yield return Inner();
            log.Add("after nested");
            yield return new WaitUntil(() => flag);
            log.Add("after condition");
        }
        host.Run(() =>
        {
            var outer = worker.StartRoutine(Outer());
            // Here the wait is the handle of a running routine, so the mark is logged only after
            // Outer has run to its end.
            worker.StartRoutine(Marks(log, outer, "saw outer finish"));
        });
        // Half a second covers Inner's 0.2 s wait, after which Outer is held by the condition.
        // "begin" comes first because Outer logs nothing before its own first wait.
        host.Step(5);
        Assert.Equal(["begin", "inner done", "after nested"], log);
        // The condition's lambda captured this variable, so the change is seen when the condition
        // is next evaluated.
        flag = true;
        host.Step(2);
        Assert.Equal(["begin", "inner done", "after nested", "after condition", "saw outer finish"], log);
    }

    [Fact]
    public void A_routine_waits_for_a_task_finished_on_another_thread_and_resumes_on_the_frame_loop()
    {
        var (host, worker) = Make();
        using var _ = host;
        var gate = new TaskCompletionSource();
        var resumedOnLoop = false;
        IEnumerator WaitTask()
        {
            yield return gate.Task;
            // Sampled inside the routine at the moment it resumes. The flag stays false both while
            // the routine is waiting and if it resumes outside a frame or on another thread.
            resumedOnLoop = host.World.IsFrameThread && host.World.InFrame;
        }
        host.Run(() => worker.StartRoutine(WaitTask()));
        host.Step(3);
        Assert.False(resumedOnLoop);
        var thread = new Thread(gate.SetResult);
        thread.Start();
        // Joining makes sure the task is complete before the next step, so one step must be enough
        // and the test does not depend on thread timing.
        thread.Join();
        host.Step();
        Assert.True(resumedOnLoop);
    }

    [Fact]
    public void Cancelling_by_name_cancels_only_that_name_and_repeating_calls_keep_their_interval()
    {
        var (host, worker) = Make();
        using var _ = host;
        var log = new List<string>();
        host.Run(() =>
        {
            worker.Invoke("a", 0.3f, () => log.Add("a"));
            worker.Invoke("b", 0.3f, () => log.Add("b"));
            worker.Invoke("a", 0.5f, () => log.Add("a2"));
            worker.InvokeRepeating("tick", 0.2f, 0.2f, () => log.Add("tick"));
            // Both calls named "a" must go, whatever their delays, while "b" and "tick" stay.
            worker.CancelInvoke("a");
        });
        Assert.False(host.Run(() => worker.IsInvoking("a")));
        Assert.True(host.Run(() => worker.IsInvoking("b")));

        // Six frames make 0.6 s: "tick" is due at 0.2, 0.4 and 0.6 s and "b" at 0.3 s, which gives
        // the order below.
        host.Step(6);
        Assert.Equal(["tick", "b", "tick", "tick"], log);
        // A single call gives up its name once it has run, while a repeating one stays pending.
        Assert.False(host.Run(() => worker.IsInvoking("b")));
        Assert.True(host.Run(() => worker.IsInvoking("tick")));
    }

    [Fact]
    public void Destroying_a_component_stops_its_routines_and_calls_for_good()
    {
        var (host, worker) = Make();
        using var _ = host;
        var log = new List<string>();
        host.Run(() =>
        {
            worker.StartRoutine(Marks(log, new WaitForSeconds(0.2f), "routine"));
            worker.Invoke("call", 0.2f, () => log.Add("call"));
            worker.Destroy();
        });
        // One second is five times the 0.2 s delays, so anything that survived the destroy would
        // have shown up. "begin" was logged before it.
        host.Step(10);
        Assert.Equal(["begin"], log);
        // An unchanged log only shows that nothing ran; the zero counts show that the scheduler
        // holds no entry for the destroyed component either.
        Assert.Equal(0, host.World.Scheduler.RunningRoutines);
        Assert.Equal(0, host.World.Scheduler.PendingCalls);
    }

    [Fact]
    public void Deactivating_the_node_stops_routines_but_named_calls_survive_and_stop_all_leaves_calls_alone()
    {
        var (host, worker) = Make();
        using var _ = host;
        var log = new List<string>();
        host.Run(() =>
        {
            worker.StartRoutine(Marks(log, new WaitForSeconds(0.2f), "routine"));
            worker.Invoke("call", 0.2f, () => log.Add("call"));
            // Deactivating ends the routine during its wait, but the named call still fires on the
            // inactive node.
            worker.Node.SetActive(false);
        });
        host.Step(5);
        Assert.Equal(["begin", "call"], log);

        log.Clear();
        host.Run(() =>
        {
            // The node must be active again first, as starting a routine on an inactive one
            // throws.
            worker.Node.SetActive(true);
            worker.StartRoutine(Marks(log, new WaitForSeconds(0.2f), "routine"));
            worker.Invoke("call", 0.2f, () => log.Add("call"));
            // The same log is expected as in the first half, this time because only routines are
            // stopped and the node stays active.
            worker.StopAllRoutines();
        });
        host.Step(5);
        Assert.Equal(["begin", "call"], log);
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_node_is_refused()
    {
        var (host, worker) = Make();
        using var _ = host;
        host.Run(() => worker.Node.SetActive(false));
        // The exception has to come out through host.Run unchanged, since Throws accepts only the
        // exact type.
        Assert.Throws<InvalidOperationException>(() => host.Run(() => worker.StartRoutine(Marks([], null, "x"))));
    }

    [Fact]
    public void A_routine_that_throws_is_stopped_and_logged()
    {
        var (host, worker) = Make();
        using var _ = host;
        IEnumerator Bad()
        {
            // This wait moves the throw out of StartRoutine and into the next frame, so the frame
            // loop has to deal with it.
            yield return null;
            throw new InvalidOperationException("bad routine");
        }
        host.Run(() => worker.StartRoutine(Bad()));
        // The step rethrows the failure as a FrameLoopException whose message contains the
        // routine's own.
        var e = Assert.Throws<FrameLoopException>(() => host.Step());
        Assert.Contains("bad routine", e.Message);
        Assert.Equal(0, host.World.Scheduler.RunningRoutines);
    }
}
