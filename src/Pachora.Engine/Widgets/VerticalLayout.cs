/*
 * Walks a y cursor down the active children that Rebuild collects, placing each by its scaled
 * size, then optionally sets the node's height to what they used.
 */
using System.Numerics;

namespace Pachora.Engine;

/// <summary>Stacks children from the top down, centred across unless told otherwise.</summary>
public sealed class VerticalLayout : LayoutGroup
{
    public HorizontalAlign ChildAlign { get; set; } = HorizontalAlign.Center;

    protected override void Arrange(IReadOnlyList<Node> children, RectangleF rect)
    {
        var y = rect.Y + Padding.Top;
        var inner = rect.Width - Padding.Left - Padding.Right;
        for (var i = 0; i < children.Count; i++)
        {
            var size = ScaledSize(children[i]);
            var x = ChildAlign switch
            {
                HorizontalAlign.Left => rect.X + Padding.Left,
                HorizontalAlign.Right => rect.Right - Padding.Right - size.X,
                _ => rect.X + Padding.Left + (inner - size.X) / 2f,
            };
            PlaceAt(children[i], new Vector2(x, y));
            y += size.Y + Spacing;
        }
        if (FitContent)
        {
            // The loop adds Spacing after the last child too, so one is taken off: heights 20 and
            // 30, spacing 5 and padding 10 at each end leave y 70 below rect.Y, giving 20 + 55 =
            // 75.
            var height = Padding.Top + Padding.Bottom + Math.Max(0f, y - rect.Y - Padding.Top - (children.Count > 0 ? Spacing : 0f));
            Node.Size = Node.Size with { Y = height };
        }
    }
}
