using HarfBuzzSharp;
using SkiaSharp;
using HbFont = HarfBuzzSharp.Font;

namespace Pachora.Desktop;

/// <summary>
/// One font face, opened twice over the same file: by HarfBuzz to shape (its glyph ids and advances, in font units)
/// and by Skia to rasterize those glyphs. The file is mapped, not read, so opening a large face is cheap.
/// </summary>
internal sealed class TextFace : IDisposable
{
    private readonly Blob blob;
    private readonly Face face;
    private SKTypeface? typeface;
    private bool typefaceTried;

    private TextFace(FontEntry entry, Blob blob, Face face, HbFont font)
    {
        Entry = entry;
        this.blob = blob;
        this.face = face;
        Font = font;
        UnitsPerEm = face.UnitsPerEm;
        if (font.TryGetHorizontalFontExtents(out var extents))
        {
            Ascender = extents.Ascender / (float)UnitsPerEm;
            Descender = -extents.Descender / (float)UnitsPerEm;
        }
        if (Ascender + Descender <= 0f)
        {
            Ascender = 0.8f;
            Descender = 0.2f;
        }
    }

    public FontEntry Entry { get; }

    /// <summary>Shapes in font units: the font's scale is its units per em.</summary>
    public HbFont Font { get; }

    public int UnitsPerEm { get; }

    /// <summary>Above the baseline, in ems.</summary>
    public float Ascender { get; }

    /// <summary>Below the baseline, in ems (positive).</summary>
    public float Descender { get; }

    /// <summary>The face, or null when the file is missing or is no font.</summary>
    public static TextFace? Open(FontEntry entry)
    {
        if (!File.Exists(entry.File)) return null;
        Blob? blob = null;
        Face? face = null;
        try
        {
            blob = Blob.FromFile(entry.File);
            if (blob.Length == 0 || entry.Index >= Math.Max(1, blob.FaceCount)) throw new InvalidDataException();
            face = new Face(blob, entry.Index);
            if (face.GlyphCount == 0 || face.UnitsPerEm <= 0) throw new InvalidDataException();
            var font = new HbFont(face);
            font.SetScale(face.UnitsPerEm, face.UnitsPerEm);
            font.SetFunctionsOpenType();
            return new TextFace(entry, blob, face, font);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            face?.Dispose();
            blob?.Dispose();
            return null;
        }
    }

    public bool HasGlyph(int codepoint) => Font.TryGetGlyph(codepoint, out _);

    /// <summary>The face for Skia, opened on first use; null when Skia cannot read the file.</summary>
    public SKTypeface? Typeface
    {
        get
        {
            if (!typefaceTried)
            {
                typefaceTried = true;
                typeface = SKTypeface.FromFile(Entry.File, Entry.Index);
            }
            return typeface;
        }
    }

    public void Dispose()
    {
        typeface?.Dispose();
        Font.Dispose();
        face.Dispose();
        blob.Dispose();
    }
}
