namespace Pachora.Desktop;

/// <summary>
/// One positioned glyph of a shaped text, in ems from the line's start (y grows downward): the pen position where
/// its advance begins, the offset its shaping gave it, and the UTF-16 index of the first character it stands for.
/// </summary>
internal readonly record struct ShapedGlyph(int Face, ushort Glyph, float PenX, float Advance, float OffsetX, float OffsetY, int Cluster)
{
    /// <summary>Where the glyph's origin is drawn.</summary>
    public float X => PenX + OffsetX;
}
