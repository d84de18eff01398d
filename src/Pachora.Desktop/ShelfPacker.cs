namespace Pachora.Desktop;

/// <summary>
/// Places rectangles in rows ("shelves") of an area, left to right, a new shelf below the tallest one so far when a
/// row is full. Simple and fast; wastes some space when heights differ, which a picture atlas can afford.
/// </summary>
internal sealed class ShelfPacker(int width, int height, int gap)
{
    private int x;
    private int y;
    private int shelfHeight;

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>False when the rectangle does not fit in what is left; nothing is taken then.</summary>
    public bool TryPlace(int w, int h, out (int X, int Y) at)
    {
        at = default;
        if (w <= 0 || h <= 0 || w > Width || h > Height) return false;
        var (nx, ny, nh) = x + w > Width ? (0, y + shelfHeight + gap, 0) : (x, y, shelfHeight);
        if (ny + h > Height) return false;
        at = (nx, ny);
        x = nx + w + gap;
        y = ny;
        shelfHeight = Math.Max(nh, h);
        return true;
    }

    public void Reset()
    {
        x = 0;
        y = 0;
        shelfHeight = 0;
    }
}
