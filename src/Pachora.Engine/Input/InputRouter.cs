using System.Numerics;

namespace Pachora.Engine;

/// <summary>
/// Input of one world. Hosts queue taps, text and keys; the frame step delivers them at its start. A tap reaches the
/// topmost active touch target under the point, in drawing order, and then the first click handler from that node
/// up; typed text and editing keys reach the focused text field.
/// </summary>
public sealed class InputRouter
{
    private readonly World world;
    private readonly Queue<InputEvent> queue = new();
    private readonly HashSet<Key> pressed = [];

    // A press held over something that can be dragged: where it began, what it would tap, and whether it has moved
    // far enough to be a drag.
    private IDragHandler? dragTarget;
    private Vector2 pressedAt;
    private Vector2 lastPointer;
    private bool dragging;

    /// <summary>Canvas units a held pointer moves before its press is a drag rather than a tap.</summary>
    public const float DragThreshold = 8f;

    internal InputRouter(World world) => this.world = world;

    /// <summary>The field that receives typed text, or null.</summary>
    public ITextReceiver? Focused { get; private set; }

    /// <summary>The last known pointer position on the canvas.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Keys pressed in this frame that no text field took.</summary>
    public bool WasPressed(Key key) => pressed.Contains(key);

    /// <summary>Whether any key was pressed in this frame that no text field took.</summary>
    public bool AnyPressed => pressed.Count > 0;

    /// <summary>Raised once per key press that no text field took.</summary>
    public event Action<Key>? KeyPressed;

    public void Tap(Vector2 canvasPoint) => Enqueue(new InputEvent(InputEventKind.Tap, canvasPoint));

    public void TypeText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > 0) Enqueue(new InputEvent(InputEventKind.Text, Text: text));
    }

    public void PressKey(Key key) => Enqueue(new InputEvent(InputEventKind.Key, Key: key));

    /// <summary>Pastes clipboard text into the focused field.</summary>
    public void Paste(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Enqueue(new InputEvent(InputEventKind.Paste, Text: text));
    }

    /// <summary>Raised on the frame loop with the paths of files dropped on the window.</summary>
    public event Action<IReadOnlyList<string>>? FilesDropped;

    /// <summary>Files were dropped on the window; <see cref="FilesDropped"/> hands their paths out at the next frame.</summary>
    public void DropFiles(IReadOnlyList<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        if (paths.Count > 0) Enqueue(new InputEvent(InputEventKind.FilesDropped, Text: string.Join('\n', paths)));
    }

    public void Scroll(Vector2 canvasPoint, float delta) => Enqueue(new InputEvent(InputEventKind.Scroll, canvasPoint, Delta: delta));

    /// <summary>
    /// The pointer went down. Over something that can be dragged (a scroll list's rows) the tap waits for the release;
    /// anywhere else it is delivered at once, as <see cref="Tap"/> does.
    /// </summary>
    public void PointerDown(Vector2 canvasPoint) => Enqueue(new InputEvent(InputEventKind.PointerDown, canvasPoint));

    /// <summary>The pointer moved while held down.</summary>
    public void PointerMove(Vector2 canvasPoint) => Enqueue(new InputEvent(InputEventKind.PointerMove, canvasPoint));

    /// <summary>The pointer was let go.</summary>
    public void PointerUp(Vector2 canvasPoint) => Enqueue(new InputEvent(InputEventKind.PointerUp, canvasPoint));

    /// <summary>A press over something draggable is being held and has not yet been let go.</summary>
    public bool IsHolding => dragTarget != null;

    public void Focus(ITextReceiver? receiver)
    {
        if (ReferenceEquals(Focused, receiver)) return;
        var old = Focused;
        Focused = receiver;
        old?.OnFocusChanged(false);
        receiver?.OnFocusChanged(true);
    }

    /// <summary>The topmost node under the point whose widget is a touch target, or null.</summary>
    public Node? HitTest(Vector2 canvasPoint) => HitTest(canvasPoint, scrollAreas: false);

    private Node? HitTest(Vector2 canvasPoint, bool scrollAreas)
    {
        Node? hit = null;
        var order = world.DrawOrder;
        for (var i = 0; i < order.Count; i++) HitTest(order[i], canvasPoint, scrollAreas, ref hit);
        return hit;
    }

    internal void Dispatch()
    {
        if (queue.Count == 0 && pressed.Count == 0 && Focused == null) return;
        pressed.Clear();
        var count = queue.Count;
        for (var i = 0; i < count; i++)
        {
            var e = queue.Dequeue();
            try
            {
                Deliver(e);
            }
            catch (Exception ex)
            {
                world.Log.Exception(ex, $"input ({e.Kind})");
            }
        }
        if (Focused is Component { IsActiveAndEnabled: false }) Focus(null);
    }

    private void Enqueue(InputEvent e)
    {
        world.CheckThread();
        queue.Enqueue(e);
    }

    private void Deliver(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.Tap:
                PointerPosition = e.Point;
                DeliverTap(e.Point);
                break;
            case InputEventKind.Text:
                Focused?.ReceiveText(e.Text!);
                break;
            case InputEventKind.Paste:
                Focused?.ReceiveText(e.Text!);
                break;
            case InputEventKind.FilesDropped:
                FilesDropped?.Invoke(e.Text!.Split('\n'));
                break;
            case InputEventKind.Key:
                if (Focused != null)
                {
                    // Escape in a field only leaves the field: it must not also close the screen behind it.
                    if (e.Key == Key.Escape) Focus(null);
                    else Focused.ReceiveKey(e.Key);
                    break;
                }
                pressed.Add(e.Key);
                KeyPressed?.Invoke(e.Key);
                break;
            case InputEventKind.Scroll:
                PointerPosition = e.Point;
                // The wheel moves what is under it even between its rows, so a scrolling area counts as hit.
                for (var n = HitTest(e.Point, scrollAreas: true); n != null; n = n.Parent)
                {
                    if (Handler<IScrollHandler>(n) is { } s)
                    {
                        s.OnScroll(e.Delta);
                        break;
                    }
                }
                break;
            case InputEventKind.PointerDown:
                PointerPosition = e.Point;
                PressAt(e.Point);
                break;
            case InputEventKind.PointerMove:
                PointerPosition = e.Point;
                MoveTo(e.Point);
                break;
            case InputEventKind.PointerUp:
                PointerPosition = e.Point;
                Release(e.Point);
                break;
        }
    }

    private void PressAt(Vector2 point)
    {
        dragTarget = null;
        dragging = false;
        for (var n = HitTest(point, scrollAreas: true); n != null; n = n.Parent)
        {
            if (Handler<IDragHandler>(n) is not { } d) continue;
            dragTarget = d;
            pressedAt = point;
            lastPointer = point;
            return;
        }
        DeliverTap(point);
    }

    private void MoveTo(Vector2 point)
    {
        if (dragTarget == null) return;
        if (!dragging && Vector2.Distance(point, pressedAt) < DragThreshold) return;
        dragging = true;
        var delta = point - lastPointer;
        lastPointer = point;
        if (dragTarget is Component { IsActiveAndEnabled: false })
        {
            dragTarget = null;
            return;
        }
        dragTarget.OnDrag(delta);
    }

    private void Release(Vector2 point)
    {
        if (dragTarget == null) return;
        MoveTo(point);
        var tap = !dragging;
        dragTarget = null;
        dragging = false;
        // A press that never moved is a tap where it began.
        if (tap) DeliverTap(pressedAt);
    }

    private void DeliverTap(Vector2 point)
    {
        for (var n = HitTest(point); n != null; n = n.Parent)
        {
            if (Handler<IPointerClickHandler>(n) is not { } handler) continue;
            if (handler is not ITextReceiver) Focus(null);
            handler.OnPointerClick(point);
            return;
        }
        Focus(null);
    }

    private static T? Handler<T>(Node node) where T : class
    {
        foreach (var c in node.components)
            if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    private static void HitTest(Node node, Vector2 point, bool scrollAreas, ref Node? hit)
    {
        if (!node.ActiveInHierarchy) return;
        var inside = node.ContainsPoint(point);
        foreach (var c in node.components)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (inside && (c is ITouchTarget { RaycastTarget: true } || (scrollAreas && c is IScrollHandler))) hit = node;
            if (!inside && c is IClipsChildren { ClipChildren: true }) return;
        }
        for (var i = 0; i < node.ChildCount; i++) HitTest(node.GetChild(i), point, scrollAreas, ref hit);
    }
}
