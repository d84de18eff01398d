namespace Pachora.Desktop;

/// <summary>A line of text shaped into glyphs of the faces that have its characters, measured in ems.</summary>
internal sealed class ShapedText(string text, ShapedGlyph[] glyphs, float advance, int fallbacks)
{
    public static readonly ShapedText Empty = new("", [], 0f, 0);

    public string Text { get; } = text;

    public ShapedGlyph[] Glyphs { get; } = glyphs;

    /// <summary>The width of the line in ems.</summary>
    public float Advance { get; } = advance;

    /// <summary>Characters that no face has, drawn as the fallback mark.</summary>
    public int Fallbacks { get; } = fallbacks;

    /// <summary>
    /// The x in ems of a caret before the character at UTF-16 index <paramref name="index"/>: the pen position of the
    /// glyph that begins there, or of the next glyph when the index falls inside a cluster.
    /// </summary>
    public float XAt(int index)
    {
        if (index <= 0 || Glyphs.Length == 0) return 0f;
        if (index >= Text.Length) return Advance;
        var best = Advance;
        var bestCluster = int.MaxValue;
        foreach (var g in Glyphs)
            if (g.Cluster >= index && g.Cluster < bestCluster)
            {
                bestCluster = g.Cluster;
                best = g.PenX;
            }
        return best;
    }
}
