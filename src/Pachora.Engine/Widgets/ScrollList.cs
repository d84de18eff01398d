using System.Numerics;

namespace Pachora.Engine;

/// <summary>
/// A viewport over a taller (or wider) content node. Children show and catch taps only inside the viewport; the
/// mouse wheel anywhere over it moves the content, and so does dragging it: a press on a row that moves is a drag,
/// one let go where it was is the row's tap. Put the rows under <see cref="Content"/>, whose top-left sits at the
/// viewport's.
/// </summary>
public sealed class ScrollList : Component, IScrollHandler, IDragHandler, IClipsChildren
{
    private Vector2 offset;

    public Node? Content { get; set; }

    /// <summary>
    /// A thin bar along the viewport's right edge (a child of the viewport) that shows how much of the content is in
    /// view and where; hidden while everything fits.
    /// </summary>
    public Node? Indicator { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Horizontal { get; set; }

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollStep { get; set; } = 60f;

    public bool ClipChildren { get; set; } = true;

    /// <summary>How far the content is scrolled, from (0,0) at its start to <see cref="MaxOffset"/>.</summary>
    public Vector2 Offset
    {
        get => offset;
        set
        {
            var max = MaxOffset;
            offset = new Vector2(Horizontal ? Math.Clamp(value.X, 0f, max.X) : 0f, Vertical ? Math.Clamp(value.Y, 0f, max.Y) : 0f);
            Place();
        }
    }

    /// <summary>The content's size beyond the viewport, in each direction.</summary>
    public Vector2 MaxOffset
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            return Vector2.Max(Vector2.Zero, Content.Size - Node.Size);
        }
    }

    /// <summary>Vertical position, 0 at the top and 1 at the bottom.</summary>
    public float VerticalPosition
    {
        get => MaxOffset.Y <= 0f ? 0f : offset.Y / MaxOffset.Y;
        set => Offset = offset with { Y = Math.Clamp(value, 0f, 1f) * MaxOffset.Y };
    }

    public void OnScroll(float delta)
    {
        if (Vertical) Offset = offset with { Y = offset.Y - delta * ScrollStep };
        else if (Horizontal) Offset = offset with { X = offset.X - delta * ScrollStep };
    }

    /// <summary>The content follows the pointer.</summary>
    public void OnDrag(Vector2 delta)
    {
        if (Vertical) Offset = offset with { Y = offset.Y - delta.Y };
        else if (Horizontal) Offset = offset with { X = offset.X - delta.X };
    }

    protected override void LateUpdate() => Offset = offset;

    private void Place()
    {
        if (Content == null) return;
        var rect = Node.LocalRect;
        Content.Pivot = Vector2.Zero;
        Content.LocalPosition = new Vector2(rect.X - offset.X, rect.Y - offset.Y);
        if (Indicator == null || !Vertical) return;
        var max = MaxOffset.Y;
        Indicator.SetActive(max > 0f);
        if (max <= 0f) return;
        var length = Math.Max(16f, rect.Height * rect.Height / Content.Size.Y);
        Indicator.Pivot = new Vector2(1f, 0f);
        Indicator.Size = Indicator.Size with { Y = length };
        Indicator.LocalPosition = new Vector2(rect.Right, rect.Y + (rect.Height - length) * (offset.Y / max));
    }
}
