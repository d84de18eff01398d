using Pachora.Desktop;

namespace Pachora.Desktop.Tests;

/// <summary>Placing pictures' cells in the atlas.</summary>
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

    [Theory]
    [InlineData(16, 16f)]
    [InlineData(17, 18f)]
    [InlineData(20, 21f)]
    [InlineData(32, 32f)]
    [InlineData(33, 35f)]
    [InlineData(84, 91f)]
    [InlineData(256, 256f)]
    public void A_changing_size_is_drawn_from_the_step_at_or_just_above_it(int side, float step)
    {
        Assert.Equal(step, PictureCache.StepAbove(side));
    }

    [Fact]
    public void Steps_are_never_below_the_size_nor_more_than_a_tenth_above_it()
    {
        for (var side = PictureCache.MinStepSide; side <= PictureCache.CellMaxSide; side++)
        {
            var step = PictureCache.StepAbove(side);
            Assert.InRange(step, side, side * 1.1f + 1f);
        }
    }
}
