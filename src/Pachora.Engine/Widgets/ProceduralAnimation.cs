namespace Pachora.Engine;

/// <summary>
/// A named animation computed in code: <see cref="Apply"/> gets the node and the progress from 0 to 1.
/// A looping animation starts over at 1; a single one stays at its last pose.
/// </summary>
public sealed class ProceduralAnimation(string name, float duration, bool loop, Action<Node, float> apply)
{
    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

    public float Duration { get; } = duration > 0f ? duration : throw new ArgumentOutOfRangeException(nameof(duration));

    public bool Loop { get; } = loop;

    public Action<Node, float> Apply { get; } = apply ?? throw new ArgumentNullException(nameof(apply));
}
