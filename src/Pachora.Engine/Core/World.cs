using System.Runtime.CompilerServices;

namespace Pachora.Engine;

/// <summary>
/// Everything of one device: its node tree, clock, scheduler, preferences, scenes, input, log, random source,
/// services and singletons. <see cref="Current"/> is the world whose frame (or host call) is running on this thread,
/// so several worlds live side by side in one process without seeing each other.
/// </summary>
public sealed class World
{
    [ThreadStatic] private static World? current;

    private readonly List<Node> roots = [];
    private readonly List<Node> drawOrder = [];
    private readonly List<Component> updatable = [];
    private readonly List<Component> lateUpdatable = [];
    private readonly List<Component> startQueue = [];

    // Stacked copies of component and child lists for walks whose hooks may change the lists. Components sit in a
    // struct so that storing them needs no array type check.
    internal ComponentSlot[] ComponentStack = new ComponentSlot[64];
    internal int ComponentTop;
    internal Node?[] NodeStack = new Node?[64];
    internal int NodeTop;

    /// <summary>Copies the nodes onto the node stack; returns where the copy begins, for <see cref="PopNodes"/>.</summary>
    internal int PushNodes(List<Node> nodes)
    {
        var start = NodeTop;
        if (NodeStack.Length < start + nodes.Count) Array.Resize(ref NodeStack, Math.Max(start + nodes.Count, NodeStack.Length * 2));
        nodes.CopyTo(NodeStack!, start);
        NodeTop = start + nodes.Count;
        return start;
    }

    /// <summary>Drops the copies from <paramref name="start"/> up, nested ones included.</summary>
    internal void PopNodes(int start)
    {
        Array.Clear(NodeStack, start, NodeTop - start);
        NodeTop = start;
    }

    internal struct ComponentSlot
    {
        public Component? Value;
    }
    private int arrangeMark;

    internal int NextArrangeMark() => ++arrangeMark;
    private object?[] singletonSlots = new object?[8];
    private bool drawOrderDirty;
    private bool updatableDirty;
    private int ownerThread;
    private int frameDepth;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        ownerThread = Environment.CurrentManagedThreadId;
        Log = options.Log ?? new DebugLog();
        Time = new FrameClock();
        Scheduler = new Scheduler(this);
        Context = new FrameSynchronizationContext(this);
        Scenes = new SceneManager(this);
        Input = new InputRouter(this);
        Random = options.Random ?? new SeededRandom();
        DataFolder = options.DataFolder;
        Preferences = options.DataFolder != null
            ? new Preferences(Log, Path.Combine(options.DataFolder, PreferencesFileName))
            : new Preferences(Log);
        Services = new ServiceRegistry();
        Name = options.Name;
    }

    public const string PreferencesFileName = "preferences.json";

    /// <summary>The world whose frame or host call is running on this thread.</summary>
    public static World Current =>
        current ?? throw new InvalidOperationException("No world is running on this thread: step a host, or call its Run method.");

    public static World? CurrentOrNull => current;

    public string Name { get; }

    public FrameClock Time { get; }

    public Scheduler Scheduler { get; }

    public FrameSynchronizationContext Context { get; }

    public SceneManager Scenes { get; }

    public InputRouter Input { get; }

    public DebugLog Log { get; }

    public IRandomSource Random { get; set; }

    public Preferences Preferences { get; }

    public ServiceRegistry Services { get; }

    /// <summary>The device's wall clock: the <see cref="TimeProvider"/> registered among the services, else the system's.</summary>
    public TimeProvider WallClock => Services.TryGet<TimeProvider>() ?? TimeProvider.System;

    /// <summary>The folder for this device's files, or null when nothing is kept on disk.</summary>
    public string? DataFolder { get; }

    /// <summary>True while a frame step or scene build is running.</summary>
    public bool InFrame => frameDepth > 0;

    /// <summary>Set once the game asked to end; the host closes its window after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the program after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>True on the thread that owns the tree.</summary>
    public bool IsFrameThread => Environment.CurrentManagedThreadId == ownerThread;

    /// <summary>The roots of the tree in the order they are drawn (by layer, then by order).</summary>
    public IReadOnlyList<Node> DrawOrder
    {
        get
        {
            if (drawOrderDirty)
            {
                drawOrder.Clear();
                drawOrder.AddRange(roots);
                // List.Sort is not stable; insertion sort keeps equal layers in root order and the list is short.
                for (var i = 1; i < drawOrder.Count; i++)
                {
                    var n = drawOrder[i];
                    var j = i - 1;
                    while (j >= 0 && drawOrder[j].DrawLayer > n.DrawLayer)
                    {
                        drawOrder[j + 1] = drawOrder[j];
                        j--;
                    }
                    drawOrder[j + 1] = n;
                }
                drawOrderDirty = false;
            }
            return drawOrder;
        }
    }

    public IReadOnlyList<Node> Roots => roots;

    /// <summary>The world's single instance of T, made on first use.</summary>
    public T Singleton<T>(Func<T> create) where T : class
    {
        // Game code asks for its singletons many times a frame: a slot per type is an array read.
        var slot = SingletonSlot<T>.Index;
        if (slot < singletonSlots.Length && singletonSlots[slot] is { } existing) return Unsafe.As<T>(existing);
        var made = create();
        SetSingleton(made);
        return made;
    }

    /// <summary>The world's instance of T if one was made or set, else null.</summary>
    public T? SingletonOrNull<T>() where T : class
    {
        var slot = SingletonSlot<T>.Index;
        return slot < singletonSlots.Length ? singletonSlots[slot] as T : null;
    }

    public bool HasSingleton<T>() where T : class
    {
        var slot = SingletonSlot<T>.Index;
        return slot < singletonSlots.Length && singletonSlots[slot] != null;
    }

    public void SetSingleton<T>(T? value) where T : class
    {
        var slot = SingletonSlot<T>.Index;
        if (slot >= singletonSlots.Length) Array.Resize(ref singletonSlots, Math.Max(slot + 1, singletonSlots.Length * 2));
        singletonSlots[slot] = value;
    }

    /// <summary>A new root node of the active scene.</summary>
    public Node CreateNode(string name)
    {
        CheckThread();
        var node = new Node(this, name);
        AddRoot(node);
        node.UpdateActiveInHierarchy();
        return node;
    }

    /// <summary>The first active node with the name, searching every root in drawing order.</summary>
    public Node? Find(string name, bool includeInactive = false)
    {
        var order = DrawOrder;
        for (var i = 0; i < order.Count; i++)
        {
            var hit = order[i].FindInSubtree(name, includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>The first live component of type T in the tree, active ones only unless asked.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        var order = DrawOrder;
        for (var i = 0; i < order.Count; i++)
        {
            var hit = order[i].GetComponentInChildren<T>(includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Every live component of type T in the tree, in drawing order, active ones only unless asked.</summary>
    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        var order = DrawOrder;
        for (var i = 0; i < order.Count; i++) order[i].GetComponentsInChildren(result, includeInactive);
        return result;
    }

    /// <summary>Makes this world current on this thread until the scope is disposed.</summary>
    public Scope Enter()
    {
        CheckThread();
        var scope = new Scope(current, SynchronizationContext.Current);
        current = this;
        SynchronizationContext.SetSynchronizationContext(Context);
        return scope;
    }

    /// <summary>Hands the tree to the calling thread (a host whose loop moved to another thread).</summary>
    public void BindToCurrentThread()
    {
        if (InFrame) throw new InvalidOperationException("The tree cannot change threads during a frame.");
        ownerThread = Environment.CurrentManagedThreadId;
    }

    /// <summary>One frame: input, continuations, starts and updates, routines and delayed calls, late updates, then a pending scene load.</summary>
    public void Step(float unscaledDeltaSeconds)
    {
        if (InFrame) throw new InvalidOperationException("A frame cannot be stepped from inside a frame.");
        // A host that already runs inside this world (a simulation stepping thousands of frames) keeps its scope.
        var entered = current == this && SynchronizationContext.Current == Context;
        var scope = entered ? default : Enter();
        try
        {
            StepInScope(unscaledDeltaSeconds);
        }
        finally
        {
            if (!entered) scope.Dispose();
        }
    }

    private void StepInScope(float unscaledDeltaSeconds)
    {
        using (EnterFrameWork())
        {
            Time.Advance(unscaledDeltaSeconds);
            Input.Dispatch();
            Context.Drain();
            RunStarts();
            RunUpdates(updatable, late: false);
            Scheduler.RunRoutines();
            Scheduler.RunDelayedCalls();
            RunUpdates(lateUpdatable, late: true);
        }
        Scenes.ApplyPending();
        if (updatableDirty)
        {
            updatable.RemoveAll(static c => Unlisted(c));
            lateUpdatable.RemoveAll(static c => Unlisted(c));
            startQueue.RemoveAll(static c => c.IsDestroyed);
            updatableDirty = false;
        }
        Preferences.Save();
    }

    public void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != ownerThread)
            throw new InvalidOperationException("The node tree belongs to the frame loop's thread; post work to it with an await or the world's context.");
    }

    internal FrameWork EnterFrameWork()
    {
        frameDepth++;
        return new FrameWork(this);
    }

    internal void Guard(Component component, string hook, Action<Component> call)
    {
        try
        {
            call(component);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{component.GetType().Name}.{hook} on '{component.Node.Name}'");
        }
    }

    internal void Guard(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"delayed call '{what}'");
        }
    }

    internal void Register(Component component)
    {
        var info = ComponentTypeInfo.Of(component.GetType());
        component.hasUpdate = info.HasUpdate;
        component.hasLateUpdate = info.HasLateUpdate;
        component.hasOnEnable = info.HasOnEnable;
        component.hasOnDisable = info.HasOnDisable;
    }

    internal void Unregister(Component component) => updatableDirty = true;

    // Only enabled components on active nodes are in the update lists: a scene full of hidden widgets costs nothing
    // per frame. A disabled one leaves at the end of the frame, unless it was enabled again by then.
    internal void Enabled(Component component)
    {
        if (component.listed) return;
        component.listed = true;
        if (component.hasUpdate) updatable.Add(component);
        if (component.hasLateUpdate) lateUpdatable.Add(component);
    }

    internal void Disabled(Component component)
    {
        if (component.listed) updatableDirty = true;
    }

    internal void QueueStart(Component component)
    {
        component.startQueued = true;
        startQueue.Add(component);
    }

    internal void AddRoot(Node node)
    {
        roots.Add(node);
        drawOrderDirty = true;
    }

    internal void RemoveRoot(Node node)
    {
        if (roots.Remove(node)) drawOrderDirty = true;
    }

    internal bool IsRoot(Node node) => roots.Contains(node);

    internal int RootIndex(Node node) => roots.IndexOf(node);

    internal void MoveRoot(Node node, int index)
    {
        roots.Remove(node);
        roots.Insert(Math.Clamp(index, 0, roots.Count), node);
        drawOrderDirty = true;
    }

    internal void RootsChanged() => drawOrderDirty = true;

    internal void DestroySceneRoots()
    {
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            if (i >= roots.Count) continue;
            var root = roots[i];
            if (!root.SurvivesSceneLoad) root.Destroy();
        }
    }

    private static bool Unlisted(Component c)
    {
        if (!c.IsDestroyed && c.enabledCalled) return false;
        c.listed = false;
        return true;
    }

    private void RunStarts()
    {
        var count = startQueue.Count;
        if (count == 0) return;
        for (var i = 0; i < count; i++)
        {
            var c = startQueue[i];
            c.startQueued = false;
            if (c.started || !c.IsActiveAndEnabled) continue;
            c.RunStart();
        }
        startQueue.RemoveRange(0, count);
    }

    private void RunUpdates(List<Component> list, bool late)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.started || !c.IsActiveAndEnabled) continue;
            try
            {
                if (late) c.RunLateUpdate();
                else c.RunUpdate();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{c.GetType().Name}.{(late ? "LateUpdate" : "Update")} on '{c.Node.Name}'");
            }
        }
    }

    /// <summary>Restores the previous world and context of the thread.</summary>
    public readonly struct Scope(World? previous, SynchronizationContext? previousContext) : IDisposable
    {
        public void Dispose()
        {
            current = previous;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    internal readonly struct FrameWork(World world) : IDisposable
    {
        public void Dispose() => world.frameDepth--;
    }
}
