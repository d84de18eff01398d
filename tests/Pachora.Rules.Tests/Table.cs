namespace Pachora.Rules.Tests;

/// <summary>A match laid out by hand: seats on corners 0 to n - 1 (two seats face each other), pawns placed at once.</summary>
internal static class Table
{
    public static Match New(MatchMode mode = MatchMode.Classic, int seats = 4, MatchKind kind = MatchKind.Computer, ulong seed = 1, int first = 0)
    {
        var list = new SeatSetup[seats];
        for (var s = 0; s < seats; s++) list[s] = new SeatSetup(MatchSetup.CornerOf(s, seats), s, SeatKind.Bot);
        return new Match(new MatchSetup { Mode = mode, Kind = kind, Seats = list, FirstSeat = first, Seed = seed });
    }

    /// <summary>The entry of <paramref name="seat"/>'s path that is the square of entry <paramref name="entry"/> of <paramref name="ofSeat"/>.</summary>
    public static int EntryOnSquareOf(this Match m, int seat, int ofSeat, int entry)
    {
        var square = m.SquareOfEntry(ofSeat, entry);
        for (var e = 0; e < BoardTopology.PathLength; e++)
            if (m.SquareOfEntry(seat, e) == square) return e;
        throw new ArgumentException($"Entry {entry} of seat {ofSeat} is not on seat {seat}'s path.");
    }

    public static Match With(this Match m, int seat, int pawn, int position)
    {
        m.PlacePawn(seat, pawn, position);
        return m;
    }

    /// <summary>Plays bot moves for every seat until the match is over; returns the moves made.</summary>
    public static int PlayOut(this Match m, int limit = 100_000)
    {
        var moves = 0;
        for (var i = 0; i < limit && !m.IsOver; i++)
        {
            switch (m.Phase)
            {
                case MatchPhase.AwaitRoll:
                    var roll = m.Roll();
                    if (roll.Phase == MatchPhase.AwaitMove)
                    {
                        m.Move(m.BotChoice(roll));
                        moves++;
                    }
                    break;
                case MatchPhase.TurnOver:
                    m.PassTurn();
                    break;
                default:
                    throw new InvalidOperationException($"Stuck at {m.Phase}.");
            }
        }
        return moves;
    }
}
