using System.Collections;

namespace Pachora.Engine;

/// <summary>A running timed routine, as returned by <see cref="Component.StartRoutine"/>.</summary>
public sealed class Routine
{
    // The running enumerator, and the ones it was nested in: most routines never nest, so no stack is made.
    private IEnumerator? top;
    private List<IEnumerator>? outer;
    internal WaitKind Kind;
    internal double ResumeAt;
    internal object? Awaited;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        top = body;
        owner.runningRoutines++;
    }

    public Component Owner { get; }

    /// <summary>The routine ran to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal void Stop()
    {
        if (IsDone) return;
        Owner.runningRoutines--;
        IsDone = true;
        top = null;
        outer?.Clear();
        Awaited = null;
    }

    /// <summary>The enumerator that runs now.</summary>
    internal IEnumerator? Top => top;

    internal void Push(IEnumerator nested)
    {
        if (top != null) (outer ??= new List<IEnumerator>(2)).Add(top);
        top = nested;
    }

    /// <summary>Drops the finished enumerator; false when it was the outermost one.</summary>
    internal bool Pop()
    {
        if (outer is not { Count: > 0 })
        {
            top = null;
            return false;
        }
        top = outer[^1];
        outer.RemoveAt(outer.Count - 1);
        return true;
    }

    internal enum WaitKind
    {
        Frame,
        ScaledTime,
        UnscaledTime,
        Condition,
        Task,
        Routine,
    }
}
