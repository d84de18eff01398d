using Pachora.Engine;

namespace Pachora.Desktop.Tests;

/// <summary>Measures on screenshots: how many colours, the mean colour of a patch, how far apart two colours are.</summary>
internal static class ScreenshotChecks
{
    public static int DistinctColours(ImageData image)
    {
        var seen = new HashSet<int>();
        for (var y = 0; y < image.Height; y += 2)
            for (var x = 0; x < image.Width; x += 2)
            {
                var c = image.GetPixel(x, y);
                seen.Add(c.R << 16 | c.G << 8 | c.B);
            }
        return seen.Count;
    }

    public static (double R, double G, double B) Mean(ImageData image, int x0, int y0, int w, int h)
    {
        double r = 0, g = 0, b = 0;
        for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
            {
                var c = image.GetPixel(x, y);
                r += c.R;
                g += c.G;
                b += c.B;
            }
        var n = (double)(w * h);
        return (r / n, g / n, b / n);
    }

    public static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
}
