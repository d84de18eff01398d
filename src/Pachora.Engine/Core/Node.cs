using System.Numerics;

namespace Pachora.Engine;

/// <summary>
/// An object of the scene tree. Sibling order is drawing order: later siblings draw over earlier ones.
/// Positions are in virtual canvas units (y grows downwards), rotation in degrees, clockwise on screen.
/// </summary>
public sealed class Node
{
    private readonly List<Node> children = [];
    // Set to the world's current arrangement number while this node is named in an ArrangeChildren call.
    private int arrangeMark;
    private int childOrder;
    internal readonly List<Component> components = [];
    private Node? parent;
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private Vector2 localPosition;
    private Vector3 localScale = Vector3.One;
    private float localRotation;
    private Vector2 size;
    private Vector2 pivot = new(0.5f, 0.5f);
    private int drawLayer;

    internal Node(World world, string name)
    {
        World = world;
        Name = name;
    }

    public World World { get; }

    public string Name { get; set; }

    public Node? Parent => parent;

    public IReadOnlyList<Node> Children => children;

    /// <summary>Grows whenever a child is added, removed or moved, so a caller can tell the children still stand as it left them.</summary>
    public int ChildOrderVersion => childOrder;

    public IReadOnlyList<Component> Components => components;

    public bool IsDestroyed { get; private set; }

    /// <summary>The node and its subtree are kept when another scene loads.</summary>
    public bool SurvivesSceneLoad { get; private set; }

    /// <summary>Roots draw in ascending layer, then in their order; children inherit their root's layer.</summary>
    public int DrawLayer
    {
        get => drawLayer;
        set
        {
            World.CheckThread();
            drawLayer = value;
            World.RootsChanged();
        }
    }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    public Vector2 LocalPosition
    {
        get => localPosition;
        set { World.CheckThread(); localPosition = value; }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { World.CheckThread(); localScale = value; }
    }

    /// <summary>Rotation about the axis out of the screen, in degrees.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set { World.CheckThread(); localRotation = value; }
    }

    /// <summary>Width and height of the node's rectangle, in the node's own units.</summary>
    public Vector2 Size
    {
        get => size;
        set { World.CheckThread(); size = value; }
    }

    /// <summary>Where <see cref="LocalPosition"/> sits inside the rectangle: (0,0) top-left, (0.5,0.5) centre.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set { World.CheckThread(); pivot = value; }
    }

    /// <summary>The node's rectangle in its own space.</summary>
    public RectangleF LocalRect => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    /// <summary>Maps the node's own space to its parent's space.</summary>
    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(localScale.X, localScale.Y)
        * Matrix3x2.CreateRotation(localRotation * (MathF.PI / 180f))
        * Matrix3x2.CreateTranslation(localPosition);

    /// <summary>Maps the node's own space to canvas space.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = parent; p != null; p = p.parent) m *= p.LocalMatrix;
            return m;
        }
    }

    /// <summary>The canvas position of the node's pivot.</summary>
    public Vector2 WorldPosition => Vector2.Transform(Vector2.Zero, WorldMatrix);

    /// <summary>True when the canvas point falls inside the node's rectangle, whatever its rotation and scale.</summary>
    public bool ContainsPoint(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inverse)) return false;
        var local = Vector2.Transform(canvasPoint, inverse);
        return LocalRect.Contains(local);
    }

    public Node AddChild(string name)
    {
        World.CheckThread();
        ThrowIfDestroyed();
        var child = new Node(World, name);
        child.AttachTo(this, children.Count);
        return child;
    }

    /// <summary>Moves the node under a new parent (null makes it a root of the scene), at the end of its children.</summary>
    public void SetParent(Node? newParent, bool keepWorldPosition = false)
    {
        World.CheckThread();
        ThrowIfDestroyed();
        if (newParent == parent && (newParent != null || World.IsRoot(this))) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
        var world = keepWorldPosition ? WorldMatrix : default;
        Detach();
        if (newParent == null) World.AddRoot(this);
        else AttachTo(newParent, newParent.children.Count);
        if (keepWorldPosition)
        {
            var parentInverse = Matrix3x2.Identity;
            if (newParent != null) Matrix3x2.Invert(newParent.WorldMatrix, out parentInverse);
            localPosition = Vector2.Transform(world.Translation, parentInverse);
        }
        UpdateActiveInHierarchy();
    }

    public int SiblingIndex => parent != null ? parent.children.IndexOf(this) : World.RootIndex(this);

    public void SetSiblingIndex(int index)
    {
        World.CheckThread();
        ThrowIfDestroyed();
        if (parent == null)
        {
            World.MoveRoot(this, index);
            return;
        }
        var list = parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        parent.childOrder++;
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Puts the children in the given order at once; <paramref name="order"/> must hold each child exactly once.</summary>
    public void SetChildOrder(IReadOnlyList<Node> order)
    {
        ArgumentNullException.ThrowIfNull(order);
        World.CheckThread();
        ThrowIfDestroyed();
        if (order.Count != children.Count) throw new ArgumentException("The order must name every child once.", nameof(order));
        for (var i = 0; i < order.Count; i++)
        {
            var child = order[i];
            if (child.parent != this) throw new ArgumentException($"'{child.Name}' is not a child of '{Name}'.", nameof(order));
            for (var j = 0; j < i; j++)
                if (ReferenceEquals(order[j], child)) throw new ArgumentException($"'{child.Name}' is named twice.", nameof(order));
        }
        for (var i = 0; i < order.Count; i++) children[i] = order[i];
        childOrder++;
    }

    /// <summary>
    /// Puts <paramref name="front"/> first and <paramref name="back"/> last, each in the order given; the other
    /// children keep their order between them. The same as moving each of <paramref name="back"/> to the end and
    /// each of <paramref name="front"/>, last first, to the front, in one pass.
    /// </summary>
    public void ArrangeChildren(ReadOnlySpan<Node> front, ReadOnlySpan<Node> back)
    {
        World.CheckThread();
        ThrowIfDestroyed();
        var mark = World.NextArrangeMark();
        Claim(front, mark);
        Claim(back, mark);
        var w = World;
        var start = w.PushNodes(children);
        var end = w.NodeTop;
        try
        {
            var at = 0;
            foreach (var n in front) children[at++] = n;
            for (var i = start; i < end; i++)
                if (w.NodeStack[i]!.arrangeMark != mark) children[at++] = w.NodeStack[i]!;
            foreach (var n in back) children[at++] = n;
            childOrder++;
        }
        finally
        {
            w.PopNodes(start);
        }

        void Claim(ReadOnlySpan<Node> nodes, int mark)
        {
            foreach (var n in nodes)
            {
                if (n.parent != this) throw new ArgumentException($"'{n.Name}' is not a child of '{Name}'.");
                if (n.arrangeMark == mark) throw new ArgumentException($"'{n.Name}' is named twice.");
                n.arrangeMark = mark;
            }
        }
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Node GetChild(int index) => children[index];

    public int ChildCount => children.Count;

    /// <summary>A direct child by name, or null.</summary>
    public Node? FindChild(string name)
    {
        foreach (var c in children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>The first node of this subtree (depth first, in sibling order) with the name, or null; this node included.</summary>
    public Node? FindInSubtree(string name, bool includeInactive = true)
    {
        if (!includeInactive && !activeInHierarchy) return null;
        if (Name == name) return this;
        foreach (var c in children)
        {
            var hit = c.FindInSubtree(name, includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        World.CheckThread();
        ThrowIfDestroyed();
        if (activeSelf == value) return;
        activeSelf = value;
        UpdateActiveInHierarchy();
    }

    /// <summary>Keeps this node's whole tree when another scene loads. Only a root can survive, so the node moves to the root.</summary>
    public void SurviveSceneLoads()
    {
        World.CheckThread();
        ThrowIfDestroyed();
        if (parent != null) SetParent(null, keepWorldPosition: true);
        SurvivesSceneLoad = true;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        World.CheckThread();
        ThrowIfDestroyed();
        var component = new T();
        components.Add(component);
        component.Attach(this);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in children)
        {
            var hit = c.GetComponentInChildren<T>(includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Appends this subtree's components of type T to <paramref name="result"/>, in tree order.</summary>
    public void GetComponentsInChildren<T>(List<T> result, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) result.Add(t);
        foreach (var child in children) child.GetComponentsInChildren(result, includeInactive);
    }

    /// <summary>Destroys the node, its subtree and their components at once.</summary>
    public void Destroy()
    {
        World.CheckThread();
        if (IsDestroyed) return;
        for (var i = children.Count - 1; i >= 0; i--) children[i].DestroyWithoutDetach();
        DestroyOwnComponents();
        Detach();
        IsDestroyed = true;
        activeInHierarchy = false;
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;

    private void DestroyWithoutDetach()
    {
        for (var i = children.Count - 1; i >= 0; i--) children[i].DestroyWithoutDetach();
        DestroyOwnComponents();
        children.Clear();
        childOrder++;
        parent = null;
        IsDestroyed = true;
        activeInHierarchy = false;
    }

    private void DestroyOwnComponents()
    {
        for (var i = components.Count - 1; i >= 0; i--) components[i].DestroyFromNode(activeInHierarchy);
        components.Clear();
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    private void AttachTo(Node newParent, int index)
    {
        parent = newParent;
        newParent.children.Insert(index, this);
        newParent.childOrder++;
        UpdateActiveInHierarchy();
    }

    private void Detach()
    {
        if (parent != null)
        {
            parent.children.Remove(this);
            parent.childOrder++;
            parent = null;
        }
        else
        {
            World.RemoveRoot(this);
        }
    }

    internal void UpdateActiveInHierarchy()
    {
        var now = activeSelf && (parent == null ? World.IsRoot(this) : parent.activeInHierarchy);
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        if (now) OnBecameActive();
        else OnBecameInactive();
    }

    // Hooks may add or remove components and children while these run, so each walks a copy; the copies stack up
    // in the world's scratch stacks, which keeps showing and hiding nodes free of garbage and of pool lookups.
    private void OnBecameActive()
    {
        ForEachComponentCopy(activated: true);
        ForEachChildCopy();
    }

    private void OnBecameInactive()
    {
        ForEachComponentCopy(activated: false);
        ForEachChildCopy();
    }

    private void ForEachComponentCopy(bool activated)
    {
        var count = components.Count;
        if (count == 0) return;
        if (count == 1)
        {
            Notify(components[0]);
            return;
        }
        var w = World;
        var start = w.ComponentTop;
        if (w.ComponentStack.Length < start + count) Array.Resize(ref w.ComponentStack, Math.Max(start + count, w.ComponentStack.Length * 2));
        for (var i = 0; i < count; i++) w.ComponentStack[start + i].Value = components[i];
        w.ComponentTop = start + count;
        try
        {
            // A nested walk may grow the stack, so it is read again each time.
            for (var i = 0; i < count; i++) Notify(w.ComponentStack[start + i].Value!);
        }
        finally
        {
            for (var i = start; i < w.ComponentTop; i++) w.ComponentStack[i].Value = null;
            w.ComponentTop = start;
        }

        void Notify(Component c)
        {
            if (activated) c.OnNodeActivated();
            else c.OnNodeDeactivated();
        }
    }

    private void ForEachChildCopy()
    {
        var count = children.Count;
        if (count == 0) return;
        if (count == 1)
        {
            children[0].UpdateActiveInHierarchy();
            return;
        }
        var w = World;
        var start = w.PushNodes(children);
        try
        {
            for (var i = 0; i < count; i++) w.NodeStack[start + i]!.UpdateActiveInHierarchy();
        }
        finally
        {
            w.PopNodes(start);
        }
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new InvalidOperationException($"Node '{Name}' has been destroyed.");
    }
}
