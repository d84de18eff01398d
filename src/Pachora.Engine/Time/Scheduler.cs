/*
 * Keeps a world's routines and named calls in two lists, each walked by its own pass, RunRoutines
 * and RunDelayedCalls. A routine runs at once through Advance up to its first wait, which is noted
 * on the Routine as a kind plus a time or an awaited object; later passes ask IsReady and then
 * advance it again. Stopping or cancelling only marks an entry, since it can happen inside a body
 * or action while a pass walks the list; marked entries are removed after the walk. Frame and
 * timed waits are measured on the world's clock, so they end only once that has advanced.
 */
using System.Collections;

namespace Pachora.Engine;

/// <summary>Runs the timed routines and named delayed calls of one world, once a frame.</summary>
public sealed class Scheduler
{
    // A wait that lands within this much of its due time counts as due: frame times do not add up exactly.
    private const double Epsilon = 1e-6;

    private readonly World world;
    private readonly List<Routine> routines = [];
    private readonly List<DelayedCall> calls = [];
    private bool routinesDirty;
    private bool callsDirty;

    internal Scheduler(World world) => this.world = world;

    /// <summary>Routines that have not finished.</summary>
    public int RunningRoutines
    {
        get
        {
            var n = 0;
            foreach (var r in routines) if (!r.IsDone) n++;
            return n;
        }
    }

    /// <summary>Delayed calls that have not fired or been cancelled.</summary>
    public int PendingCalls
    {
        get
        {
            var n = 0;
            foreach (var c in calls) if (!c.Cancelled) n++;
            return n;
        }
    }

    /// <summary>
    /// The body's first step runs before this returns, so a body that never waits comes back
    /// already done.
    /// </summary>
    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void StopRoutines(Component owner)
    {
        // The count is kept by Routine's constructor and Stop, and spares owners without routines
        // the walk.
        if (owner.runningRoutines == 0) return;
        foreach (var r in routines)
        {
            if (r.Owner != owner || r.IsDone) continue;
            r.Stop();
            routinesDirty = true;
        }
    }

    internal void Schedule(Component owner, string name, float delay, float interval, Action action)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(action);
        world.CheckThread();
        if (owner.IsDestroyed) throw new InvalidOperationException("A destroyed component cannot schedule calls.");
        // A NaN due time would fail the "not yet due" comparison in RunDelayedCalls and fire on
        // the next pass.
        if (float.IsNaN(delay)) throw new ArgumentOutOfRangeException(nameof(delay));
        calls.Add(new DelayedCall(owner, name, world.Time.Time + Math.Max(0f, delay), interval, action));
    }

    /// <summary>
    /// A null name matches any call of the owner. Inside its own action a single call no longer
    /// counts, as it is marked before it runs.
    /// </summary>
    internal bool IsScheduled(Component owner, string? name)
    {
        foreach (var c in calls)
            if (!c.Cancelled && c.Owner == owner && (name == null || c.Name == name)) return true;
        return false;
    }

    internal void Cancel(Component owner, string? name)
    {
        foreach (var c in calls)
        {
            if (c.Cancelled || c.Owner != owner || (name != null && c.Name != name)) continue;
            c.Cancelled = true;
            callsDirty = true;
        }
    }

    internal void RunRoutines()
    {
        // Routines started during the pass are appended past this count; they have already taken
        // their first step in Start.
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.IsDone) { routinesDirty = true; continue; }
            if (IsReady(r)) Advance(r);
        }
        if (routinesDirty)
        {
            routines.RemoveAll(static r => r.IsDone);
            routinesDirty = false;
        }
    }

    internal void RunDelayedCalls()
    {
        var now = world.Time.Time;
        var count = calls.Count;
        for (var i = 0; i < count; i++)
        {
            var c = calls[i];
            if (c.Cancelled) { callsDirty = true; continue; }
            if (now + Epsilon < c.DueAt) continue;
            // Updated before the action runs, so the action can cancel its own repeat. The next
            // due time builds on the old one, not on now, so lateness does not add up: due at 1.0
            // with interval 0.5 and run at 2.2, it fires once, becomes due at 1.5 and catches up
            // one firing per pass.
            if (c.Interval > 0f) c.DueAt += c.Interval;
            else { c.Cancelled = true; callsDirty = true; }
            world.Guard(c.Action, c.Name);
        }
        if (callsDirty)
        {
            calls.RemoveAll(static c => c.Cancelled);
            callsDirty = false;
        }
    }

    private bool IsReady(Routine r)
    {
        var clock = world.Time;
        switch (r.Kind)
        {
            case Routine.WaitKind.Frame:
                // A routine that yielded in frame 7 is ready from frame 8, even if a pass comes
                // later in frame 7.
                return clock.FrameCount > (long)r.ResumeAt;
            case Routine.WaitKind.ScaledTime:
                return clock.Time + Epsilon >= r.ResumeAt;
            case Routine.WaitKind.UnscaledTime:
                return clock.UnscaledTime + Epsilon >= r.ResumeAt;
            case Routine.WaitKind.Condition:
                try
                {
                    return ((WaitUntil)r.Awaited!).Condition();
                }
                catch (Exception e)
                {
                    world.Log.Exception(e, $"a wait condition of a routine on '{r.Owner.Node.Name}'");
                    // A throwing condition ends its routine; false keeps RunRoutines from
                    // advancing it.
                    r.Stop();
                    return false;
                }
            case Routine.WaitKind.Task:
                // Also true for a failed or cancelled task, so the body has to check the outcome
                // itself.
                return ((Task)r.Awaited!).IsCompleted;
            case Routine.WaitKind.Routine:
                return ((Routine)r.Awaited!).IsDone;
            default:
                return true;
        }
    }

    private void Advance(Routine r)
    {
        var clock = world.Time;
        while (!r.IsDone)
        {
            var top = r.Top!;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                world.Log.Exception(e, $"a routine on '{r.Owner.Node.Name}'");
                r.Stop();
                routinesDirty = true;
                return;
            }
            // The body may have stopped its own routine during MoveNext; its state is cleared then
            // and must not be given a new wait.
            if (r.IsDone) return;
            if (!moved)
            {
                // When a nested enumerator ends, the one around it continues in this same loop,
                // without losing a frame.
                if (!r.Pop())
                {
                    r.Stop();
                    routinesDirty = true;
                    return;
                }
                continue;
            }
            r.Awaited = null;
            switch (top.Current)
            {
                case null:
                    r.Kind = Routine.WaitKind.Frame;
                    r.ResumeAt = clock.FrameCount;
                    return;
                case WaitForSeconds w:
                    r.Kind = Routine.WaitKind.ScaledTime;
                    // Counted from the current frame's time, so a 0.5 wait that ends at 0.52 and
                    // is yielded again is due at 1.02.
                    r.ResumeAt = clock.Time + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.Kind = Routine.WaitKind.UnscaledTime;
                    r.ResumeAt = clock.UnscaledTime + w.Seconds;
                    return;
                case WaitUntil w:
                    r.Kind = Routine.WaitKind.Condition;
                    r.Awaited = w;
                    return;
                case Task t:
                    r.Kind = Routine.WaitKind.Task;
                    r.Awaited = t;
                    return;
                case Routine other:
                    r.Kind = Routine.WaitKind.Routine;
                    r.Awaited = other;
                    return;
                case IEnumerator nested:
                    r.Push(nested);
                    continue;
                default:
                    // Anything else is treated as one frame, as engines usually do.
                    r.Kind = Routine.WaitKind.Frame;
                    r.ResumeAt = clock.FrameCount;
                    return;
            }
        }
    }
}
