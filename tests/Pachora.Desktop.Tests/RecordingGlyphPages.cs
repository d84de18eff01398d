/*
 * Takes the place of real texture pages for the atlas tests and checks each call on the way in: a
 * page must be added before it is written, and a write must fit on it. Nothing is drawn; only
 * positions and counts are kept.
 */
using Pachora.Desktop;

namespace Pachora.Desktop.Tests;

/// <summary>Glyph pages in memory: what was written where, and how often the pages were let go.</summary>
internal sealed class RecordingGlyphPages(int side, int maxPages) : IGlyphPages
{
    public List<(int Page, int X, int Y, int Width, int Height)> Uploads { get; } = [];

    public int Clears { get; private set; }

    public int PageSide { get; } = side;

    public int Count { get; private set; }

    public bool TryAdd()
    {
        // A refusal leaves the count as it was and tells the atlas that no more room can be had.
        if (Count >= maxPages) return false;
        Count++;
        return true;
    }

    public void Upload(int page, int x, int y, int width, int height, byte[] rgba)
    {
        Assert.Equal(width * height * 4, rgba.Length);
        Assert.InRange(page, 0, Count - 1);
        Assert.True(x >= 0 && y >= 0 && x + width <= PageSide && y + height <= PageSide, "a glyph written outside its page");
        Uploads.Add((page, x, y, width, height));
    }

    /// <summary>
    /// Ids start at 1, so page 0 never has the id 0.
    /// </summary>
    public uint TextureId(int page) => (uint)page + 1;

    public void Clear()
    {
        // Uploads is kept, so it may list places from before and after a clear.
        Count = 0;
        Clears++;
    }
}
