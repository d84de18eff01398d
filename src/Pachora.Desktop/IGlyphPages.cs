namespace Pachora.Desktop;

/// <summary>The textures glyphs are kept in: square pages of premultiplied RGBA, written a glyph at a time.</summary>
internal interface IGlyphPages
{
    int PageSide { get; }

    int Count { get; }

    /// <summary>Adds a clear page; false when no more can be made.</summary>
    bool TryAdd();

    void Upload(int page, int x, int y, int width, int height, byte[] rgba);

    /// <summary>The texture to draw page <paramref name="page"/> with.</summary>
    uint TextureId(int page);

    /// <summary>Lets every page go.</summary>
    void Clear();
}
