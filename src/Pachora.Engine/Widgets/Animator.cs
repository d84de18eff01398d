namespace Pachora.Engine;

/// <summary>Plays named procedural animations on its node, on scaled time.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, ProceduralAnimation> animations = new(StringComparer.Ordinal);
    private ProceduralAnimation? playing;
    private float elapsed;

    public float Speed { get; set; } = 1f;

    /// <summary>The animation last played, or null.</summary>
    public string? CurrentState => playing?.Name;

    public bool IsPlaying => playing != null;

    /// <summary>Raised with the name when a single (not looping) animation ends.</summary>
    public event Action<string>? Finished;

    public Animator Add(ProceduralAnimation animation)
    {
        ArgumentNullException.ThrowIfNull(animation);
        animations[animation.Name] = animation;
        return this;
    }

    public bool Has(string name) => animations.ContainsKey(name);

    /// <summary>Starts the named animation from its beginning.</summary>
    public void Play(string name)
    {
        if (!animations.TryGetValue(name, out var animation))
            throw new ArgumentException($"Animator on '{Node.Name}' has no animation '{name}'.", nameof(name));
        playing = animation;
        elapsed = 0f;
        animation.Apply(Node, 0f);
    }

    /// <summary>Stops where it is; the node keeps its current pose.</summary>
    public void Stop() => playing = null;

    protected override void Update()
    {
        if (playing == null) return;
        elapsed += Time.DeltaTime * Speed;
        var animation = playing;
        if (elapsed < animation.Duration)
        {
            animation.Apply(Node, elapsed / animation.Duration);
            return;
        }
        if (animation.Loop)
        {
            // Usually just past one loop: a subtraction, not a float remainder.
            elapsed = elapsed < 2f * animation.Duration ? elapsed - animation.Duration : elapsed % animation.Duration;
            animation.Apply(Node, elapsed / animation.Duration);
            return;
        }
        animation.Apply(Node, 1f);
        playing = null;
        Finished?.Invoke(animation.Name);
    }
}
