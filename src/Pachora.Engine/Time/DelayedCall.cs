namespace Pachora.Engine;

/// <summary>A named call scheduled on scaled time by <see cref="Component.Invoke"/>.</summary>
internal sealed class DelayedCall(Component owner, string name, double dueAt, float interval, Action action)
{
    public Component Owner { get; } = owner;

    public string Name { get; } = name;

    public double DueAt { get; set; } = dueAt;

    /// <summary>Negative for a single call.</summary>
    public float Interval { get; } = interval;

    public Action Action { get; } = action;

    public bool Cancelled { get; set; }
}
