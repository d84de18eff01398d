namespace Pachora.Engine;

/// <summary>
/// A component that a pointer held down over its node (or a touch target below it) can drag. A press there becomes a
/// tap only when it is let go without having moved; once it moves further than <see cref="InputRouter.DragThreshold"/>
/// it is a drag, and every later move is handed over.
/// </summary>
public interface IDragHandler
{
    /// <summary>The pointer moved by <paramref name="delta"/> canvas units while dragging.</summary>
    void OnDrag(System.Numerics.Vector2 delta);
}
