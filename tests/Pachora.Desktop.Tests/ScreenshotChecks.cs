/*
 * Reduces screenshots to a few numbers that tests can hold against a threshold, since rendered
 * images seldom match pixel for pixel. The helpers are pure and read through GetPixel; Crop
 * returns a new image that the others can measure in turn. Only Crop carries alpha along, the
 * measures use red, green and blue.
 */
using Pachora.Engine;

namespace Pachora.Desktop.Tests;

/// <summary>Measures on screenshots: how many colours, the mean colour of a patch, how far apart two colours are.</summary>
internal static class ScreenshotChecks
{
    public static int DistinctColours(ImageData image)
    {
        // Every second pixel of every second row is sampled, about a quarter of the image, so a
        // colour found only between the samples is not counted.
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
        // The patch must lie inside the image and not be empty: with no pixels, the division gives
        // NaN.
        var n = (double)(w * h);
        return (r / n, g / n, b / n);
    }

    /// <summary>The mean difference per channel of two screenshots, and the share of pixels far apart (channels summed over 48).</summary>
    public static (double Mean, double Far) Difference(ImageData a, ImageData b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        double sum = 0;
        var far = 0;
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                var d = Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                sum += d;
                // Differences of 20, 20 and 8 sum to 48 and are not yet far; 49 is.
                if (d > 48) far++;
            }
        var n = (double)a.Width * a.Height;
        // The sum runs over three channels, so the mean is on the 0 to 255 scale, while the far
        // share runs from 0 to 1.
        return (sum / (3 * n), far / n);
    }

    public static ImageData Crop(ImageData image, int x0, int y0, int w, int h)
    {
        var pixels = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var c = image.GetPixel(x0 + x, y0 + y);
                // Rows follow each other at four bytes a pixel: in a crop 10 wide, (3, 2) starts
                // at byte 92.
                var at = (y * w + x) * 4;
                (pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]) = (c.R, c.G, c.B, c.A);
            }
        return new ImageData(w, h, pixels);
    }

    /// <summary>
    /// The channel differences are summed, not averaged, so black and white are 765 apart.
    /// </summary>
    public static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
}
