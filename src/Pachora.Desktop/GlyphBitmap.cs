namespace Pachora.Desktop;

/// <summary>
/// One rasterized glyph: premultiplied RGBA pixels (white times coverage, or the glyph's own colours for emoji) and
/// where the bitmap's top-left corner lies from the glyph's origin on the baseline, in pixels.
/// </summary>
internal sealed class GlyphBitmap(int width, int height, int left, int top, byte[] rgba, bool isColor)
{
    public static readonly GlyphBitmap None = new(0, 0, 0, 0, [], false);

    public int Width { get; } = width;

    public int Height { get; } = height;

    public int Left { get; } = left;

    public int Top { get; } = top;

    public byte[] Rgba { get; } = rgba;

    /// <summary>Drawn in its own colours, tinted only by the text's opacity.</summary>
    public bool IsColor { get; } = isColor;

    public bool IsEmpty => Width == 0 || Height == 0;
}
