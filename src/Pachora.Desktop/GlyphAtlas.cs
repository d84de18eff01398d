namespace Pachora.Desktop;

/// <summary>
/// Glyphs rasterized once, at the pixel size they are drawn, the first time they show, and kept in texture pages
/// that many texts share, so a frame draws each page's glyphs in one batch. When every page is full the atlas starts
/// again empty and bumps its generation, which tells texts to look their glyphs up anew.
/// </summary>
internal sealed class GlyphAtlas(TextFonts fonts, GlyphRasterizer rasterizer, IGlyphPages pages) : IDisposable
{
    // Clear pixels between glyphs; the bitmaps bring a border of their own as well.
    private const int Gap = 1;

    private readonly Dictionary<(int Face, ushort Glyph, int Size), AtlasGlyph> glyphs = [];
    private readonly List<ShelfPacker> packers = [];

    public IGlyphPages Pages { get; } = pages;

    /// <summary>Changes whenever glyphs already handed out may have moved.</summary>
    public int Generation { get; private set; }

    public int Count => glyphs.Count;

    public GlyphRasterizer Rasterizer { get; } = rasterizer;

    /// <summary>The glyph at a text size in pixels (the height of a line of the primary face).</summary>
    public AtlasGlyph Get(int face, ushort glyph, int size)
    {
        var key = (face, glyph, size);
        if (glyphs.TryGetValue(key, out var known)) return known;
        var textFace = fonts.Face(face);
        var bitmap = textFace == null ? GlyphBitmap.None : Rasterizer.Rasterize(textFace, glyph, EmPixels(size));
        var placed = bitmap.IsEmpty ? new AtlasGlyph(0, 0, 0, 0, 0, 0, 0, false) : Place(bitmap);
        glyphs[key] = placed;
        return placed;
    }

    /// <summary>The em size of every face at a text size.</summary>
    public float EmPixels(int size) => size * EmPerSize;

    /// <summary>Ems per pixel of text size: a line of the primary face is the size tall, as the game's layout assumes.</summary>
    public float EmPerSize
    {
        get
        {
            var primary = fonts.Primary(false);
            return primary == null ? 1f : 1f / (primary.Ascender + primary.Descender);
        }
    }

    public void Dispose() => Pages.Clear();

    private AtlasGlyph Place(GlyphBitmap bitmap)
    {
        for (var attempt = 0; attempt < 2; attempt++)
        {
            for (var p = 0; p < packers.Count; p++)
                if (packers[p].TryPlace(bitmap.Width, bitmap.Height, out var at)) return Upload(p, at, bitmap);
            if (Pages.TryAdd())
            {
                packers.Add(new ShelfPacker(Pages.PageSide, Pages.PageSide, Gap));
                if (packers[^1].TryPlace(bitmap.Width, bitmap.Height, out var at)) return Upload(packers.Count - 1, at, bitmap);
                return default;
            }
            // Every page is full: start again with the glyphs that are still drawn.
            glyphs.Clear();
            packers.Clear();
            Pages.Clear();
            Generation++;
        }
        return default;
    }

    private AtlasGlyph Upload(int page, (int X, int Y) at, GlyphBitmap bitmap)
    {
        Pages.Upload(page, at.X, at.Y, bitmap.Width, bitmap.Height, bitmap.Rgba);
        return new AtlasGlyph(page, at.X, at.Y, bitmap.Width, bitmap.Height, bitmap.Left, bitmap.Top, bitmap.IsColor);
    }
}
