/*
 * Blends two colours along a line: a point is projected onto the axis from start to end, and its
 * position there weights each channel. A solid paint is the same data with a zero axis.
 */
using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Pachora.Desktop;

/// <summary>A solid colour, or a linear gradient between two points of the frame.</summary>
public readonly struct Paint
{
    private readonly RColor from;
    private readonly RColor to;
    private readonly Vector2 start;
    private readonly Vector2 axis;
    private readonly float axisLengthSquared;

    private Paint(RColor from, RColor to, Vector2 start, Vector2 end)
    {
        this.from = from;
        this.to = to;
        this.start = start;
        axis = end - start;
        axisLengthSquared = axis.LengthSquared();
    }

    public static Paint Solid(RColor color) => new(color, color, Vector2.Zero, Vector2.Zero);

    public static Paint Gradient(RColor from, RColor to, Vector2 start, Vector2 end) => new(from, to, start, end);

    public static implicit operator Paint(RColor color) => Solid(color);

    /// <summary>
    /// Also true for a gradient whose two points coincide; it guards the division in At.
    /// </summary>
    public bool IsSolid => axisLengthSquared <= 0f;

    public bool IsInvisible => from.A == 0 && to.A == 0;

    public RColor At(Vector2 p)
    {
        if (IsSolid) return from;
        // With start (0, 0) and end (10, 0), the point (5, 3) gives 50 / 100 = 0.5, and points
        // past either end keep that end's colour.
        var t = Math.Clamp(Vector2.Dot(p - start, axis) / axisLengthSquared, 0f, 1f);
        return new RColor(
            (byte)MathF.Round(from.R + (to.R - from.R) * t),
            (byte)MathF.Round(from.G + (to.G - from.G) * t),
            (byte)MathF.Round(from.B + (to.B - from.B) * t),
            (byte)MathF.Round(from.A + (to.A - from.A) * t));
    }
}
