using Pachora.Rules;

namespace Pachora.Game.Session;

/// <summary>
/// Plays whole games on the match alone, with no scene: every seat chooses as the bot rule does, which is what the
/// scene simulator's players do, so for the same seed, kind and mode both give the same rolls, moves and places.
/// </summary>
public sealed class MatchSimulator
{
    private readonly SimulationOptions options;
    private readonly SimulationResult result = new();
    private readonly SeatSetup[] seats;
    // The roll figures are kept here while the games run and written to the result at the end: rolls by face (index 1
    // to 6), and for each seat its sixes in a row and its rolls since its last six, side by side.
    private readonly long[] faces = new long[7];
    private readonly int[] runs = new int[2 * Match.MaxSeats];
    private int maxSixes;
    private int maxSinceSix;
    private long turns;

    public MatchSimulator(SimulationOptions options)
    {
        this.options = options;
        result.placesBySeat = new long[options.Players];
        seats = new SeatSetup[options.Players];
        for (var s = 0; s < seats.Length; s++)
            seats[s] = new SeatSetup(MatchSetup.CornerOf(s, seats.Length), s, options.AgainstComputer ? SeatKind.Bot : SeatKind.Person);
    }

    /// <summary>Receives every game's record as it ends; null when nobody keeps them.</summary>
    public Action<GameRecord>? Record { get; init; }

    public SimulationResult Run()
    {
        var elapsed = result.PlayAll(options, PlayOne);
        result.rolls = 0;
        for (var face = 1; face <= 6; face++)
        {
            result.rollCounts[face - 1] = faces[face];
            result.rolls += faces[face];
        }
        result.maxSixesInARow = maxSixes;
        result.maxRollsWithoutSix = maxSinceSix;
        result.Complete(options, elapsed, turns);
        return result;
    }

    /// <summary>The match of one game of the run, as both ways of simulating set it up.</summary>
    public static MatchSetup SetupOf(SimulationOptions options, int gameSeed, IReadOnlyList<SeatSetup> seats) => new()
    {
        Mode = (MatchMode)options.Mode,
        Kind = options.AgainstComputer ? MatchKind.Computer : MatchKind.PassAndPlay,
        Seats = seats,
        FirstSeat = SimulationSeeds.FirstSeat(gameSeed, seats.Count),
        Seed = SimulationSeeds.MatchSeed(gameSeed),
    };

    private bool PlayOne(int gameSeed)
    {
        var match = new Match(SetupOf(options, gameSeed, seats));
        var record = Record == null ? null : GameRecord.Of(options, gameSeed);
        if (record != null)
        {
            record.Corners = GameRecord.RelativeCorners([.. Enumerable.Range(0, match.SeatCount).Select(s => (int)match.Seat(s).Corner)]);
            record.First = match.Current;
        }
        Array.Clear(runs);
        turns++;
        // A Classic game of four takes some hundreds of rolls; the budget only stops a game that never ends.
        for (var step = 0; step < 1_000_000; step++)
        {
            switch (match.Phase)
            {
                case MatchPhase.AwaitRoll:
                    // The roll, the bot's move and the turn passing at once, as Roll, BotChoice, Move and PassTurn make them.
                    var seat = match.Current;
                    var pawn = match.PlayBotRoll(out var value, out var passed);
                    if (passed) turns++;
                    Count(seat, value);
                    record?.Rolls.Add([seat, value, pawn]);
                    break;
                case MatchPhase.TurnOver:
                    match.PassTurn();
                    turns++;
                    break;
                case MatchPhase.GameOver:
                    Finish(match, record);
                    return true;
                default:
                    throw new InvalidOperationException($"The match waits at {match.Phase}, which no bot answers.");
            }
        }
        return false;
    }

    private void Count(int seat, int value)
    {
        faces[value]++;
        ref var sixes = ref runs[2 * seat];
        ref var sinceSix = ref runs[2 * seat + 1];
        if (value == 6)
        {
            sixes++;
            sinceSix = 0;
            maxSixes = Math.Max(maxSixes, sixes);
        }
        else
        {
            sixes = 0;
            sinceSix++;
            maxSinceSix = Math.Max(maxSinceSix, sinceSix);
        }
    }

    private void Finish(Match match, GameRecord? record)
    {
        result.captures += match.Captures;
        result.joints += match.Joints;
        var places = match.Places;
        if (places.Length > 0) result.placesBySeat[places[0]]++;
        if (record == null) return;
        record.Places = [.. places.ToArray().Select(p => (int)p)];
        record.Captures = match.Captures;
        record.Joints = match.Joints;
        Record!(record);
    }
}
