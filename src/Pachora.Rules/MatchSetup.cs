namespace Pachora.Rules;

/// <summary>How a match starts: the mode, where it is played, the seats in seat order, the first seat and the seed.</summary>
public sealed record MatchSetup
{
    public const int DefaultTokens = 3;

    public const int DefaultTurnSeconds = 20;

    public MatchMode Mode { get; init; } = MatchMode.Classic;

    public MatchKind Kind { get; init; } = MatchKind.Computer;

    /// <summary>Two to four seats, in seat order, on different corners.</summary>
    public IReadOnlyList<SeatSetup> Seats { get; init; } = [];

    public int FirstSeat { get; init; }

    /// <summary>The seed of the match's roll source.</summary>
    public ulong Seed { get; init; }

    /// <summary>Missed-turn tokens each seat starts with.</summary>
    public int Tokens { get; init; } = DefaultTokens;

    public TimeSpan TurnTime { get; init; } = TimeSpan.FromSeconds(DefaultTurnSeconds);

    /// <summary>A seat must have captured before its pawns may enter the home stretch.</summary>
    public bool CaptureToEnterHome { get; init; }

    /// <summary>
    /// The corners of a table of <paramref name="seats"/> seats in seat order: two sit facing each other (0 and 2),
    /// three and four take the corners in turn.
    /// </summary>
    public static int CornerOf(int seat, int seats) => seats == 2 ? seat * 2 : seat;
}
