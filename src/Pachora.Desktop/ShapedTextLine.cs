namespace Pachora.Desktop;

/// <summary>One laid-out line and its glyphs' places in the atlas, looked up once per size and atlas generation.</summary>
internal sealed class ShapedTextLine(ShapedText shaped)
{
    public ShapedText Shaped { get; } = shaped;

    public AtlasGlyph[] Resolved { get; } = new AtlasGlyph[shaped.Glyphs.Length];

    public int ResolvedSize { get; set; }

    public int ResolvedGeneration { get; set; } = -1;
}
