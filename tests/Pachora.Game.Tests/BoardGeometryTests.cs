/*
 * Checks the board's square numbering and positions: the path of each slot, the match with the
 * rules' own topology, the distances between neighbouring squares, the drawing order and the yard
 * spots. The tests call the static BoardGeometry directly and need no host or scene. Most walk all
 * slots, so a mistake in a single player's path is found too.
 */
using Pachora.Game.Board;

namespace Pachora.Game.Tests;

public class BoardGeometryTests
{
    [Fact]
    public void Each_path_starts_on_its_start_square_shares_the_track_and_ends_in_its_own_home_stretch()
    {
        // Squares from all slots are gathered here. The shared track may repeat between paths,
        // while a home square that turns up twice fails at once.
        var track = new HashSet<int>();
        var own = new HashSet<int>();
        for (var slot = 0; slot < BoardGeometry.Slots; slot++)
        {
            var path = BoardGeometry.Path(slot);
            Assert.Equal(BoardGeometry.PathLength, path.Count);
            Assert.Equal(path.Count, path.Distinct().Count());
            Assert.True(BoardGeometry.IsSafe(path[0]));
            Assert.True(BoardGeometry.IsSafe(path[BoardGeometry.StarEntry]));
            // The first 51 entries lie on the shared track and the rest are the slot's home
            // stretch. With four starts 13 squares apart the loop has 52 squares, so a path turns
            // off one square before it would be back at its start.
            foreach (var s in path.Take(51)) track.Add(s);
            foreach (var s in path.Skip(51)) Assert.True(own.Add(s), "home stretches never overlap");

            // The next slot (clockwise) starts 13 squares further along this one's track.
            var next = BoardGeometry.Path((slot + 1) % BoardGeometry.Slots);
            Assert.Equal(next[0], path[13]);
        }
        Assert.Equal(BoardGeometry.TrackLength, track.Count);
        Assert.Empty(track.Intersect(own));
        Assert.Equal(BoardGeometry.SquareCount, track.Count + own.Count);
        // The count catches a square wrongly marked safe, which the checks of the start and star
        // squares above would miss.
        Assert.Equal(8, Enumerable.Range(0, BoardGeometry.SquareCount).Count(BoardGeometry.IsSafe));
    }

    [Fact]
    public void The_pictures_squares_are_the_rules_squares_one_for_one()
    {
        var siblings = Enumerable.Range(0, Pachora.Rules.BoardTopology.SquareCount).Select(BoardGeometry.SiblingOf).ToArray();
        // No two rule squares may share a picture square; without this, two of them could be drawn
        // in the same place.
        Assert.Equal(BoardGeometry.SquareCount, siblings.Distinct().Count());
        for (var slot = 0; slot < BoardGeometry.Slots; slot++)
            for (var entry = 0; entry < BoardGeometry.PathLength; entry++)
                Assert.Equal(BoardGeometry.Path(slot)[entry], BoardGeometry.SiblingOf(Pachora.Rules.BoardTopology.Square(slot, entry)));
    }

    [Fact]
    public void Consecutive_entries_are_neighbouring_squares_and_the_home_square_is_in_the_middle()
    {
        for (var slot = 0; slot < BoardGeometry.Slots; slot++)
        {
            var path = BoardGeometry.Path(slot);
            // The loop leaves out the step to the last entry, as the home square isn't a cell's
            // distance away like the others; its distance from the centre is checked below.
            for (var i = 1; i < path.Count - 1; i++)
            {
                // Straight along an arm, or diagonally where one arm meets the next.
                var d = BoardGeometry.SquarePosition(path[i]) - BoardGeometry.SquarePosition(path[i - 1]);
                Assert.True(Math.Abs(d.Length() - BoardGeometry.CellSize) < 0.01f || Math.Abs(d.Length() - BoardGeometry.CellSize * MathF.Sqrt(2f)) < 0.01f,
                    $"slot {slot} entry {i}: a step of {d.Length()}");
            }
            Assert.InRange(BoardGeometry.SquarePosition(path[^1]).Length(), 1f, BoardGeometry.CellSize * 1.5f);
        }
    }

    [Fact]
    public void Squares_are_numbered_top_to_bottom_so_the_drawing_lists_draw_lower_pawns_over_upper_ones()
    {
        // Back to front: 68 down to 32, then 0 to 31, then 69 to 75.
        var backToFront = Enumerable.Range(32, 37).Reverse().Concat(Enumerable.Range(0, 32)).Concat(Enumerable.Range(69, 7)).ToList();
        // Y must not fall along the drawing order. Equal values are allowed because squares of one
        // row share their Y.
        for (var i = 1; i < backToFront.Count; i++)
            Assert.True(BoardGeometry.SquarePosition(backToFront[i - 1]).Y <= BoardGeometry.SquarePosition(backToFront[i]).Y);
    }

    [Fact]
    public void Yard_spots_lie_in_their_own_corner()
    {
        // The expected signs of X and Y for slots 0 to 3, in that order.
        var corner = new[] { (-1, 1), (-1, -1), (1, -1), (1, 1) };
        for (var slot = 0; slot < BoardGeometry.Slots; slot++)
            for (var p = 0; p < 4; p++)
            {
                var spot = BoardGeometry.YardSpot(slot, p);
                Assert.Equal(corner[slot].Item1, Math.Sign(spot.X));
                Assert.Equal(corner[slot].Item2, Math.Sign(spot.Y));
                // A spot close to a middle line could still have the right signs, so it must also
                // lie more than 100 away from both axes.
                Assert.True(Math.Abs(spot.X) > 100 && Math.Abs(spot.Y) > 100);
            }
    }
}
