using Pachora.Engine;

namespace Pachora.Desktop;

/// <summary>
/// A text's lines at one size and width, kept until the text, its size, width or settings change; the size its
/// glyphs are rasterized at, which follows a changing size only once it has held for a few frames; and, for a
/// field's text, how far it is scrolled.
/// </summary>
internal sealed class ShapedTextLayout
{
    public string Content { get; set; } = "";

    public bool Bold { get; set; }

    public int Size { get; set; }

    public float Width { get; set; } = -1f;

    public bool Wrap { get; set; }

    public TextOverflow Overflow { get; set; }

    public bool IsField { get; set; }

    public List<ShapedTextLine> Lines { get; } = [];

    public int RasterSize { get; set; }

    public int PendingSize { get; set; }

    public int PendingFrames { get; set; }

    public long LastFrame { get; set; } = -1;

    public float Scroll { get; set; }

    public bool Matches(Text text, string content, int size, float width, bool isField) =>
        Size == size && Bold == text.Bold && Wrap == text.WordWrap && Overflow == text.Overflow && IsField == isField
        && (Width == width || (!Wrap && (Overflow == TextOverflow.Overflow || isField)))
        && (ReferenceEquals(Content, content) || string.Equals(Content, content, StringComparison.Ordinal));
}
