/*
 * Checks that a match comes back whole from its byte snapshot and that altered bytes are refused
 * with a FormatException. Midgame and Table.New supply matches, ToSnapshot writes them, Set
 * changes one byte of a copy, and FromSnapshot reads the result. The offsets follow the snapshot's
 * layout for two seats, so a change of that layout has to be carried over to them.
 */
namespace Pachora.Rules.Tests;

public class SnapshotTests
{
    private static Match Midgame()
    {
        var m = Table.New(MatchMode.Master, seats: 4, kind: MatchKind.Online, seed: 77);
        for (var i = 0; i < 400 && !m.IsOver; i++)
        {
            if (m.Phase == MatchPhase.TurnOver) { m.PassTurn(); continue; }
            var roll = m.Roll();
            // A roll can end the turn by itself, so a bot's move is asked for only in AwaitMove.
            if (roll.Phase == MatchPhase.AwaitMove) m.Move(m.BotChoice(roll));
        }
        return m;
    }

    [Fact]
    public void A_snapshot_brings_back_the_same_match_which_then_plays_on_exactly_alike()
    {
        var m = Midgame();
        m.RestartClock(TimeSpan.FromSeconds(3));
        var bytes = m.ToSnapshot();
        Assert.True(bytes.Length <= Match.MaxSnapshotSize);
        var back = Match.FromSnapshot(bytes);
        Assert.Equal(bytes, back.ToSnapshot());
        var copy = m.Clone();
        // The three matches play on separately, so equal bytes at the end need the dice to go on
        // alike as well as the board.
        m.PlayOut();
        back.PlayOut();
        copy.PlayOut();
        Assert.Equal(m.ToSnapshot(), back.ToSnapshot());
        Assert.Equal(m.ToSnapshot(), copy.ToSnapshot());
        Assert.True(back.IsOver);
    }

    /// <summary>
    /// Each entry damages a valid two-seat snapshot. Offset 78 + 2 * 16 = 110 is pawn 0's position,
    /// where 60 lies beyond the last entry, 56; the next byte names its joint partner, and 0 is the
    /// pawn itself.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damaged => new()
    {
        { "empty", _ => [] },
        { "cut short", b => b[..^3] },
        { "a byte too many", b => [.. b, 0] },
        { "not a snapshot", b => Set(b, 0, 0x00) },
        { "a later version", b => Set(b, 2, 9) },
        { "unknown mode", b => Set(b, 3, 7) },
        { "five seats", b => Set(b, 5, 5) },
        { "turn at a seat that is not", b => Set(b, 7, 3) },
        { "a pawn off the board", b => Set(b, 78 + 2 * 16, 60) },
        { "a joint with itself", b => Set(b, 78 + 2 * 16 + 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_snapshot_is_refused_with_a_reason(string what, Func<byte[], byte[]> damage)
    {
        var seats = new[] { new SeatSetup(0, 0, SeatKind.Person), new SeatSetup(2, 2, SeatKind.Bot) };
        var bytes = new Match(new MatchSetup { Seats = seats }).ToSnapshot();
        var e = Assert.Throws<FormatException>(() => Match.FromSnapshot(damage(bytes)));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }

    [Fact]
    public void A_joint_whose_partner_stands_elsewhere_is_refused()
    {
        var m = Table.New(MatchMode.Master, seats: 2).With(0, 0, 20).With(0, 1, 20);
        m.JoinPawns(0, 0, 1);
        var bytes = m.ToSnapshot();
        // Pawn 1's position byte: header, two seats, then pawn 0's seven bytes.
        var moved = Set(bytes, 78 + 2 * 16 + 7, 21);
        Assert.Throws<FormatException>(() => Match.FromSnapshot(moved));
        // The unmoved bytes load, so only the split joint caused the refusal.
        Assert.True(Match.FromSnapshot(bytes).Pawn(0, 1).InJoint);
    }

    private static byte[] Set(byte[] b, int at, byte value)
    {
        var copy = (byte[])b.Clone();
        copy[at] = value;
        return copy;
    }
}
