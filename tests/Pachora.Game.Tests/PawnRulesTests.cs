/*
 * Checks the pawn rules of the classic, quick and master modes on a board set up by BoardFixture:
 * when a pawn may move, what its landing does, and how pawns that share a square are laid out and
 * drawn. A test places pawns, moves or queries them, steps the frames an animation needs and reads
 * the state left behind. MakeMovePC takes its length from Controller.steps, which is set just
 * before it, and can lead to another roll, seen as botCounter rising; f.Move is given the length
 * and stands for a replayed move. EntryOnSquareOf(seat, other, entry) turns an entry on the other
 * seat's path into this seat's entry for the same square.
 */
using System.Numerics;
using Pachora.Game.Board;
using Pachora.Game.Core;

namespace Pachora.Game.Tests;

public class PawnRulesTests
{
    // Seat 0's entries that are ordinary squares (not safe), far from anyone's start.
    private const int Plain = 17;

    /// <summary>
    /// Position -1 is the yard, left only on a six, and 56 is home, which needs the exact roll: 53
    /// + 3 and 54 + 2 reach it, 54 + 3 = 57 is too far, and a pawn on 56 moves no more.
    /// </summary>
    [Theory]
    [InlineData(-1, 5, false)]
    [InlineData(-1, 6, true)]
    [InlineData(53, 3, true)]
    [InlineData(54, 3, false)]
    [InlineData(54, 2, true)]
    [InlineData(56, 1, false)]
    [InlineData(10, 6, true)]
    public void Legality_of_a_lone_pawn(int position, int roll, bool movable)
    {
        using var f = new BoardFixture();
        var pawn = position >= 0 ? f.Place(0, 0, position) : f.Pawn(0, 0);
        Assert.Equal(movable, f.Host.Run(() => pawn.CheckIfCanMove(roll)));
        // The check also acts: it leaves the pawn's highlight on or off to match its answer.
        Assert.Equal(movable, pawn.highlight!.ActiveSelf);
    }

    [Fact]
    public void A_six_brings_a_pawn_out_even_onto_an_occupied_start_square()
    {
        using var f = new BoardFixture();
        f.Place(1, 0, f.EntryOnSquareOf(1, 0, 0));
        var pawn = f.Pawn(0, 0);
        Assert.True(f.Host.Run(() => pawn.CheckIfCanMove(6)));
        f.Move(pawn, 6);
        // The six is spent on coming out, so the pawn stands on entry 0 and not six squares
        // further.
        Assert.Equal(0, pawn.currentPosition);
        Assert.True(pawn.isOnBoard);
        // A start square is safe: both stay, spread side by side, the local pawn on the right.
        Assert.Equal(BoardGeometry.SquarePosition(BoardGeometry.Path(0)[0]) + new Vector2(7.5f, 0), pawn.Node.LocalPosition);
        Assert.Equal(2, pawn.path[0].pawns.Count);
    }

    [Fact]
    public void Classic_capture_of_a_lone_pawn_sends_it_home_and_gives_one_extra_roll()
    {
        using var f = new BoardFixture(MyGameMode.Classic);
        f.SetTurn(1);
        // Three squares before seat 0's entry 17, so the 3 steps end on seat 2's pawn.
        var mover = f.Place(1, 0, f.EntryOnSquareOf(1, 0, Plain - 3));
        var victim = f.Place(2, 0, f.EntryOnSquareOf(2, 0, Plain));
        f.Host.Run(() =>
        {
            f.Controller.steps = 3;
            mover.MakeMovePC();
        });
        // The roll is given some frames after the move is asked, so frames are stepped until
        // botCounter rises, 400 at most.
        Assert.True(f.Host.StepUntil(() => f.Controller.botCounter > 0, 400));
        Assert.Equal(-1, victim.currentPosition);
        Assert.False(victim.isOnBoard);
        Assert.True(f.Game.playerObjects![1].canEnterHome);
        Assert.Equal(1, f.Controller.Captures);
        // No second roll follows before the first one has even finished its animation.
        f.Host.Step(8);
        Assert.Equal(1, f.Controller.botCounter);
    }

    [Fact]
    public void Capturing_a_pawn_on_the_square_after_its_start_gives_one_extra_roll_not_two()
    {
        // Its walk back is over as soon as it starts, so the roll must not be enabled both by it and by the arrival.
        using var f = new BoardFixture(MyGameMode.Classic);
        f.SetTurn(1);
        var victim = f.Place(2, 0, 1);
        // Two squares before the victim's, which is entry 1 of seat 2's own path.
        var mover = f.Place(1, 0, f.EntryOnSquareOf(1, 2, 1) - 2);
        f.Host.Run(() =>
        {
            f.Controller.steps = 2;
            mover.MakeMovePC();
        });
        Assert.True(f.Host.StepUntil(() => f.Controller.botCounter > 0, 400));
        Assert.Equal(-1, victim.currentPosition);
        // Stepped further so that a second enabling of the roll would show as a botCounter of 2.
        f.Host.Step(40);
        Assert.Equal(1, f.Controller.botCounter);
    }

    [Fact]
    public void Two_opposing_pawns_of_one_colour_are_safe_in_classic_and_the_three_share_the_square()
    {
        using var f = new BoardFixture(MyGameMode.Classic);
        var mover = f.Place(1, 0, f.EntryOnSquareOf(1, 0, Plain - 2));
        f.Place(0, 0, Plain);
        f.Place(0, 1, Plain);
        f.Move(mover, 2);
        var square = mover.Square!;
        Assert.Equal(3, square.pawns.Count);
        Assert.Equal(0, f.Controller.Captures);
        // Offsets from the square's centre, sorted so that the order of the list does not matter:
        // three pawns stand 10 apart.
        var xs = square.pawns.Select(p => p.Node.LocalPosition.X - square.Node.LocalPosition.X).OrderBy(x => x).ToArray();
        Assert.Equal([-10f, 0f, 10f], xs.Select(x => MathF.Round(x, 3)));
        Assert.All(square.pawns, p => Assert.Equal(0.6f, p.Node.LocalScale.X, 4));
    }

    [Fact]
    public void Master_captures_every_opposing_pawn_on_the_square_and_still_gives_one_roll()
    {
        using var f = new BoardFixture(MyGameMode.Master);
        f.SetTurn(1);
        var mover = f.Place(1, 0, f.EntryOnSquareOf(1, 0, Plain - 4));
        var a = f.Place(2, 0, f.EntryOnSquareOf(2, 0, Plain));
        var b = f.Place(2, 1, f.EntryOnSquareOf(2, 0, Plain));
        f.Host.Run(() =>
        {
            f.Controller.steps = 4;
            mover.MakeMovePC();
        });
        Assert.True(f.Host.StepUntil(() => f.Controller.botCounter > 0, 400));
        Assert.Equal((-1, -1), (a.currentPosition, b.currentPosition));
        // Both captures are counted, yet botCounter stays at 1 below: the roll belongs to the
        // move, not to each captured pawn.
        Assert.Equal(2, f.Controller.Captures);
        Assert.Equal([mover], mover.Square!.pawns);
        f.Host.Step(8);
        Assert.Equal(1, f.Controller.botCounter);
    }

    [Fact]
    public void Master_joint_forms_moves_only_with_even_rolls_as_one_and_dissolves_on_a_safe_square()
    {
        using var f = new BoardFixture(MyGameMode.Master);
        var first = f.Place(0, 0, 10);
        var second = f.Place(0, 1, 7);
        // 7 + 3 = 10: landing on a pawn of its own seat forms the joint, and the pawn that arrives
        // becomes the main one.
        f.Move(second, 3);
        Assert.Same(first, second.pawnInJoint);
        Assert.Same(second, first.pawnInJoint);
        Assert.True(second.mainInJoint);
        Assert.False(first.mainInJoint);
        Assert.True(first.pawnTopMultiple!.ActiveSelf && second.pawnTopMultiple!.ActiveSelf);
        Assert.Equal(first.Node.LocalPosition, second.Node.LocalPosition);
        Assert.Equal(1, f.Controller.Joints);

        // A joint moves half the roll, so 3 is refused and 4 is allowed.
        Assert.False(f.Host.Run(() => first.CheckIfCanMove(3)));
        Assert.True(f.Host.Run(() => first.CheckIfCanMove(4)));

        // 4 moves the pair 2 squares: from 10 to 12, still a joint, both registered there.
        f.Move(first, 4);
        Assert.Equal((12, 12), (first.currentPosition, second.currentPosition));
        Assert.Same(second, first.pawnInJoint);
        Assert.Equal(2, first.Square!.pawns.Count);
        // Both pawns must leave the old square's list, or entry 10 would still count as occupied.
        Assert.Empty(f.Board.Squares[BoardGeometry.Path(0)[10]].pawns);
        // Moving a joint does not count as forming another one.
        Assert.Equal(1, f.Controller.Joints);

        // 2 x 1 more reaches the next start square (entry 13), a safe square: the joint dissolves.
        f.Move(second, 2);
        Assert.Equal((13, 13), (first.currentPosition, second.currentPosition));
        Assert.Null(first.pawnInJoint);
        Assert.Null(second.pawnInJoint);
        Assert.False(first.pawnTopMultiple!.ActiveSelf);
    }

    [Fact]
    public void A_joint_blocks_every_single_pawn_but_a_joint_may_land_on_another_colours_joint_and_take_both()
    {
        using var f = new BoardFixture(MyGameMode.Master);
        // Seat 0's joint forms on entry 15 (13 + 2). Seat 3's forms on the square of entry 12 (10
        // + 2), three squares behind it.
        var own1 = f.Place(0, 0, Plain - 2);
        var own2 = f.Place(0, 1, Plain - 4);
        f.Move(own2, 2);
        Assert.NotNull(own1.pawnInJoint);

        var t1 = f.Place(3, 0, f.EntryOnSquareOf(3, 0, Plain - 5));
        var t2 = f.Place(3, 1, f.EntryOnSquareOf(3, 0, Plain - 7));
        f.Move(t2, 2);
        Assert.NotNull(t1.pawnInJoint);

        // On the square of entry 13: a 1 ends on 14, a 2 on the joint at 15 and a 3 beyond it at
        // 16.
        var single = f.Place(2, 0, f.EntryOnSquareOf(2, 0, Plain - 4));
        Assert.True(f.Host.Run(() => single.CheckIfCanMove(1)), "up to the square before a joint");
        Assert.False(f.Host.Run(() => single.CheckIfCanMove(2)), "onto a joint");
        Assert.False(f.Host.Run(() => single.CheckIfCanMove(3)), "past a joint");

        f.SetTurn(3);
        Assert.False(f.Host.Run(() => t1.CheckIfCanMove(5)), "a joint moves only with even rolls");
        Assert.True(f.Host.Run(() => t1.CheckIfCanMove(6)), "three squares, onto the other colour's joint");
        // Half of 6 takes the pair from 12 to 15, where both pawns of the other joint go home and
        // the arriving pair stays joined.
        f.Move(t1, 6);
        Assert.Equal((-1, -1), (own1.currentPosition, own2.currentPosition));
        Assert.Equal(2, f.Controller.Captures);
        Assert.Same(t2, t1.pawnInJoint);
    }

    [Fact]
    public void Reaching_home_with_the_exact_roll_counts_the_pawn_and_gives_another_roll_unless_the_seat_has_finished()
    {
        // Each row holds the mode, the pawns already home and whether another roll is due. The
        // seat is finished by its first pawn in quick mode and by its second in master; one pawn
        // is not enough in classic or master.
        foreach (var (mode, already, rollsAgain) in new[] { (MyGameMode.Classic, 0, true), (MyGameMode.Quick, 0, false), (MyGameMode.Master, 1, false), (MyGameMode.Master, 0, true) })
        {
            using var f = new BoardFixture(mode);
            f.SetTurn(1);
            f.Host.Run(() => f.Game.playerObjects![1].finishedPawns = already);
            var pawn = f.Place(1, 0, 53);
            f.Host.Run(() =>
            {
                f.Controller.steps = 3;
                pawn.MakeMovePC();
            });
            // A fixed number of frames and not a wait for the roll, because two of the rows must
            // end without one.
            f.Host.Step(60);
            Assert.True(pawn.IsHome, $"{mode}");
            Assert.Equal(already + 1, f.Game.playerObjects![1].finishedPawns);
            Assert.Equal(rollsAgain, f.Controller.botCounter > 0);
        }
    }

    [Fact]
    public void A_move_replayed_from_another_device_never_counts_home_nor_hands_out_a_roll()
    {
        using var f = new BoardFixture(MyGameMode.Classic);
        var pawn = f.Place(0, 0, 53);
        var victim = f.Place(2, 0, f.EntryOnSquareOf(2, 0, Plain));
        var capturer = f.Place(0, 1, Plain - 1);
        // f.Move brings the pawn to 56 but leaves finishedPawns alone, unlike MakeMovePC in the
        // test above. The capture that follows is still carried out on the board.
        f.Move(pawn, 3);
        f.Move(capturer, 1);
        Assert.True(pawn.IsHome);
        Assert.Equal(0, f.Game.playerObjects![0].finishedPawns);
        Assert.Equal(-1, victim.currentPosition);
        f.Host.Step(40);
        Assert.Equal(0, f.Controller.botCounter);
    }

    [Fact]
    public void Stack_layout_puts_the_local_seat_last_and_a_lone_remainder_back_in_the_centre()
    {
        using var f = new BoardFixture(MyGameMode.Classic);
        var mine = f.Place(0, 0, Plain);
        var other = f.Place(1, 0, f.EntryOnSquareOf(1, 0, Plain));
        // Called directly to lay out the square, since these pawns were placed on it and did not
        // arrive by a move.
        f.Host.Run(() => mine.CheckIfPawnInJoint());
        var centre = mine.Square!.Node.LocalPosition;
        Assert.Equal(centre.X - 7.5f, other.Node.LocalPosition.X, 3);
        Assert.Equal(centre.X + 7.5f, mine.Node.LocalPosition.X, 3);
        Assert.Equal(0.65f, mine.Node.LocalScale.X, 4);

        f.Place(2, 0, f.EntryOnSquareOf(2, 0, Plain));
        f.Place(3, 0, f.EntryOnSquareOf(3, 0, Plain));
        f.Host.Run(() => mine.CheckIfPawnInJoint());
        var offsets = mine.Square.pawns.Select(p => MathF.Round(p.Node.LocalPosition.X - centre.X, 3)).OrderBy(x => x);
        // Four pawns stand 7.5 apart around the centre: 3 x 7.5 = 22.5 in all, so the outer ones
        // are 11.25 to either side.
        Assert.Equal([-11.25f, -3.75f, 3.75f, 11.25f], offsets);
        Assert.Equal(0.55f, other.Node.LocalScale.X, 4);
        Assert.Equal(centre.X + 11.25f, mine.Node.LocalPosition.X, 3);

        using var g = new BoardFixture(MyGameMode.Classic);
        var stay = g.Place(0, 0, Plain);
        var leave = g.Place(1, 0, g.EntryOnSquareOf(1, 0, Plain));
        g.Host.Run(() => stay.CheckIfPawnInJoint());
        // The departure has to lay out the square again, or the pawn that stays would keep its
        // sideways offset and smaller scale.
        g.Move(leave, 1);
        Assert.Equal(stay.Square!.Node.LocalPosition, stay.Node.LocalPosition);
        Assert.Equal(1f, stay.Node.LocalScale.X);
    }

    [Fact]
    public void Drawing_order_puts_upper_list_squares_on_top_and_lower_list_squares_below_everything()
    {
        using var f = new BoardFixture();
        // Turns a board square's number into a seat and an entry, because Place takes positions
        // along a seat's path. The first seat whose path visits the square is used; IndexOf gives
        // -1 for a path that does not.
        LudoPawnController PlaceOn(int pawn, int square)
        {
            for (var seat = 0; seat < BoardGeometry.Slots; seat++)
            {
                var entry = BoardGeometry.Path(seat).ToList().IndexOf(square);
                if (entry >= 0) return f.Place(seat, pawn, entry);
            }
            throw new InvalidOperationException($"No path visits square {square}.");
        }
        var a = PlaceOn(0, 31);
        var b = PlaceOn(1, 32);
        var c = PlaceOn(2, 50);
        var yard = f.Pawn(0, 3);
        f.Host.Run(() => f.Dice[0].AdjustPriority());
        var layer = a.Node.Parent!;
        // A later sibling is drawn over an earlier one: the pawn on square 31 comes last, while
        // those on 50 and 32 take places 0 and 1.
        Assert.Equal(layer.ChildCount - 1, a.Node.SiblingIndex);
        Assert.Equal(0, c.Node.SiblingIndex);
        Assert.Equal(1, b.Node.SiblingIndex);
        // A yard pawn lies between the two groups, hence from 2, above both lower pawns, to
        // ChildCount - 2, just under the top one.
        Assert.InRange(yard.Node.SiblingIndex, 2, layer.ChildCount - 2);
    }

    [Fact]
    public void A_tap_on_a_pawn_of_a_seat_that_no_longer_holds_the_turn_moves_nothing()
    {
        using var f = new BoardFixture(MyGameMode.Classic, bots: false);
        var pawn = f.Place(1, 0, 10);
        f.SetTurn(1);
        // Lights the highlight while seat 1 still has the turn, so the later tap meets a pawn that
        // looks movable and the turn itself must stop it.
        Assert.True(f.Host.Run(() => pawn.CheckIfCanMove(3)));
        // The turn passed (a time-out) while the pawn was still highlighted.
        f.SetTurn(2);
        f.Host.Run(() =>
        {
            f.Controller.steps = 3;
            pawn.button!.Click();
        });
        f.Host.Step(20);
        Assert.Equal(10, pawn.currentPosition);
        Assert.False(pawn.highlight!.ActiveSelf);
    }

    [Fact]
    public void A_pawn_walking_back_to_its_yard_cannot_be_chosen()
    {
        using var f = new BoardFixture(MyGameMode.Classic);
        f.SetTurn(1);
        var mover = f.Place(1, 0, f.EntryOnSquareOf(1, 0, 40 - 2));
        var victim = f.Place(0, 0, 40);
        f.Host.Run(() =>
        {
            f.Controller.steps = 2;
            mover.MakeMovePC();
        });
        // Catches the victim in mid-walk: currentPosition passes through entries between 40 and 0
        // on the way back, so by its number alone it looks like a pawn in play.
        Assert.True(f.Host.StepUntil(() => victim.IsMoving && victim.currentPosition is > 0 and < 40, 200));
        // From an entry below 40 both rolls would fit on the path, so the refusals come from the
        // walk and not from the distance.
        Assert.False(f.Host.Run(() => victim.CheckIfCanMove(6)));
        Assert.False(f.Host.Run(() => victim.CheckIfCanMove(1)));
    }
}
