/*
 * Checks how a 1280 by 720 canvas is fitted into a window of any shape. Letterbox.For picks a zoom
 * and an offset, Viewport gives the covered rectangle in whole pixels, and CanvasToWindow and
 * ToCanvas map points in both directions. The bars are tested through the same mapping: a window
 * point on a bar maps to a canvas point that InsideCanvas rejects.
 */
using System.Numerics;
using Pachora.Desktop;

namespace Pachora.Desktop.Tests;

public class LetterboxTests
{
    /// <summary>
    /// The zoom is the smaller of w / 1280 and h / 720. For 1440 by 900 that is 1.125 against 1.25,
    /// so the canvas is 810 high and the remaining 90 pixels are split into 45 above and below.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 0f, 0f)]
    [InlineData(1920, 1080, 1.5f, 0f, 0f)]
    [InlineData(1600, 900, 1.25f, 0f, 0f)]
    [InlineData(1440, 900, 1.125f, 0f, 45f)]     // taller than 16:9: bars above and below
    [InlineData(1920, 720, 1f, 320f, 0f)]        // wider: bars left and right
    [InlineData(1000, 1000, 0.78125f, 0f, 218f)] // 720 * 0.78125 = 562.5 high, centred on a whole pixel
    public void The_canvas_fills_the_window_as_far_as_its_shape_allows(int w, int h, float zoom, float offsetX, float offsetY)
    {
        var box = Letterbox.For(w, h);
        Assert.Equal(zoom, box.Zoom, 5);
        Assert.Equal(new Vector2(offsetX, offsetY), box.Offset);
        var (vx, vy, vw, vh) = box.Viewport;
        Assert.True(vx + vw <= w && vy + vh <= h, "the canvas spills out of the window");
        // One pixel of slack is allowed because the viewport is in whole pixels while the scaled
        // size may not be.
        Assert.True(w - vw <= 1 || h - vh <= 1, "the canvas does not touch two sides of the window");
    }

    [Theory]
    [InlineData(1440, 900)]
    [InlineData(1920, 720)]
    [InlineData(800, 600)]
    public void Window_points_map_to_the_canvas_points_drawn_there(int w, int h)
    {
        var box = Letterbox.For(w, h);
        foreach (var canvasPoint in new[] { Vector2.Zero, new Vector2(640f, 360f), new Vector2(1279f, 719f), new Vector2(100f, 650f) })
        {
            var window = Vector2.Transform(canvasPoint, box.CanvasToWindow);
            var back = box.ToCanvas(window);
            Assert.Equal(canvasPoint.X, back.X, 3);
            Assert.Equal(canvasPoint.Y, back.Y, 3);
            Assert.True(box.InsideCanvas(back));
        }
    }

    /// <summary>
    /// With bars 320 wide, x 100 maps to -220 and x 1700 to 1380, past the width of 1280.
    /// </summary>
    [Theory]
    [InlineData(1920, 720, 100f, 360f)]   // left bar
    [InlineData(1920, 720, 1700f, 360f)]  // right bar
    [InlineData(1440, 900, 700f, 20f)]    // top bar
    [InlineData(1440, 900, 700f, 880f)]   // bottom bar
    public void A_point_on_a_bar_is_outside_the_canvas(int w, int h, float x, float y)
    {
        var box = Letterbox.For(w, h);
        Assert.False(box.InsideCanvas(box.ToCanvas(new Vector2(x, y))));
    }

    [Fact]
    public void A_minimised_window_still_gives_a_usable_mapping()
    {
        var box = Letterbox.For(0, 0);
        // A zoom of zero would make the mapping back divide zero by zero, giving NaN.
        Assert.True(box.Zoom > 0f);
        Assert.False(float.IsNaN(box.ToCanvas(Vector2.Zero).X));
    }
}
