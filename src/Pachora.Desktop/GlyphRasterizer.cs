using SkiaSharp;

namespace Pachora.Desktop;

/// <summary>
/// Rasterizes single glyphs by face and glyph id with Skia (outlines antialiased, colour bitmap fonts such as the
/// emoji face in their colours), each into a bitmap just large enough for it.
/// </summary>
internal sealed class GlyphRasterizer : IDisposable
{
    // A pixel of clear border, so bilinear filtering at the bitmap's edge reads nothing of a neighbour.
    private const int Pad = 1;
    private readonly SKPaint paint = new() { Color = SKColors.White, IsAntialias = true };

    /// <summary>Glyphs rasterized so far.</summary>
    public int Count { get; private set; }

    public GlyphBitmap Rasterize(TextFace face, ushort glyph, float emPixels)
    {
        Count++;
        var typeface = face.Typeface;
        if (typeface == null || emPixels <= 0f) return GlyphBitmap.None;
        using var font = new SKFont(typeface, emPixels)
        {
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.Slight,
            Subpixel = true,
        };
        Span<ushort> ids = [glyph];
        Span<float> widths = [0f];
        Span<SKRect> bounds = [default];
        font.GetGlyphWidths(ids, widths, bounds, paint);
        var b = bounds[0];
        if (b.IsEmpty || b.Width <= 0f || b.Height <= 0f) return GlyphBitmap.None;
        var left = (int)MathF.Floor(b.Left) - Pad;
        var top = (int)MathF.Floor(b.Top) - Pad;
        var width = (int)MathF.Ceiling(b.Right) + Pad - left;
        var height = (int)MathF.Ceiling(b.Bottom) + Pad - top;
        if (width <= 0 || height <= 0 || width > 1024 || height > 1024) return GlyphBitmap.None;

        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var builder = new SKTextBlobBuilder();
            builder.AddRun(ids, font, new SKPoint(-left, -top));
            using var blob = builder.Build();
            if (blob != null) canvas.DrawText(blob, 0f, 0f, paint);
        }
        var rgba = bitmap.GetPixelSpan().ToArray();
        return new GlyphBitmap(width, height, left, top, rgba, HasColour(rgba));
    }

    public void Dispose() => paint.Dispose();

    // Drawn in white, a plain glyph has equal red, green and blue everywhere; anything else brought its own colours.
    private static bool HasColour(byte[] rgba)
    {
        for (var i = 0; i + 3 < rgba.Length; i += 4)
            if (rgba[i] != rgba[i + 1] || rgba[i + 1] != rgba[i + 2]) return true;
        return false;
    }
}
