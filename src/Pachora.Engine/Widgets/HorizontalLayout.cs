/*
 * Arrange walks the children once, with x as the next left edge, and sets each y from ChildAlign
 * and the scaled height. With FitContent, the final x then gives the node's width.
 */
using System.Numerics;

namespace Pachora.Engine;

/// <summary>Lines children up from left to right, centred down unless told otherwise.</summary>
public sealed class HorizontalLayout : LayoutGroup
{
    public VerticalAlign ChildAlign { get; set; } = VerticalAlign.Middle;

    protected override void Arrange(IReadOnlyList<Node> children, RectangleF rect)
    {
        var x = rect.X + Padding.Left;
        var inner = rect.Height - Padding.Top - Padding.Bottom;
        for (var i = 0; i < children.Count; i++)
        {
            var size = ScaledSize(children[i]);
            var y = ChildAlign switch
            {
                VerticalAlign.Top => rect.Y + Padding.Top,
                VerticalAlign.Bottom => rect.Bottom - Padding.Bottom - size.Y,
                _ => rect.Y + Padding.Top + (inner - size.Y) / 2f,
            };
            PlaceAt(children[i], new Vector2(x, y));
            x += size.X + Spacing;
        }
        if (FitContent)
        {
            // The loop leaves one Spacing too many after the last child: widths 100 and 50 with
            // spacing 10 advance x by 170, giving 160 plus padding.
            var width = Padding.Left + Padding.Right + Math.Max(0f, x - rect.X - Padding.Left - (children.Count > 0 ? Spacing : 0f));
            Node.Size = Node.Size with { X = width };
        }
    }
}
