namespace Pachora.Engine;

/// <summary>
/// The things a routine may yield. Besides these: null waits one frame, a <see cref="Task"/> waits for the task,
/// a <see cref="Routine"/> waits for that routine, and an <see cref="System.Collections.IEnumerator"/> runs as a nested routine.
/// </summary>
public static class Wait
{
    public static WaitForSeconds Seconds(float seconds) => new(seconds);

    public static WaitForSecondsRealtime SecondsRealtime(float seconds) => new(seconds);

    public static WaitUntil Until(Func<bool> condition) => new(condition);

    public static WaitUntil While(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return new WaitUntil(() => !condition());
    }

    /// <summary>One frame; the same as yielding null.</summary>
    public static object? Frame => null;
}
