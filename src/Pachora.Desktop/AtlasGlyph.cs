namespace Pachora.Desktop;

/// <summary>Where a rasterized glyph lies in the atlas and how it sits on the baseline, in pixels.</summary>
internal readonly record struct AtlasGlyph(int Page, int X, int Y, int Width, int Height, int Left, int Top, bool IsColor)
{
    public bool IsEmpty => Width == 0 || Height == 0;
}
