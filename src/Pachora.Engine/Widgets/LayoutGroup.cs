using System.Numerics;

namespace Pachora.Engine;

/// <summary>Places the active children of its node one after another, after every frame's updates.</summary>
public abstract class LayoutGroup : Component
{
    private readonly List<Node> placed = [];

    public Padding Padding { get; set; }

    public float Spacing { get; set; }

    /// <summary>Grows or shrinks the node along the layout direction to hold its children (as a scroll list's content).</summary>
    public bool FitContent { get; set; }

    /// <summary>Places the children now.</summary>
    public void Rebuild()
    {
        placed.Clear();
        // Indexed: a foreach over the read-only children boxes an enumerator every frame.
        var node = Node;
        for (var i = 0; i < node.ChildCount; i++)
        {
            var c = node.GetChild(i);
            if (c.ActiveSelf) placed.Add(c);
        }
        Arrange(placed, Node.LocalRect);
    }

    protected override void LateUpdate() => Rebuild();

    /// <summary>Places a child so that its rectangle's top-left lands on <paramref name="topLeft"/>.</summary>
    protected static void PlaceAt(Node child, Vector2 topLeft) =>
        child.LocalPosition = topLeft + child.Pivot * (child.Size * new Vector2(child.LocalScale.X, child.LocalScale.Y));

    protected static Vector2 ScaledSize(Node child) => child.Size * new Vector2(child.LocalScale.X, child.LocalScale.Y);

    protected abstract void Arrange(IReadOnlyList<Node> children, RectangleF rect);
}
