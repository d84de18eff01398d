namespace Pachora.Desktop;

/// <summary>The window's first size: the size asked for, kept on the screen and no smaller than text stays readable at.</summary>
public static class WindowSize
{
    /// <summary>Below this the canvas's smallest text (16 units) would be drawn under ten pixels high.</summary>
    public const int MinWidth = 800;

    public const int MinHeight = 450;

    /// <summary>
    /// The size to open with: at least the minimum, and when larger than the screen, shrunk to fit with its shape
    /// kept. A screen of unknown size (0) leaves the size as asked.
    /// </summary>
    public static (int Width, int Height) Fit(int width, int height, int screenWidth, int screenHeight)
    {
        var w = Math.Max(width, MinWidth);
        var h = Math.Max(height, MinHeight);
        if (screenWidth <= 0 || screenHeight <= 0) return (w, h);
        var roomW = Math.Max(MinWidth, screenWidth);
        var roomH = Math.Max(MinHeight, screenHeight);
        if (w <= roomW && h <= roomH) return (w, h);
        var scale = Math.Min((double)roomW / w, (double)roomH / h);
        return (Math.Max(MinWidth, (int)(w * scale)), Math.Max(MinHeight, (int)(h * scale)));
    }
}
