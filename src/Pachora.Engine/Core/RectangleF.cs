/*
 * Computes edges, centre and point containment on demand from a stored corner and size.
 */
using System.Numerics;

namespace Pachora.Engine;

/// <summary>An axis-aligned rectangle in canvas or node units.</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    /// <summary>
    /// Edges are inclusive, so a zero-size rectangle still contains its corner point.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;
}
