/*
 * Checks the board's geometry: Square maps a corner and a path entry to a shared square number,
 * and StartOf, IsSafe and IsSafeSquare are compared with it. The counts fit together as 4 * 13 =
 * 52 squares of the common track plus 4 * 6 squares that belong to one corner, which gives 76.
 */
using static Pachora.Rules.BoardTopology;

namespace Pachora.Rules.Tests;

public class TopologyTests
{
    [Fact]
    public void Every_corner_walks_its_own_57_squares_and_the_four_paths_cover_the_76_squares()
    {
        var used = new HashSet<int>();
        for (var c = 0; c < Corners; c++)
        {
            var path = Enumerable.Range(0, PathLength).Select(e => Square(c, e)).ToArray();
            Assert.Equal(PathLength, path.Distinct().Count());
            used.UnionWith(path);
            // The home stretch and home square are this corner's alone.
            for (var other = 0; other < Corners; other++)
                if (other != c)
                    Assert.Empty(path[FirstOwnEntry..].Intersect(Enumerable.Range(0, PathLength).Select(e => Square(other, e))));
        }
        Assert.Equal(SquareCount, used.Count);
    }

    [Theory]
    [InlineData(0, 1, 13)]
    [InlineData(1, 2, 13)]
    [InlineData(3, 0, 13)]
    [InlineData(0, 2, 26)]
    public void The_next_corner_starts_13_squares_ahead(int corner, int next, int ahead)
    {
        // The corners follow each other round a closed track, so 13 squares on from corner 3 is
        // the start of corner 0.
        Assert.Equal(Square(next, 0), Square(corner, ahead));
        Assert.Equal(corner, StartOf(Square(corner, 0)));
    }

    [Fact]
    public void The_safe_squares_are_the_four_starts_and_the_four_stars()
    {
        var safe = Enumerable.Range(0, SquareCount).Where(IsSafeSquare).ToArray();
        Assert.Equal(8, safe.Length);
        for (var c = 0; c < Corners; c++)
        {
            Assert.True(IsSafe(c, 0));
            Assert.True(IsSafe(c, StarEntry));
            Assert.False(IsSafe(c, HomeEntry));
            Assert.False(IsSafe(c, FirstOwnEntry));
        }
    }

    /// <summary>
    /// Each row lies one step outside the valid ranges, corners 0 to 3 and entries 0 to 56.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(4, 0)]
    [InlineData(0, -1)]
    [InlineData(0, 57)]
    public void Entries_off_the_board_are_refused(int corner, int entry) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Square(corner, entry));
}
