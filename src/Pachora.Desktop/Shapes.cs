using System.Numerics;
using Pachora.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Pachora.Desktop;

/// <summary>
/// Filled shapes in frame pixels with soft edges drawn by hand (multisampling does nothing on software GL): each
/// outline gets a one-pixel band that fades from the colour to clear, centred on the true edge, so edges on whole
/// pixels stay sharp and slanted or round ones are smooth.
/// </summary>
public static class Shapes
{
    private const float Feather = 0.5f;
    // Half a pixel of chord error hides under the one-pixel soft edge and needs half the points of a tighter fit.
    private const float MaxChordError = 0.5f;

    /// <summary>Added to every point drawn: the origin of an upright frame (see <see cref="PixelFrame.Begin"/>).</summary>
    internal static Vector2 Offset;

    private static Vector2[] scratch = new Vector2[64];
    private static uint solidTexture;
    private static Vector2 solidUv;
    private static RColor lastColor;
    private static bool colorKnown;
    private static Vector2[] inner = new Vector2[64];
    private static Vector2[] outer = new Vector2[64];
    private static Vector2[] edgeNormals = new Vector2[64];

    public static void Rect(RectangleF r, Paint paint)
    {
        if (r.Width <= 0f || r.Height <= 0f || paint.IsInvisible) return;
        Span<Vector2> pts = [new(r.X, r.Y), new(r.Right, r.Y), new(r.Right, r.Bottom), new(r.X, r.Bottom)];
        Polygon(pts, r.Center, paint);
    }

    public static void RoundedRect(RectangleF r, float radius, Paint paint)
    {
        if (r.Width <= 0f || r.Height <= 0f || paint.IsInvisible) return;
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2f);
        if (radius < 0.75f)
        {
            Rect(r, paint);
            return;
        }
        var perCorner = Segments(radius, MathF.PI / 2f);
        var count = 4 * (perCorner + 1);
        var pts = Buffer(ref scratch, count);
        var i = 0;
        Corner(pts, ref i, new Vector2(r.Right - radius, r.Y + radius), radius, -90f, perCorner);
        Corner(pts, ref i, new Vector2(r.Right - radius, r.Bottom - radius), radius, 0f, perCorner);
        Corner(pts, ref i, new Vector2(r.X + radius, r.Bottom - radius), radius, 90f, perCorner);
        Corner(pts, ref i, new Vector2(r.X + radius, r.Y + radius), radius, 180f, perCorner);
        Polygon(pts.AsSpan(0, i), r.Center, paint);
    }

    public static void Circle(Vector2 center, float radius, Paint paint) => Ellipse(center, radius, radius, paint);

    public static void Ellipse(Vector2 center, float rx, float ry, Paint paint)
    {
        if (rx <= 0f || ry <= 0f || paint.IsInvisible) return;
        var n = Segments(MathF.Max(rx, ry), MathF.Tau);
        var pts = Buffer(ref scratch, n);
        for (var k = 0; k < n; k++)
        {
            var a = MathF.Tau * k / n;
            pts[k] = center + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
        Polygon(pts.AsSpan(0, n), center, paint);
    }

    /// <summary>
    /// A band between two radii over an arc. Angles in degrees, 0 pointing right and growing clockwise on screen;
    /// an inner radius of 0 gives a pie.
    /// </summary>
    public static void Ring(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float sweepDegrees, Paint paint)
    {
        if (outerRadius <= innerRadius || sweepDegrees == 0f || paint.IsInvisible) return;
        sweepDegrees = Math.Clamp(sweepDegrees, -360f, 360f);
        var sweep = sweepDegrees * (MathF.PI / 180f);
        var start = startDegrees * (MathF.PI / 180f);
        var n = Segments(outerRadius, MathF.Abs(sweep));
        var f = MathF.Min(Feather, (outerRadius - innerRadius) / 2f);
        var disc = innerRadius <= 0.01f;
        var r0 = disc ? 0f : innerRadius - f;
        var r1 = disc ? 0f : innerRadius + f;
        var r2 = outerRadius - f;
        var r3 = outerRadius + f;
        BeginTriangles();
        var prev = Spoke(center, start, r0, r1, r2, r3, paint);
        for (var k = 1; k <= n; k++)
        {
            var next = Spoke(center, start + sweep * k / n, r0, r1, r2, r3, paint);
            Quad(prev.P1, prev.C1, next.P1, next.C1, next.P2, next.C2, prev.P2, prev.C2);
            Quad(prev.P2, prev.C2, next.P2, next.C2, next.P3, next.C3, prev.P3, prev.C3);
            if (!disc) Quad(prev.P0, prev.C0, next.P0, next.C0, next.P1, next.C1, prev.P1, prev.C1);
            prev = next;
        }
        EndTriangles();
    }

    /// <summary>
    /// The part of a rectangle swept from <paramref name="startDegrees"/> through <paramref name="sweepDegrees"/>
    /// around its centre, as a radial fill of a square picture shows.
    /// </summary>
    public static void RectPie(RectangleF r, float startDegrees, float sweepDegrees, Paint paint)
    {
        if (MathF.Abs(sweepDegrees) >= 360f)
        {
            Rect(r, paint);
            return;
        }
        if (sweepDegrees == 0f || r.Width <= 0f || r.Height <= 0f || paint.IsInvisible) return;
        var c = r.Center;
        var hw = r.Width / 2f;
        var hh = r.Height / 2f;
        Span<(float Delta, Vector2 Point)> corners = stackalloc (float, Vector2)[4];
        var found = 0;
        Span<Vector2> cornerPoints = [new(hw, -hh), new(hw, hh), new(-hw, hh), new(-hw, -hh)];
        foreach (var cp in cornerPoints)
        {
            var angle = MathF.Atan2(cp.Y, cp.X) * (180f / MathF.PI);
            var delta = sweepDegrees > 0f ? Mod360(angle - startDegrees) : Mod360(startDegrees - angle);
            if (delta > 0f && delta < MathF.Abs(sweepDegrees)) corners[found++] = (delta, c + cp);
        }
        corners[..found].Sort(static (a, b) => a.Delta.CompareTo(b.Delta));
        Span<Vector2> pts = stackalloc Vector2[found + 3];
        pts[0] = c;
        pts[1] = OnRect(c, hw, hh, startDegrees);
        for (var i = 0; i < found; i++) pts[2 + i] = corners[i].Point;
        pts[found + 2] = OnRect(c, hw, hh, startDegrees + sweepDegrees);
        Polygon(pts, c, paint);
    }

    /// <summary>A straight stroke with square ends.</summary>
    public static void Line(Vector2 a, Vector2 b, float width, Paint paint)
    {
        var d = b - a;
        var len = d.Length();
        if (len < 1e-4f || width <= 0f || paint.IsInvisible) return;
        var n = new Vector2(-d.Y, d.X) / len * (width / 2f);
        Span<Vector2> pts = [a + n, b + n, b - n, a - n];
        Polygon(pts, (a + b) / 2f, paint);
    }

    /// <summary>
    /// A filled outline, drawn as a fan from <paramref name="center"/> (every point of the outline must be visible
    /// from it: convex shapes, stars), with a soft edge.
    /// </summary>
    public static void Polygon(ReadOnlySpan<Vector2> pts, Vector2 center, Paint paint)
    {
        var n = pts.Length;
        if (n < 3 || paint.IsInvisible) return;
        var area = 0f;
        for (var i = 0; i < n; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % n];
            area += p.X * q.Y - q.X * p.Y;
        }
        var sign = area >= 0f ? 1f : -1f;
        var en = Buffer(ref edgeNormals, n);
        var last = Vector2.Zero;
        for (var i = 0; i < n; i++)
        {
            var d = pts[(i + 1) % n] - pts[i];
            var len = d.Length();
            en[i] = len < 1e-5f ? last : new Vector2(d.Y, -d.X) / len * sign;
            last = en[i];
        }
        var ins = Buffer(ref inner, n);
        var outs = Buffer(ref outer, n);
        for (var i = 0; i < n; i++)
        {
            var a = en[(i + n - 1) % n];
            var b = en[i];
            var m = a + b;
            m = m.LengthSquared() < 1e-8f ? b : Vector2.Normalize(m);
            var k = MathF.Max(Vector2.Dot(m, b), 0.3f);
            var off = m * (Feather / k);
            ins[i] = pts[i] - off;
            outs[i] = pts[i] + off;
        }
        var cc = paint.At(center);
        BeginTriangles();
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            var ci = paint.At(pts[i]);
            var cj = paint.At(pts[j]);
            Tri(center, cc, ins[i], ci, ins[j], cj);
            Quad(ins[i], ci, ins[j], cj, outs[j], Clear(cj), outs[i], Clear(ci));
        }
        EndTriangles();
    }

    /// <summary>
    /// Draws a texture whose pixels hold premultiplied colour (see <see cref="Premultiplied"/>); a negative source
    /// height reads the region upside down, as render textures are stored. Drawn as triangles like the shapes, so
    /// pictures and shapes from the same texture stay in one batch.
    /// </summary>
    public static void Texture(Texture2D texture, Rectangle source, RectangleF dest, RColor tint)
    {
        if (texture.Width <= 0 || texture.Height <= 0) return;
        float tw = texture.Width, th = texture.Height;
        var u0 = source.X / tw;
        var u1 = (source.X + source.Width) / tw;
        var (v0, v1) = source.Height < 0f ? ((source.Y - source.Height) / th, source.Y / th) : (source.Y / th, (source.Y + source.Height) / th);
        var x0 = dest.X + Offset.X;
        var y0 = dest.Y + Offset.Y;
        var x1 = x0 + dest.Width;
        var y1 = y0 + dest.Height;
        BeginTextured(texture.Id);
        var c = Premultiplied(tint);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Counter-clockwise on screen, as the culling wants.
        TexturedVertex(u0, v0, x0, y0);
        TexturedVertex(u0, v1, x0, y1);
        TexturedVertex(u1, v1, x1, y1);
        TexturedVertex(u0, v0, x0, y0);
        TexturedVertex(u1, v1, x1, y1);
        TexturedVertex(u1, v0, x1, y0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Makes shapes take their colour from a white spot of a texture that pictures are drawn from too, so that
    /// switching between a shape and a picture does not start a new draw call (raylib flushes after 256 of them).
    /// Zero goes back to raylib's own white texture.
    /// </summary>
    internal static void UseSolid(uint textureId, Vector2 uv)
    {
        solidTexture = textureId;
        solidUv = uv;
    }

    /// <summary>
    /// Everything is drawn with premultiplied alpha (colour already weighted by coverage, blended as one plus
    /// one-minus-alpha): pictures painted into textures then come out right without any conversion, and soft edges
    /// fading to clear never darken.
    /// </summary>
    public static RColor Premultiplied(RColor c) =>
        c.A == 255 ? c : new RColor((byte)((c.R * c.A + 127) / 255), (byte)((c.G * c.A + 127) / 255), (byte)((c.B * c.A + 127) / 255), c.A);

    private static float Mod360(float a) => ((a % 360f) + 360f) % 360f;

    private static Vector2 OnRect(Vector2 c, float hw, float hh, float degrees)
    {
        var a = degrees * (MathF.PI / 180f);
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : hw / MathF.Abs(d.X);
        var ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : hh / MathF.Abs(d.Y);
        return c + d * MathF.Min(tx, ty);
    }

    internal static int Segments(float radius, float sweepRadians)
    {
        if (radius <= MaxChordError) return 4;
        var step = 2f * MathF.Acos(1f - MaxChordError / radius);
        return Math.Clamp((int)MathF.Ceiling(sweepRadians / step), 4, 360);
    }

    private static void Corner(Vector2[] pts, ref int i, Vector2 c, float r, float startDegrees, int segments)
    {
        for (var k = 0; k <= segments; k++)
        {
            var a = (startDegrees + 90f * k / segments) * (MathF.PI / 180f);
            pts[i++] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
    }

    private static (Vector2 P0, RColor C0, Vector2 P1, RColor C1, Vector2 P2, RColor C2, Vector2 P3, RColor C3) Spoke(
        Vector2 c, float angle, float r0, float r1, float r2, float r3, Paint paint)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var p0 = c + d * r0;
        var p1 = c + d * r1;
        var p2 = c + d * r2;
        var p3 = c + d * r3;
        return (p0, Clear(paint.At(p0)), p1, paint.At(p1), p2, paint.At(p2), p3, Clear(paint.At(p3)));
    }

    private static RColor Clear(RColor c) => new(c.R, c.G, c.B, (byte)0);

    private static Vector2[] Buffer(ref Vector2[] buffer, int count)
    {
        if (buffer.Length < count) buffer = new Vector2[Math.Max(count, buffer.Length * 2)];
        return buffer;
    }

    private static void BeginTriangles()
    {
        if (solidTexture != 0)
        {
            BeginTextured(solidTexture);
            Rlgl.TexCoord2f(solidUv.X, solidUv.Y);
        }
        else
        {
            BeginTextured(Rlgl.GetTextureIdDefault());
            Rlgl.TexCoord2f(0f, 0f);
        }
        // Other drawing sets raylib's colour between shapes; within one shape it is set only when it changes.
        colorKnown = false;
    }

    private static void TexturedVertex(float u, float v, float x, float y)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(x, y);
    }

    // raylib's batch starts a draw call for a new texture in quads mode, and a following switch to triangles sets
    // that call's texture back to the default one: the texture is set again once the mode is right.
    private static void BeginTextured(uint textureId)
    {
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(textureId);
    }

    private static void EndTriangles()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Quad(Vector2 a, RColor ca, Vector2 b, RColor cb, Vector2 c, RColor cc, Vector2 d, RColor cd)
    {
        Tri(a, ca, b, cb, c, cc);
        Tri(a, ca, c, cc, d, cd);
    }

    // Back faces are culled: every triangle goes out counter-clockwise as seen on screen.
    private static void Tri(Vector2 a, RColor ca, Vector2 b, RColor cb, Vector2 c, RColor cc)
    {
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0f)
        {
            (b, c) = (c, b);
            (cb, cc) = (cc, cb);
        }
        Vertex(a, ca);
        Vertex(b, cb);
        Vertex(c, cc);
    }

    private static void Vertex(Vector2 p, RColor c)
    {
        if (!colorKnown || c.R != lastColor.R || c.G != lastColor.G || c.B != lastColor.B || c.A != lastColor.A)
        {
            var m = Premultiplied(c);
            Rlgl.Color4ub(m.R, m.G, m.B, m.A);
            lastColor = c;
            colorKnown = true;
        }
        Rlgl.Vertex2f(p.X + Offset.X, p.Y + Offset.Y);
    }
}
