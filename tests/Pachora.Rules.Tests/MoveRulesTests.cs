/*
 * Exercises the match's move rules: leaving the yard, joints, captures, reaching home, the home
 * lock and refused moves. Boards are laid out with Table and PlacePawn; then a test either asks
 * CanMove and calls Move with seat, pawn and roll, or goes through ApplyRoll and Move(pawn), which
 * play for the seat on turn and also bring the phase along. Positions count along each seat's own
 * path, so EntryOnSquareOf translates wherever two seats must meet on one square.
 */
namespace Pachora.Rules.Tests;

public class MoveRulesTests
{
    // Ordinary squares of seat 0's path, away from every start and star.
    private const int Plain = 17;

    /// <summary>
    /// -1 is the yard and 56 is home: 54 + 2 arrives exactly, 54 + 3 would overshoot, and a pawn
    /// already home has nowhere to go.
    /// </summary>
    [Theory]
    [InlineData(-1, 5, false)]
    [InlineData(-1, 6, true)]
    [InlineData(53, 3, true)]
    [InlineData(54, 3, false)]
    [InlineData(54, 2, true)]
    [InlineData(56, 1, false)]
    [InlineData(10, 6, true)]
    public void A_lone_pawn_moves_out_only_with_a_six_and_never_past_home(int position, int roll, bool movable)
    {
        var m = Table.New().With(0, 0, position);
        Assert.Equal(movable, m.CanMove(0, 0, roll));
    }

    [Fact]
    public void A_six_brings_a_pawn_out_onto_its_start_square_even_when_an_opponent_stands_there()
    {
        var m = Table.New();
        // Seat 0's entry 0 expressed as an entry on seat 1's path.
        var theirs = m.EntryOnSquareOf(1, 0, 0);
        m.PlacePawn(1, 0, theirs);
        var roll = m.ApplyRoll(6);
        // All four yard pawns can leave with a six, so there is a real choice and AutoPawn is -1.
        Assert.Equal((0b1111, -1), (roll.MovableMask, roll.AutoPawn));
        var move = m.Move(0);
        Assert.True(move.FromYard);
        Assert.Equal((0, false), (m.Position(0, 0), move.Captured));
        Assert.Equal(theirs, m.Position(1, 0));
        // The start square is safe, so both pawns share it.
        Assert.Equal(2, m.PawnsOn(m.SquareOfEntry(0, 0)));
        Assert.True(move.ExtraRoll);
        Assert.Equal(MatchPhase.AwaitRoll, m.Phase);
    }

    [Theory]
    [InlineData(MatchMode.Master, 2, true, 1)]
    [InlineData(MatchMode.Master, 3, false, 0)]
    [InlineData(MatchMode.Master, 4, true, 2)]
    public void A_joint_moves_only_with_an_even_roll_by_half_of_it(MatchMode mode, int roll, bool movable, int squares)
    {
        var m = Table.New(mode).With(0, 0, 10).With(0, 1, 7);
        // Pawn 1 goes from 7 to 10, where pawn 0 stands, and so forms the joint.
        m.Move(0, 1, 3);
        Assert.True(m.Pawn(0, 1).InJoint);
        // Asked of pawn 0, not the main pawn: either member answers for the joint.
        Assert.Equal(movable, m.CanMove(0, 0, roll));
        if (!movable) return;
        var move = m.Move(0, 0, roll);
        Assert.Equal(1, move.Partner);
        Assert.Equal((10 + squares, 10 + squares), (m.Position(0, 0), m.Position(0, 1)));
        Assert.True(m.Pawn(0, 0).InJoint && m.Pawn(0, 1).InJoint);
        // The one moved second completed the joint and stays its main pawn.
        Assert.True(m.Pawn(0, 1).Main);
    }

    [Fact]
    public void Joints_form_only_in_master_and_dissolve_on_a_safe_square()
    {
        var classic = Table.New(MatchMode.Classic).With(0, 0, 10).With(0, 1, 7);
        var stacked = classic.Move(0, 1, 3);
        // -1 means no joint was made; in classic the two pawns merely share the square.
        Assert.Equal(-1, stacked.JointWith);
        Assert.False(classic.Pawn(0, 0).InJoint);

        var m = Table.New(MatchMode.Master).With(0, 0, 10).With(0, 1, 7);
        var made = m.Move(0, 1, 3);
        Assert.Equal(0, made.JointWith);
        Assert.Equal(1, m.Joints);
        // Entry 13 is the next corner's start square: the pair lands there apart.
        Assert.True(BoardTopology.IsSafe(0, 13));
        // Half of 6 takes the pair from 10 to 13.
        var dissolved = m.Move(0, 0, 6);
        Assert.True(dissolved.JointDissolved);
        Assert.False(m.Pawn(0, 0).InJoint || m.Pawn(0, 1).InJoint);
        Assert.Equal((13, 13), (m.Position(0, 0), m.Position(0, 1)));
    }

    [Fact]
    public void A_joint_blocks_every_pawn_from_passing_or_landing_and_a_joint_may_land_on_another_colours_joint()
    {
        var m = Table.New(MatchMode.Master);
        // The same physical square as seat 0's entry 17, as seat 1 counts it.
        var at = m.EntryOnSquareOf(1, 0, Plain);
        m.PlacePawn(1, 0, at);
        m.PlacePawn(1, 1, at);
        m.JoinPawns(1, 1, 0);
        // From 15 a 2 would land on the joint at 17 and a 4 would pass it, while a 1 stops short
        // at 16.
        m.PlacePawn(0, 0, Plain - 2);
        Assert.False(m.CanMove(0, 0, 2));
        Assert.False(m.CanMove(0, 0, 4));
        Assert.True(m.CanMove(0, 0, 1));
        // Its own colour's pawns are held up too.
        m.PlacePawn(1, 2, at - 3);
        // Three squares behind its own joint, a 5 would carry this pawn two beyond it.
        Assert.False(m.CanMove(1, 2, 5));

        m.PlacePawn(0, 1, Plain - 2);
        m.JoinPawns(0, 0, 1);
        // Now joined, the pawns at 15 move by half of 4 and land exactly on 17.
        Assert.True(m.CanMove(0, 0, 4));
        var move = m.Move(0, 0, 4);
        Assert.Equal(2, move.CaptureCount);
        Assert.True(move.IsCaptured(Match.PawnIndex(1, 0)) && move.IsCaptured(Match.PawnIndex(1, 1)));
        Assert.Equal((-1, -1), (m.Position(1, 0), m.Position(1, 1)));
        Assert.False(m.Pawn(1, 0).InJoint || m.Pawn(1, 1).InJoint);
        Assert.True(m.Pawn(0, 0).InJoint && m.Pawn(0, 0).Partner == Match.PawnIndex(0, 1));
    }

    [Theory]
    [InlineData(MatchMode.Classic, 1, 0)]
    [InlineData(MatchMode.Classic, 2, 0)]
    [InlineData(MatchMode.Quick, 1, 1)]
    [InlineData(MatchMode.Quick, 2, 0)]
    [InlineData(MatchMode.Master, 1, 1)]
    [InlineData(MatchMode.Master, 2, 2)]
    public void Landing_on_opposing_pawns_captures_a_lone_one_and_in_master_every_one(MatchMode mode, int opponents, int expectedCaptures)
    {
        // Classic with one opponent is covered as a capture below; here it is seat 2's lone pawn on a safe square.
        var onSafe = mode == MatchMode.Classic && opponents == 1;
        var entry = onSafe ? BoardTopology.StarEntry : Plain;
        var m = Table.New(mode);
        m.PlacePawn(1, 0, m.EntryOnSquareOf(1, 0, entry) - 3);
        for (var k = 0; k < opponents; k++) m.PlacePawn(2, k, m.EntryOnSquareOf(2, 0, entry));
        // A 3 earns no extra roll by itself, so one granted here comes from the capture.
        var move = m.Move(1, 0, 3);
        Assert.Equal(expectedCaptures, move.CaptureCount);
        Assert.Equal(expectedCaptures > 0, m.Seat(1).CanEnterHome);
        Assert.Equal(expectedCaptures > 0, move.ExtraRoll);
        // The mover plus the opponents left standing: two in quick give 3 pawns, two in master
        // give 1.
        Assert.Equal(1 + opponents - expectedCaptures, m.PawnsOn(m.SquareOfEntry(0, entry)));
    }

    [Fact]
    public void A_lone_opposing_pawn_on_an_ordinary_square_is_captured_in_classic_and_the_capture_gives_one_roll()
    {
        // Seat 1 goes first because ApplyRoll and Move(pawn) act for the seat on turn.
        var m = Table.New(first: 1);
        m.PlacePawn(1, 0, Plain - 6);
        m.PlacePawn(2, 0, m.EntryOnSquareOf(2, 1, Plain));
        m.ApplyRoll(6);
        var move = m.Move(0);
        // CapturedMask carries one bit per captured pawn, at its PawnIndex across all seats.
        Assert.Equal(1 << Match.PawnIndex(2, 0), move.CapturedMask);
        Assert.Equal(-1, m.Position(2, 0));
        // The six and the capture each earn a roll, but the grant is a flag and does not add up to
        // two.
        Assert.True(move.ExtraRoll);
        Assert.True(m.ExtraRoll);
        Assert.Equal(MatchPhase.AwaitRoll, m.Phase);
        Assert.Equal(1, m.Captures);
    }

    /// <summary>
    /// The pawn moved here counts as well: classic finishes with four home, master with two and
    /// quick with one.
    /// </summary>
    [Theory]
    [InlineData(MatchMode.Classic, 2, false)]
    [InlineData(MatchMode.Classic, 3, true)]
    [InlineData(MatchMode.Quick, 0, true)]
    [InlineData(MatchMode.Master, 1, true)]
    [InlineData(MatchMode.Master, 0, false)]
    public void Reaching_home_rolls_again_until_the_seat_has_its_pawns_home(MatchMode mode, int alreadyHome, bool finishes)
    {
        var m = Table.New(mode, seats: 4, first: 0);
        for (var k = 1; k <= alreadyHome; k++) m.PlacePawn(0, k, BoardTopology.HomeEntry);
        m.PlacePawn(0, 0, BoardTopology.HomeEntry - 3);
        var roll = m.ApplyRoll(3);
        // Only pawn 0 can use a 3, since yard pawns need a six and those home are done, so
        // AutoPawn names it.
        var move = m.Move(roll.AutoPawn);
        Assert.True(move.ReachedHome);
        Assert.Equal(finishes, move.SeatFinished);
        Assert.Equal(!finishes, move.ExtraRoll);
        // Places count from 1; 0 means the seat has not finished.
        Assert.Equal(finishes ? 1 : 0, move.Place);
        Assert.Equal(finishes ? MatchPhase.TurnOver : MatchPhase.AwaitRoll, m.Phase);
        Assert.Equal(alreadyHome + 1, m.Seat(0).FinishedPawns);
    }

    [Fact]
    public void The_home_lock_keeps_a_seat_out_of_its_home_stretch_until_it_has_captured()
    {
        var seats = new[] { new SeatSetup(0, 0, SeatKind.Person), new SeatSetup(2, 2, SeatKind.Bot) };
        var m = new Match(new MatchSetup { Seats = seats, CaptureToEnterHome = true });
        m.PlacePawn(0, 0, 48);
        // 48 + 2 stops at 50, still outside the home stretch; 48 + 3 would enter it at 51.
        Assert.True(m.CanMove(0, 0, 2));
        Assert.False(m.CanMove(0, 0, 3));
        m.SetCanEnterHome(0, true);
        Assert.True(m.CanMove(0, 0, 3));
    }

    [Fact]
    public void An_illegal_move_is_refused_and_changes_nothing()
    {
        var m = Table.New().With(0, 0, 54);
        m.ApplyRoll(2);
        // Taken after ApplyRoll, which itself changes the match, so that only the refused calls
        // lie between the two snapshots.
        var before = m.ToSnapshot();
        // In turn: a yard pawn with a 2, a value other than the one rolled, a pawn number beyond
        // 3, and a second roll while a move is due.
        Assert.Throws<MatchRuleException>(() => m.Move(1));
        Assert.Throws<MatchRuleException>(() => m.Move(0, 0, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => m.Move(4));
        Assert.Throws<MatchRuleException>(() => m.Roll());
        Assert.Equal(before, m.ToSnapshot());
    }
}
