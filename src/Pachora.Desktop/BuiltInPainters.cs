using System.Globalization;
using System.Numerics;
using Pachora.Engine;
using RColor = Raylib_cs.Color;

namespace Pachora.Desktop;

/// <summary>
/// The pictures every screen uses. Names: "circle", "ring" or "ring/THICKNESS" (a share of the diameter, default
/// 0.1), "rounded" (corner radius from the image, else a quarter of the short side), "star", "check",
/// "arrow" or "arrow/up|down|left|right", "gradient/TOP/BOTTOM" or "gradient/FROM/TO/h" (hex colours).
/// Round pictures honour a radial fill; "rounded" and "gradient" honour horizontal and vertical fills.
/// </summary>
public static class BuiltInPainters
{
    public static void AddTo(SpritePainters registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register("circle", Circle);
        registry.Register("ring", Ring);
        registry.Register("rounded", Rounded);
        registry.Register("star", Star);
        registry.Register("check", Check);
        registry.Register("arrow", Arrow);
        registry.Register("gradient", Gradient);
    }

    /// <summary>The sweep of a radial fill from the top, in degrees, signed by direction.</summary>
    public static float RadialSweep(Image image) => 360f * image.FillAmount * (image.FillClockwise ? 1f : -1f);

    /// <summary>The part of a rectangle a horizontal (from the left) or vertical (from the bottom) fill shows.</summary>
    public static RectangleF LinearFill(RectangleF r, FillMethod method, float amount) => method switch
    {
        FillMethod.Horizontal => r with { Width = r.Width * amount },
        FillMethod.Vertical => new RectangleF(r.X, r.Bottom - r.Height * amount, r.Width, r.Height * amount),
        _ => r,
    };

    public static void Circle(in SpritePaint p)
    {
        var sq = p.Square;
        var r = sq.Width / 2f;
        if (p.Fill == FillMethod.Radial360) Shapes.Ring(sq.Center, 0f, r, -90f, RadialSweep(p.Image), p.Tint);
        else Shapes.Circle(sq.Center, r, p.Tint);
    }

    public static void Ring(in SpritePaint p)
    {
        var share = 0.1f;
        if (p.Args.Length > 0 && (!float.TryParse(p.Args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out share) || share <= 0f || share > 0.5f))
            throw new FormatException($"the ring thickness '{p.Args[0]}' is not a share of the diameter above 0 and up to 0.5.");
        var sq = p.Square;
        var outer = sq.Width / 2f;
        var inner = outer - MathF.Max(1f, share * sq.Width);
        var sweep = p.Fill == FillMethod.Radial360 ? RadialSweep(p.Image) : 360f;
        Shapes.Ring(sq.Center, MathF.Max(0f, inner), outer, -90f, sweep, p.Tint);
    }

    public static void Rounded(in SpritePaint p)
    {
        var radius = p.Image.CornerRadius > 0f ? p.Image.CornerRadius * p.PixelsPerUnit : MathF.Min(p.Rect.Width, p.Rect.Height) / 4f;
        Shapes.RoundedRect(LinearFill(p.Rect, p.Fill, p.FillAmount), radius, p.Tint);
    }

    public static void Star(in SpritePaint p)
    {
        var sq = p.Square;
        StarAt(sq.Center, sq.Width / 2f, p.Tint);
    }

    /// <summary>A five-pointed star whose points lie on a circle of radius <paramref name="outer"/>.</summary>
    internal static void StarAt(Vector2 c, float outer, Paint paint)
    {
        var inner = outer * 0.45f;
        // A star's points sit on a circle but its body does not: nudge it down so it looks centred.
        c.Y += outer * 0.06f;
        Span<Vector2> pts = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = (-90f + 36f * i) * (MathF.PI / 180f);
            var r = (i & 1) == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        Shapes.Polygon(pts, c, paint);
    }

    public static void Check(in SpritePaint p)
    {
        var sq = p.Square;
        var s = sq.Width;
        var w = MathF.Max(1.5f, s * 0.14f);
        var a = new Vector2(sq.X + s * 0.18f, sq.Y + s * 0.54f);
        var b = new Vector2(sq.X + s * 0.41f, sq.Y + s * 0.76f);
        var c = new Vector2(sq.X + s * 0.84f, sq.Y + s * 0.28f);
        Shapes.Line(a, b, w, p.Tint);
        Shapes.Line(b, c, w, p.Tint);
        Shapes.Circle(a, w / 2f, p.Tint);
        Shapes.Circle(b, w / 2f, p.Tint);
        Shapes.Circle(c, w / 2f, p.Tint);
    }

    public static void Arrow(in SpritePaint p)
    {
        var angle = (p.Args.Length > 0 ? p.Args[0] : "right") switch
        {
            "right" => 0f,
            "down" => MathF.PI / 2f,
            "left" => MathF.PI,
            "up" => -MathF.PI / 2f,
            var other => throw new FormatException($"the arrow direction '{other}' is not up, down, left or right."),
        };
        var sq = p.Square;
        var c = sq.Center;
        var s = sq.Width;
        var rot = Matrix3x2.CreateRotation(angle, c);
        Vector2 At(float x, float y) => Vector2.Transform(c + new Vector2(x * s, y * s), rot);
        // The shaft runs into the head so the two soft edges never meet in the open.
        Span<Vector2> shaft = [At(-0.42f, -0.1f), At(0.05f, -0.1f), At(0.05f, 0.1f), At(-0.42f, 0.1f)];
        Span<Vector2> head = [At(-0.05f, -0.4f), At(0.45f, 0f), At(-0.05f, 0.4f)];
        Shapes.Polygon(shaft, At(-0.18f, 0f), p.Tint);
        Shapes.Polygon(head, At(0.1f, 0f), p.Tint);
    }

    public static void Gradient(in SpritePaint p)
    {
        if (p.Args.Length is < 2 or > 3) throw new FormatException("a gradient is named gradient/FROM/TO or gradient/FROM/TO/h.");
        var from = Hex(p.Args[0]);
        var to = Hex(p.Args[1]);
        var horizontal = p.Args.Length == 3 && p.Args[2] switch
        {
            "h" => true,
            "v" => false,
            var other => throw new FormatException($"the gradient direction '{other}' is not h or v."),
        };
        var r = p.Rect;
        var paint = horizontal
            ? Paint.Gradient(p.Tinted(from), p.Tinted(to), new Vector2(r.X, 0f), new Vector2(r.Right, 0f))
            : Paint.Gradient(p.Tinted(from), p.Tinted(to), new Vector2(0f, r.Y), new Vector2(0f, r.Bottom));
        var shown = LinearFill(r, p.Fill, p.FillAmount);
        if (p.Image.CornerRadius > 0f) Shapes.RoundedRect(shown, p.Image.CornerRadius * p.PixelsPerUnit, paint);
        else Shapes.Rect(shown, paint);
    }

    /// <summary>A checkerboard in magenta and near-black: nobody mistakes it for a finished picture.</summary>
    public static void Missing(in SpritePaint p)
    {
        var r = p.Rect;
        Shapes.Rect(r, new RColor(33, 33, 33, 255));
        const int cells = 4;
        var cw = r.Width / cells;
        var ch = r.Height / cells;
        for (var y = 0; y < cells; y++)
            for (var x = 0; x < cells; x++)
                if (((x + y) & 1) == 0) Shapes.Rect(new RectangleF(r.X + x * cw, r.Y + y * ch, cw, ch), new RColor(255, 0, 255, 255));
    }

    internal static RColor Hex(string s)
    {
        var c = Pachora.Engine.Color.FromHex(s);
        return new RColor(c.R, c.G, c.B, c.A);
    }
}
