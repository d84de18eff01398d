using System.Collections;

namespace Pachora.Engine;

/// <summary>
/// Behaviour attached to a node. Hooks run in this order: <see cref="Awake"/> when created (or first activated),
/// <see cref="OnEnable"/>, <see cref="Start"/> on the first frame after creation, then <see cref="Update"/> and
/// <see cref="LateUpdate"/> every frame; <see cref="OnDisable"/> and <see cref="OnDestroy"/> at the end.
/// </summary>
public abstract class Component
{
    private Node? node;
    private bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal bool enabledCalled;
    internal bool hasUpdate;
    internal bool hasLateUpdate;
    internal bool hasOnEnable;
    internal bool hasOnDisable;
    // Routines of this component that have not ended, so hiding a node need not look through every routine.
    internal int runningRoutines;
    internal bool listed;

    public Node Node => node ?? throw new InvalidOperationException("The component is not attached yet.");

    public World World => Node.World;

    public string Name => Node.Name;

    public bool IsDestroyed { get; private set; }

    /// <summary>An enabled component on an active node updates; a disabled one keeps its routines and delayed calls.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            World.CheckThread();
            if (enabled == value || IsDestroyed) return;
            enabled = value;
            if (!Node.ActiveInHierarchy || !awoken) return;
            if (value) Enable();
            else Disable();
        }
    }

    public bool IsActiveAndEnabled => !IsDestroyed && enabled && node is { ActiveInHierarchy: true };

    protected FrameClock Time => World.Time;

    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    protected virtual void Start() { }

    protected virtual void Update() { }

    protected virtual void LateUpdate() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    /// <summary>Starts a timed routine; it runs at once up to its first wait. It stops with this component or when its node is deactivated.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        World.CheckThread();
        if (IsDestroyed) throw new InvalidOperationException($"Component on '{node?.Name}' has been destroyed.");
        if (!Node.ActiveInHierarchy)
            throw new InvalidOperationException($"A routine cannot start on inactive node '{Node.Name}'.");
        return World.Scheduler.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    /// <summary>Stops every timed routine of this component; named delayed calls stay scheduled.</summary>
    public void StopAllRoutines() => World.Scheduler.StopRoutines(this);

    /// <summary>Schedules <paramref name="action"/> after <paramref name="delay"/> seconds of scaled time under a name.</summary>
    public void Invoke(string name, float delay, Action action) => World.Scheduler.Schedule(this, name, delay, -1f, action);

    /// <summary>Schedules <paramref name="action"/> after <paramref name="delay"/> seconds, then every <paramref name="interval"/> seconds.</summary>
    public void InvokeRepeating(string name, float delay, float interval, Action action)
    {
        if (interval <= 0f) throw new ArgumentOutOfRangeException(nameof(interval), "The interval must be positive.");
        World.Scheduler.Schedule(this, name, delay, interval, action);
    }

    public bool IsInvoking(string name) => World.Scheduler.IsScheduled(this, name);

    public bool IsInvoking() => World.Scheduler.IsScheduled(this, null);

    /// <summary>Cancels the delayed calls of this component with that name only.</summary>
    public void CancelInvoke(string name) => World.Scheduler.Cancel(this, name);

    /// <summary>Cancels every delayed call of this component.</summary>
    public void CancelInvoke() => World.Scheduler.Cancel(this, null);

    /// <summary>Destroys this component alone; its node stays.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        World.CheckThread();
        var active = Node.ActiveInHierarchy;
        Node.RemoveComponent(this);
        DestroyFromNode(active);
    }

    internal void Attach(Node owner)
    {
        node = owner;
        World.Register(this);
        if (owner.ActiveInHierarchy) OnNodeActivated();
    }

    internal void OnNodeActivated()
    {
        if (IsDestroyed) return;
        if (!awoken)
        {
            awoken = true;
            World.Guard(this, "Awake", static c => c.Awake());
            if (IsDestroyed || !Node.ActiveInHierarchy) return;
        }
        if (enabled) Enable();
    }

    internal void OnNodeDeactivated()
    {
        if (IsDestroyed || !awoken) return;
        World.Scheduler.StopRoutines(this);
        if (enabled) Disable();
    }

    internal void DestroyFromNode(bool wasActive)
    {
        if (IsDestroyed) return;
        if (wasActive && awoken && enabled && enabledCalled) Disable();
        IsDestroyed = true;
        World.Scheduler.StopRoutines(this);
        World.Scheduler.Cancel(this, null);
        if (awoken) World.Guard(this, "OnDestroy", static c => c.OnDestroy());
        World.Unregister(this);
    }

    internal void RunUpdate() => Update();

    internal void RunLateUpdate() => LateUpdate();

    internal void RunStart()
    {
        started = true;
        World.Guard(this, "Start", static c => c.Start());
    }

    private void Enable()
    {
        if (enabledCalled) return;
        enabledCalled = true;
        World.Enabled(this);
        if (hasOnEnable) World.Guard(this, "OnEnable", static c => c.OnEnable());
        if (!started && !startQueued && !IsDestroyed) World.QueueStart(this);
    }

    private void Disable()
    {
        if (!enabledCalled) return;
        enabledCalled = false;
        World.Disabled(this);
        if (hasOnDisable) World.Guard(this, "OnDisable", static c => c.OnDisable());
    }
}
