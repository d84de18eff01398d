using Pachora.Desktop;

namespace Pachora.Desktop.Tests;

/// <summary>The pure parts of keeping pictures in textures: placing cells in the atlas, and the pixels kept.</summary>
public class PictureCacheTests
{
    [Fact]
    public void The_packer_fills_rows_then_opens_a_row_below_the_tallest_and_refuses_what_does_not_fit()
    {
        var packer = new ShelfPacker(100, 60, 2);

        Assert.True(packer.TryPlace(40, 10, out var a));
        Assert.True(packer.TryPlace(40, 20, out var b));
        Assert.True(packer.TryPlace(30, 5, out var c));
        Assert.True(packer.TryPlace(50, 30, out var d));

        Assert.Equal((0, 0), a);
        Assert.Equal((42, 0), b);
        // 84 + 30 is past the width: the next row starts under the tallest of the first (20 high) plus the gap.
        Assert.Equal((0, 22), c);
        Assert.Equal((32, 22), d);
        // Nothing 10 high fits under the second row (22 + 30 + 2 + 10 > 60), and a refusal takes nothing...
        Assert.False(packer.TryPlace(60, 10, out _));
        // ...so a cell that still fits in the current row goes there.
        Assert.True(packer.TryPlace(10, 10, out var e));
        Assert.Equal((84, 22), e);

        Assert.False(packer.TryPlace(101, 1, out _));
        Assert.False(packer.TryPlace(0, 5, out _));
        packer.Reset();
        Assert.True(packer.TryPlace(100, 60, out var whole));
        Assert.Equal((0, 0), whole);
    }

    public static TheoryData<byte[], byte[]> Pixels => new()
    {
        // Opaque and clear pixels are kept as they are.
        { [10, 20, 30, 255], [10, 20, 30, 255] },
        { [0, 0, 0, 0], [0, 0, 0, 0] },
        // Half covered white over clear was kept as half white: it is white at half coverage.
        { [128, 128, 128, 128], [255, 255, 255, 128] },
        // A quarter-covered red, rounded to the nearest step.
        { [64, 0, 16, 64], [255, 0, 64, 64] },
        // Colour above coverage (blending rounding) is capped instead of wrapping round.
        { [90, 0, 0, 80], [255, 0, 0, 80] },
    };

    [Theory]
    [MemberData(nameof(Pixels))]
    public void Pixels_painted_over_clear_become_plain_colour_and_coverage(byte[] painted, byte[] kept)
    {
        var pixels = painted.ToArray();

        PictureCache.ToStraightAlpha(pixels);

        Assert.Equal(kept, pixels);
    }
}
