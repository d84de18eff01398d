using System.Numerics;
using Pachora.Engine;
using Raylib_cs;

namespace Pachora.Desktop;

/// <summary>
/// A node's transform to window pixels, split into a translation, a rotation and a scale. Drawing happens in a
/// frame whose units are pixels, rotated and moved by the rlgl matrix, so shapes get pixel-sized edges and text
/// can be laid out at the size it is drawn.
/// </summary>
internal readonly struct PixelFrame
{
    private const float RotationEpsilon = 0.01f;

    private PixelFrame(Vector2 origin, float angleDegrees, float scaleX, float scaleY)
    {
        Origin = origin;
        AngleDegrees = angleDegrees;
        ScaleX = scaleX;
        ScaleY = scaleY;
        Rotated = MathF.Abs(angleDegrees) > RotationEpsilon;
    }

    public Vector2 Origin { get; }

    public float AngleDegrees { get; }

    /// <summary>Pixels per node unit along the node's x axis.</summary>
    public float ScaleX { get; }

    /// <summary>Pixels per node unit along the node's y axis; negative when the node is mirrored.</summary>
    public float ScaleY { get; }

    public bool Rotated { get; }

    /// <summary>True when the node shows nothing (scaled to zero).</summary>
    public bool Degenerate => MathF.Abs(ScaleX) < 1e-4f || MathF.Abs(ScaleY) < 1e-4f;

    /// <summary>Pixels per node unit, for sizes that do not follow the axes (radii, text).</summary>
    public float UniformScale => MathF.Min(MathF.Abs(ScaleX), MathF.Abs(ScaleY));

    public static PixelFrame From(in Matrix3x2 m)
    {
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        if (sx < 1e-6f) return new PixelFrame(m.Translation, 0f, 0f, 0f);
        var det = m.M11 * m.M22 - m.M12 * m.M21;
        var angle = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        return new PixelFrame(m.Translation, angle, sx, det / sx);
    }

    /// <summary>A node rectangle in frame pixels, with a positive width and height.</summary>
    public RectangleF Scale(RectangleF r)
    {
        var x0 = r.X * ScaleX;
        var x1 = r.Right * ScaleX;
        var y0 = r.Y * ScaleY;
        var y1 = r.Bottom * ScaleY;
        return new RectangleF(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
    }

    /// <summary>A frame x that lands on a whole window pixel (unrotated frames only; rotated text cannot be snapped).</summary>
    public float SnapX(float x) => Rotated ? x : MathF.Round(Origin.X + x) - Origin.X;

    public float SnapY(float y) => Rotated ? y : MathF.Round(Origin.Y + y) - Origin.Y;

    // Only a turned frame needs a matrix: an upright one moves its points by its origin as they are drawn, so raylib
    // does not multiply every vertex by a transform.
    private static bool pushed;

    public void Begin()
    {
        if (Rotated)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(Origin.X, Origin.Y, 0f);
            Rlgl.Rotatef(AngleDegrees, 0f, 0f, 1f);
            pushed = true;
            Shapes.Offset = Vector2.Zero;
            return;
        }
        pushed = false;
        Shapes.Offset = Origin;
    }

    public static void End()
    {
        if (pushed) Rlgl.PopMatrix();
        pushed = false;
        Shapes.Offset = Vector2.Zero;
    }
}
