using System.Numerics;

namespace Pachora.Engine;

/// <summary>Places children in cells of one size, row by row from the top-left.</summary>
public sealed class GridLayout : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100f, 100f);

    /// <summary>Space between rows; <see cref="LayoutGroup.Spacing"/> is the space between columns.</summary>
    public float RowSpacing { get; set; }

    /// <summary>Cells per row; 0 fits as many as the width allows.</summary>
    public int Columns { get; set; }

    protected override void Arrange(IReadOnlyList<Node> children, RectangleF rect)
    {
        var columns = Columns;
        if (columns <= 0)
        {
            var inner = rect.Width - Padding.Left - Padding.Right;
            columns = Math.Max(1, (int)((inner + Spacing) / (CellSize.X + Spacing)));
        }
        for (var i = 0; i < children.Count; i++)
        {
            var col = i % columns;
            var row = i / columns;
            var cellTopLeft = new Vector2(rect.X + Padding.Left + col * (CellSize.X + Spacing), rect.Y + Padding.Top + row * (CellSize.Y + RowSpacing));
            var child = children[i];
            PlaceAt(child, cellTopLeft + (CellSize - ScaledSize(child)) / 2f);
        }
        if (FitContent)
        {
            var rows = (children.Count + columns - 1) / columns;
            var height = Padding.Top + Padding.Bottom + (rows == 0 ? 0f : rows * CellSize.Y + (rows - 1) * RowSpacing);
            Node.Size = Node.Size with { Y = height };
        }
    }
}
