using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using static Pachora.Rules.BoardTopology;

namespace Pachora.Rules;

/// <summary>
/// One match of the game as the rules see it: the seats, the pawns, the turn, the dice's counters, the turn clock
/// and the places, with every operation deciding its whole outcome when it is made. The window animates what a
/// roll or a move already decided; the room service runs the same operations to referee a room; a replay repeats
/// them from the seed. Pawns are numbered seat × 4 + pawn; a seat's pawns are 0 to 3.
/// </summary>
/// <remarks>
/// State is arrays of small value types, so a copy (<see cref="CopyFrom"/>) or a snapshot (<see cref="WriteTo"/>)
/// costs little, and no roll or move allocates.
/// </remarks>
public sealed class Match
{
    public const int MaxSeats = 4;
    public const int PawnsPerSeat = 4;
    public const int MaxPawns = MaxSeats * PawnsPerSeat;

    /// <summary>The snapshot's first two bytes, "PM", then its version.</summary>
    public const ushort SnapshotMagic = 0x504D;

    public const byte SnapshotVersion = 1;

    private const int HeaderSize = 2 + 1 + 4 + 6 + MaxSeats + 5 * 4 + 2 * 8 + 3 * 8 + 1;
    private const int SeatSize = 7 + 4 + 4 + 1;
    private const int PawnSize = 3 + 4;

    /// <summary>The largest snapshot, of four seats.</summary>
    public const int MaxSnapshotSize = HeaderSize + MaxSeats * SeatSize + MaxPawns * PawnSize;

    private const byte NoSquare = 255;

    // The state is held inside the match object, not in arrays of its own: a match is one allocation, a copy is a
    // few block moves, and a rule reaches its data without first loading an array.
    private SeatStates seats;
    private PawnStates pawns;
    private SeatOrder places;

    // Follows from the pawns: bit p of a square's mask is set while pawn p stands there, so a seat's pawns on it are
    // four bits of the mask. Their order of arrival is read from the pawns in the rare moves where it matters.
    private SquarePawns squarePawns;

    // Follows from the pawns: each seat's pawns' entries side by side.
    private SeatEntries seatEntries;

    // Follows from the corners: the square of every seat's path entries, a row of 64 a seat.
    private PathSquares pathSquares;

    // Indices are kept inside their buffers by a mask, which holds them as they are (a pawn is below 16, a seat below 4,
    // a square below 76, an entry below 64) and spares every access its bounds check.
    private ref PawnState PawnAt(int p) => ref pawns[p & (MaxPawns - 1)];

    private ref SeatState SeatAt(int seat) => ref seats[seat & (MaxSeats - 1)];

    private ref ushort SquareMask(int square) => ref squarePawns[square & (SquarePawns.Length - 1)];

    private ref byte PathSquareAt(int seat, int entry) => ref pathSquares[(seat << PathSquares.RowBits | entry) & (PathSquares.Length - 1)];

    // Follows from the pawns: how many joints stand on the board. With none, no square blocks a pawn.
    private int joints;

    // The pawns of the seat holding the turn that may move with the standing roll.
    private int movableMask;

    private RollSource random;
    private int arrivalClock;
    private int placed;
    private long clockRemaining;
    private long clockDeadline;
    private bool clockRunning;

    public Match(MatchSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        var count = setup.Seats.Count;
        if (count is < 2 or > MaxSeats) throw new ArgumentException($"A match has 2 to 4 seats, not {count}.", nameof(setup));
        if (!Enum.IsDefined(setup.Mode)) throw new ArgumentException($"Unknown mode {setup.Mode}.", nameof(setup));
        if (!Enum.IsDefined(setup.Kind)) throw new ArgumentException($"Unknown kind {setup.Kind}.", nameof(setup));
        if ((uint)setup.FirstSeat >= (uint)count) throw new ArgumentException($"The first seat {setup.FirstSeat} is not one of the {count} seats.", nameof(setup));
        if (setup.Tokens is < 0 or > byte.MaxValue) throw new ArgumentException($"A seat holds 0 to 255 tokens, not {setup.Tokens}.", nameof(setup));
        if (setup.TurnTime <= TimeSpan.Zero) throw new ArgumentException("A turn must last some time.", nameof(setup));
        var corners = 0;
        for (var s = 0; s < count; s++)
        {
            var seat = setup.Seats[s];
            if ((uint)seat.Corner >= Corners) throw new ArgumentException($"Seat {s}'s corner {seat.Corner} is not 0 to 3.", nameof(setup));
            if ((uint)seat.Colour >= Corners) throw new ArgumentException($"Seat {s}'s colour {seat.Colour} is not 0 to 3.", nameof(setup));
            if (!Enum.IsDefined(seat.Kind)) throw new ArgumentException($"Seat {s}'s kind {seat.Kind} is unknown.", nameof(setup));
            if ((corners & (1 << seat.Corner)) != 0) throw new ArgumentException($"Two seats sit in corner {seat.Corner}.", nameof(setup));
            corners |= 1 << seat.Corner;
        }

        Mode = setup.Mode;
        Kind = setup.Kind;
        SeatCount = count;
        CaptureToEnterHome = setup.CaptureToEnterHome;
        TurnTime = setup.TurnTime;
        random = new RollSource(setup.Seed);
        for (var s = 0; s < count; s++)
        {
            var seat = setup.Seats[s];
            SeatAt(s) = new SeatState
            {
                Corner = (byte)seat.Corner,
                Colour = (byte)seat.Colour,
                Kind = seat.Kind,
                Tokens = (byte)setup.Tokens,
                // A dice that has not yet shown a six shows one by its 4th to 7th roll.
                NextSix = random.Range(3, 7),
            };
        }
        for (var p = 0; p < MaxPawns; p++) PawnAt(p) = new PawnState { Position = -1, Partner = -1, Square = NoSquare };
        FillPaths();
        Current = setup.FirstSeat;
        Phase = MatchPhase.AwaitRoll;
        TurnNumber = 1;
        clockRemaining = TurnTime.Ticks;
    }

    private Match()
    {
    }

    public MatchMode Mode { get; private set; }

    public MatchKind Kind { get; private set; }

    public int SeatCount { get; private set; }

    public bool CaptureToEnterHome { get; private set; }

    public TimeSpan TurnTime { get; private set; }

    /// <summary>The seat holding the turn.</summary>
    public int Current { get; private set; }

    public MatchPhase Phase { get; private set; }

    /// <summary>The standing roll of the turn; 0 before the turn's first roll.</summary>
    public int LastRoll { get; private set; }

    /// <summary>Sixes rolled in a row in this turn.</summary>
    public int SixesInTurn { get; private set; }

    /// <summary>The seat rolls again after its move: a six, a capture or a pawn home.</summary>
    public bool ExtraRoll { get; private set; }

    /// <summary>Counts the turns begun; a roll's or a move's result carries the turn it belongs to.</summary>
    public int TurnNumber { get; private set; }

    /// <summary>Pawns captured in the match.</summary>
    public int Captures { get; private set; }

    /// <summary>Joints formed in the match.</summary>
    public int Joints { get; private set; }

    /// <summary>Rolls drawn by the match's own source.</summary>
    public int Rolls { get; private set; }

    /// <summary>The roll source as it stands: its seed and how many draws it has made.</summary>
    public RollSource RollSource => random;

    public ReadOnlySpan<SeatState> Seats => ((ReadOnlySpan<SeatState>)seats)[..SeatCount];

    /// <summary>Seat indices in finishing order; the last seat still playing is placed when the match ends.</summary>
    public ReadOnlySpan<sbyte> Places => ((ReadOnlySpan<sbyte>)places)[..placed];

    public bool IsOver => Phase == MatchPhase.GameOver;

    /// <summary>Pawns a seat brings home to finish.</summary>
    public int PawnsToFinish => PawnsToWin(Mode);

    public static int PawnsToWin(MatchMode mode) => mode switch
    {
        MatchMode.Quick => 1,
        MatchMode.Master => 2,
        _ => 4,
    };

    public static int PawnIndex(int seat, int pawn) => seat * PawnsPerSeat + pawn;

    /// <summary>The seat of pawn <paramref name="p"/>; a shift, as pawn numbers are never negative.</summary>
    private static int SeatOf(int p) => p >> 2;

    public ref readonly SeatState Seat(int seat)
    {
        CheckSeat(seat);
        return ref SeatAt(seat);
    }

    public ref readonly PawnState Pawn(int seat, int pawn)
    {
        CheckSeat(seat);
        CheckPawn(pawn);
        return ref PawnAt(PawnIndex(seat, pawn));
    }

    /// <summary>Pawn <paramref name="pawn"/> of <paramref name="seat"/>'s path entry, -1 in the yard.</summary>
    public int Position(int seat, int pawn) => Pawn(seat, pawn).Position;

    /// <summary>The board square a seat's path entry is, for a seat of this match.</summary>
    public int SquareOfEntry(int seat, int entry) => Square(Seat(seat).Corner, entry);

    /// <summary>How many pawns stand on a square.</summary>
    public int PawnsOn(int square)
    {
        if ((uint)square >= SquareCount) throw new ArgumentOutOfRangeException(nameof(square), square, "A square is 0 to 75.");
        return BitOperations.PopCount(SquareMask(square));
    }

    /// <summary>The pawns on a square in order of arrival, as seat × 4 + pawn; returns how many were written.</summary>
    public int PawnsOn(int square, Span<int> into)
    {
        var n = PawnsOn(square);
        if (into.Length < n) throw new ArgumentException($"Room for {n} pawns is needed.", nameof(into));
        return InArrivalOrder(SquareMask(square), into);
    }

    // ---- Rolls ----

    /// <summary>Rolls the dice of the seat holding the turn with the match's own source and applies the roll.</summary>
    public RollResult Roll()
    {
        RequirePhase(MatchPhase.AwaitRoll, "roll");
        return Apply(Draw(Current));
    }

    /// <summary>Applies a roll drawn elsewhere (by the room service for this match) to the seat holding the turn.</summary>
    public RollResult ApplyRoll(int value)
    {
        RequirePhase(MatchPhase.AwaitRoll, "roll");
        if (value is < 1 or > 6) throw new ArgumentOutOfRangeException(nameof(value), value, "A roll is 1 to 6.");
        return Apply(value);
    }

    /// <summary>The pawns (bit k for pawn k) of <paramref name="seat"/> that may move with <paramref name="roll"/>.</summary>
    public int MovableMask(int seat, int roll)
    {
        CheckSeat(seat);
        CheckRoll(roll);
        return Movable(seat, roll);
    }

    /// <summary>Whether pawn <paramref name="pawn"/> of <paramref name="seat"/> may move with <paramref name="roll"/>.</summary>
    public bool CanMove(int seat, int pawn, int roll)
    {
        CheckSeat(seat);
        CheckPawn(pawn);
        CheckRoll(roll);
        return CanMoveCore(PawnIndex(seat, pawn), roll);
    }

    // ---- Moves ----

    /// <summary>Moves pawn <paramref name="pawn"/> of the seat holding the turn with the standing roll.</summary>
    public MoveResult Move(int pawn)
    {
        RequirePhase(MatchPhase.AwaitMove, "move");
        CheckPawn(pawn);
        var p = PawnIndex(Current, pawn);
        // The standing roll's movable pawns were found when it was applied, and nothing has moved since.
        if ((movableMask & (1 << pawn)) == 0) throw new MatchRuleException($"Pawn {pawn} of seat {Current} cannot move with a {LastRoll}.");
        return Execute(p, LastRoll, regular: true);
    }

    /// <summary>
    /// Moves a pawn with a given roll, checked against the board alone: a move replayed from another device or placed
    /// by a test. When it is the standing roll of the seat holding the turn it also settles the turn as
    /// <see cref="Move(int)"/> does.
    /// </summary>
    public MoveResult Move(int seat, int pawn, int roll)
    {
        if (Phase == MatchPhase.GameOver) throw new MatchRuleException("The match is over.");
        CheckSeat(seat);
        CheckPawn(pawn);
        CheckRoll(roll);
        var p = PawnIndex(seat, pawn);
        if (!CanMoveCore(p, roll)) throw new MatchRuleException($"Pawn {pawn} of seat {seat} cannot move with a {roll}.");
        var regular = seat == Current && Phase == MatchPhase.AwaitMove && roll == LastRoll;
        return Execute(p, roll, regular);
    }

    /// <summary>The bot's score for moving a pawn with a roll; the first rule that applies decides.</summary>
    public int MoveScore(int seat, int pawn, int roll)
    {
        CheckSeat(seat);
        CheckPawn(pawn);
        CheckRoll(roll);
        return Score(PawnIndex(seat, pawn), roll);
    }

    /// <summary>The first pawn in pawn order among <paramref name="mask"/> with the highest score, or -1 for none.</summary>
    public int ChooseBotPawn(int seat, int mask, int roll)
    {
        CheckSeat(seat);
        CheckRoll(roll);
        return Choose(seat, mask, roll);
    }

    /// <summary>The pawn a bot moves after this roll: the one that moves by itself, else its best scored choice.</summary>
    public int BotChoice(in RollResult roll) =>
        roll.AutoPawn >= 0 ? roll.AutoPawn : ChooseBotPawn(roll.Seat, roll.MovableMask, roll.Value);

    /// <summary>
    /// Plays a roll as a bot, for a loop that plays whole games: <see cref="Roll"/>, then, when a pawn may move,
    /// <see cref="Move(int)"/> of <see cref="BotChoice"/>, then <see cref="PassTurn"/> when the turn is over, without
    /// building their results. Returns the pawn moved, or -1; <paramref name="passed"/> tells whether the turn passed.
    /// </summary>
    internal int PlayBotRoll(out int value, out bool passed)
    {
        RequirePhase(MatchPhase.AwaitRoll, "roll");
        var seat = Current;
        value = Draw(seat);
        var mask = ApplyCore(value);
        var pawn = -1;
        if (mask > 0)
        {
            pawn = AutoPawn(seat, mask);
            if (pawn < 0) pawn = Choose(seat, mask, value);
            Execute(PawnIndex(seat, pawn), value, regular: true);
        }
        // The turn passes here rather than in a call of its own, so the loop goes straight on to the next roll
        // instead of first asking the match where it stands.
        passed = Phase == MatchPhase.TurnOver;
        if (passed) StartTurn(NextActive(seat));
        return pawn;
    }

    private int Choose(int seat, int mask, int roll)
    {
        var best = -1;
        var bestScore = int.MinValue;
        // Only the pawns in the mask, lowest first.
        for (var rest = mask & 0xF; rest != 0; rest &= rest - 1)
        {
            var k = BitOperations.TrailingZeroCount(rest);
            var score = Score(PawnIndex(seat, k), roll);
            if (score <= bestScore) continue;
            bestScore = score;
            best = k;
        }
        return best;
    }

    // ---- Turns, time-outs, departures ----

    /// <summary>The turn passes to the next seat that still plays.</summary>
    public int PassTurn()
    {
        if (Phase == MatchPhase.GameOver) throw new MatchRuleException("The match is over.");
        var next = NextActive(Current);
        if (next < 0) throw new MatchRuleException("No seat plays any more.");
        StartTurn(next);
        return next;
    }

    /// <summary>Gives the turn to a seat that still plays, as the room announced it.</summary>
    public void BeginTurn(int seat)
    {
        if (Phase == MatchPhase.GameOver) throw new MatchRuleException("The match is over.");
        CheckSeat(seat);
        if (!SeatAt(seat).Active) throw new MatchRuleException($"Seat {seat} does not play any more.");
        StartTurn(seat);
    }

    /// <summary>The next seat after <paramref name="after"/> that still plays, or -1 when none does.</summary>
    public int NextActiveSeat(int after)
    {
        CheckSeat(after);
        return NextActive(after);
    }

    private int NextActive(int after)
    {
        var count = SeatCount;
        var seat = after;
        for (var step = 0; step < count; step++)
        {
            // The next seat round the table, back to 0 after the last, without a branch.
            seat++;
            seat &= (seat - count) >> 31;
            if (SeatAt(seat).Active) return seat;
        }
        return -1;
    }

    /// <summary>
    /// The seat holding the turn ran out of time. Against the computer the turn is simply over; elsewhere it costs a
    /// token, and the seat is out of the match when none is left.
    /// </summary>
    public TimeOutResult TimeOut()
    {
        if (Phase == MatchPhase.GameOver) throw new MatchRuleException("The match is over.");
        var seat = Current;
        ref var s = ref SeatAt(seat);
        clockRunning = false;
        clockRemaining = 0;
        if (Kind == MatchKind.Computer)
        {
            Phase = MatchPhase.TurnOver;
            return new TimeOutResult(seat, false, s.Tokens, false, false, false);
        }
        var taken = s.Tokens > 0;
        if (taken) s.Tokens--;
        if (s.Tokens == 0)
        {
            var over = RemoveSeat(seat);
            return new TimeOutResult(seat, taken, 0, false, true, over);
        }
        Phase = MatchPhase.TurnOver;
        return new TimeOutResult(seat, taken, s.Tokens, s.Tokens == 1, false, false);
    }

    /// <summary>A seat's player left the match; its pawns go back to the yard. Returns whether the match is over.</summary>
    public bool SeatLeft(int seat)
    {
        CheckSeat(seat);
        if (!SeatAt(seat).Active) return IsOver;
        return RemoveSeat(seat);
    }

    /// <summary>Places a seat that still plays at the next place, on the word of the device or room that decided it.</summary>
    public bool Finish(int seat)
    {
        CheckSeat(seat);
        if (!SeatAt(seat).Active) return IsOver;
        SeatAt(seat).Finished = true;
        PlaceSeat(seat);
        var over = EndCheck();
        if (!over && seat == Current) Phase = MatchPhase.TurnOver;
        return over;
    }

    // ---- The turn clock ----

    /// <summary>The turn clock holds a whole turn and runs from <paramref name="now"/>.</summary>
    public void RestartClock(TimeSpan now)
    {
        clockRemaining = TurnTime.Ticks;
        clockDeadline = now.Ticks + clockRemaining;
        clockRunning = true;
    }

    /// <summary>Stops the clock where it stands (a roll or a walk is being shown).</summary>
    public void PauseClock(TimeSpan now)
    {
        if (!clockRunning) return;
        clockRemaining = Math.Max(0, clockDeadline - now.Ticks);
        clockRunning = false;
    }

    /// <summary>Runs the clock on from where it was stopped.</summary>
    public void ResumeClock(TimeSpan now)
    {
        if (clockRunning) return;
        clockDeadline = now.Ticks + clockRemaining;
        clockRunning = true;
    }

    public bool ClockRunning => clockRunning;

    /// <summary>When the running turn times out, or null while the clock stands.</summary>
    public TimeSpan? Deadline => clockRunning ? TimeSpan.FromTicks(clockDeadline) : null;

    public TimeSpan ClockRemaining(TimeSpan now) =>
        TimeSpan.FromTicks(clockRunning ? Math.Max(0, clockDeadline - now.Ticks) : clockRemaining);

    public bool IsOverdue(TimeSpan now) => clockRunning && now.Ticks >= clockDeadline;

    // ---- Restoring a board ----

    /// <summary>Puts a pawn at a path entry (-1: the yard) at once, without rules, as a saved game is restored.</summary>
    public void PlacePawn(int seat, int pawn, int position)
    {
        CheckSeat(seat);
        CheckPawn(pawn);
        if (position is < -1 or > HomeEntry) throw new ArgumentOutOfRangeException(nameof(position), position, "A position is -1 to 56.");
        var p = PawnIndex(seat, pawn);
        Unjoin(p);
        if (PawnAt(p).Square != NoSquare) Unregister(p);
        SetPosition(p, position);
        if (position >= 0) Register(p);
        RecountHome(seat);
        RefreshMovable();
    }

    /// <summary>Joins two pawns of a seat that stand on the same ordinary square, <paramref name="main"/> as the main pawn.</summary>
    public void JoinPawns(int seat, int main, int other)
    {
        CheckSeat(seat);
        CheckPawn(main);
        CheckPawn(other);
        var a = PawnIndex(seat, main);
        var b = PawnIndex(seat, other);
        if (a == b) throw new ArgumentException("A pawn cannot form a joint with itself.");
        if (PawnAt(a).InYard || PawnAt(a).Position != PawnAt(b).Position || IsSafeUnchecked(PawnAt(a).Square))
            throw new MatchRuleException("A joint is two pawns of a seat on one ordinary square.");
        Unjoin(a);
        Unjoin(b);
        Link(a, b);
        RefreshMovable();
    }

    /// <summary>Draws a roll for a seat's dice without applying it; the generator's own tests use it.</summary>
    internal int DrawFor(int seat)
    {
        CheckSeat(seat);
        return Draw(seat);
    }

    /// <summary>Sets a seat's dice counters, so a test can start the generator where it wants.</summary>
    internal void SetDice(int seat, int diceIndex, int nextSix, int sixRun)
    {
        CheckSeat(seat);
        SeatAt(seat).DiceIndex = diceIndex;
        SeatAt(seat).NextSix = nextSix;
        SeatAt(seat).SixRun = sixRun;
    }

    /// <summary>
    /// A seat's missed-turn tokens, as a saved board is restored. A seat restored with none left is still in the
    /// match; taking it out is <see cref="SeatLeft"/>'s work.
    /// </summary>
    public void SetTokens(int seat, int tokens)
    {
        CheckSeat(seat);
        if (tokens is < 0 or > byte.MaxValue) throw new ArgumentOutOfRangeException(nameof(tokens), tokens, "A seat holds 0 to 255 tokens.");
        SeatAt(seat).Tokens = (byte)tokens;
    }

    /// <summary>Whether the seat has captured, as a saved board is restored.</summary>
    public void SetCanEnterHome(int seat, bool value)
    {
        CheckSeat(seat);
        SeatAt(seat).CanEnterHome = value;
    }

    // ---- Copies and snapshots ----

    public Match Clone()
    {
        var copy = new Match();
        copy.CopyFrom(this);
        return copy;
    }

    /// <summary>Makes this match an exact copy of <paramref name="other"/>, without allocating.</summary>
    public void CopyFrom(Match other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Mode = other.Mode;
        Kind = other.Kind;
        SeatCount = other.SeatCount;
        CaptureToEnterHome = other.CaptureToEnterHome;
        TurnTime = other.TurnTime;
        Current = other.Current;
        Phase = other.Phase;
        LastRoll = other.LastRoll;
        SixesInTurn = other.SixesInTurn;
        ExtraRoll = other.ExtraRoll;
        TurnNumber = other.TurnNumber;
        Captures = other.Captures;
        Joints = other.Joints;
        Rolls = other.Rolls;
        random = other.random;
        arrivalClock = other.arrivalClock;
        placed = other.placed;
        clockRemaining = other.clockRemaining;
        clockDeadline = other.clockDeadline;
        clockRunning = other.clockRunning;
        seats = other.seats;
        pawns = other.pawns;
        places = other.places;
        squarePawns = other.squarePawns;
        pathSquares = other.pathSquares;
        seatEntries = other.seatEntries;
        joints = other.joints;
        movableMask = other.movableMask;
    }

    /// <summary>The snapshot's size for this match.</summary>
    public int SnapshotSize => HeaderSize + SeatCount * SeatSize + SeatCount * PawnsPerSeat * PawnSize;

    /// <summary>Writes the compact snapshot (version <see cref="SnapshotVersion"/>); returns the bytes written.</summary>
    public int WriteTo(Span<byte> into)
    {
        var size = SnapshotSize;
        if (into.Length < size) throw new ArgumentException($"A snapshot of this match takes {size} bytes.", nameof(into));
        var w = new SnapshotWriter(into);
        w.UInt16(SnapshotMagic);
        w.Byte(SnapshotVersion);
        w.Byte((byte)Mode);
        w.Byte((byte)Kind);
        w.Byte((byte)SeatCount);
        w.Byte(CaptureToEnterHome ? (byte)1 : (byte)0);
        w.Byte((byte)Current);
        w.Byte((byte)Phase);
        w.Byte((byte)LastRoll);
        w.Byte((byte)SixesInTurn);
        w.Byte(ExtraRoll ? (byte)1 : (byte)0);
        w.Byte((byte)placed);
        for (var i = 0; i < MaxSeats; i++) w.Byte((byte)places[i]);
        w.Int32(TurnNumber);
        w.Int32(arrivalClock);
        w.Int32(Captures);
        w.Int32(Joints);
        w.Int32(Rolls);
        w.UInt64(random.Seed);
        w.UInt64(random.Counter);
        w.Int64(TurnTime.Ticks);
        w.Int64(clockRemaining);
        w.Int64(clockDeadline);
        w.Byte(clockRunning ? (byte)1 : (byte)0);
        for (var s = 0; s < SeatCount; s++)
        {
            ref readonly var seat = ref SeatAt(s);
            w.Byte(seat.Corner);
            w.Byte(seat.Colour);
            w.Byte((byte)seat.Kind);
            w.Byte((byte)((seat.Left ? 1 : 0) | (seat.Finished ? 2 : 0) | (seat.CanEnterHome ? 4 : 0)));
            w.Byte(seat.FinishedPawns);
            w.Byte(seat.Tokens);
            w.Byte(seat.Place);
            w.Int32(seat.DiceIndex);
            w.Int32(seat.NextSix);
            w.Byte((byte)seat.SixRun);
        }
        for (var p = 0; p < SeatCount * PawnsPerSeat; p++)
        {
            ref readonly var pawn = ref PawnAt(p);
            w.Byte((byte)pawn.Position);
            w.Byte((byte)pawn.Partner);
            w.Byte(pawn.Main ? (byte)1 : (byte)0);
            w.Int32(pawn.Arrival);
        }
        return w.Written;
    }

    public byte[] ToSnapshot()
    {
        var bytes = new byte[SnapshotSize];
        WriteTo(bytes);
        return bytes;
    }

    /// <summary>Reads a snapshot written by <see cref="WriteTo"/>, checking that it describes a match the rules can reach.</summary>
    /// <exception cref="FormatException">The bytes are not a whole, sound snapshot; the reason says what is wrong.</exception>
    public static Match FromSnapshot(ReadOnlySpan<byte> bytes)
    {
        var r = new SnapshotReader(bytes);
        if (r.UInt16() != SnapshotMagic) throw new FormatException("Not a match snapshot.");
        var version = r.Byte();
        if (version != SnapshotVersion) throw new FormatException($"Snapshot version {version} is not known; this build reads version {SnapshotVersion}.");
        var m = new Match
        {
            Mode = Enumerated<MatchMode>(r.Byte(), "mode"),
            Kind = Enumerated<MatchKind>(r.Byte(), "kind"),
        };
        m.SeatCount = r.Byte();
        if (m.SeatCount is < 2 or > MaxSeats) throw new FormatException($"A match has 2 to 4 seats, not {m.SeatCount}.");
        m.CaptureToEnterHome = Flag(r.Byte(), "the home rule");
        m.Current = r.Byte();
        m.Phase = Enumerated<MatchPhase>(r.Byte(), "phase");
        m.LastRoll = r.Byte();
        m.SixesInTurn = r.Byte();
        m.ExtraRoll = Flag(r.Byte(), "the extra roll");
        m.placed = r.Byte();
        for (var i = 0; i < MaxSeats; i++) m.places[i] = (sbyte)r.Byte();
        m.TurnNumber = r.Int32();
        m.arrivalClock = r.Int32();
        m.Captures = r.Int32();
        m.Joints = r.Int32();
        m.Rolls = r.Int32();
        var seed = r.UInt64();
        m.random = new RollSource(seed, r.UInt64());
        m.TurnTime = TimeSpan.FromTicks(r.Int64());
        m.clockRemaining = r.Int64();
        m.clockDeadline = r.Int64();
        m.clockRunning = Flag(r.Byte(), "the clock");
        for (var s = 0; s < m.SeatCount; s++)
        {
            var corner = r.Byte();
            var colour = r.Byte();
            var kind = Enumerated<SeatKind>(r.Byte(), "seat kind");
            var flags = r.Byte();
            if (flags > 7) throw new FormatException($"Seat {s} has unknown flags {flags}.");
            m.SeatAt(s) = new SeatState
            {
                Corner = corner,
                Colour = colour,
                Kind = kind,
                Left = (flags & 1) != 0,
                Finished = (flags & 2) != 0,
                CanEnterHome = (flags & 4) != 0,
                FinishedPawns = r.Byte(),
                Tokens = r.Byte(),
                Place = r.Byte(),
                DiceIndex = r.Int32(),
                NextSix = r.Int32(),
                SixRun = r.Byte(),
            };
        }
        for (var p = 0; p < MaxPawns; p++) m.PawnAt(p) = new PawnState { Position = -1, Partner = -1, Square = NoSquare };
        for (var p = 0; p < m.SeatCount * PawnsPerSeat; p++)
        {
            var position = (sbyte)r.Byte();
            var partner = (sbyte)r.Byte();
            var main = Flag(r.Byte(), "a joint");
            var arrival = r.Int32();
            m.PawnAt(p) = new PawnState { Position = position, Partner = partner, Main = main, Arrival = arrival, Square = NoSquare };
        }
        if (r.Left != 0) throw new FormatException($"{r.Left} bytes follow the snapshot.");
        m.Validate();
        return m;
    }

    // ---- The rules ----

    private RollResult Apply(int value)
    {
        var mask = ApplyCore(value);
        if (mask < 0) return new RollResult(Current, value, 0, -1, true, Phase);
        return new RollResult(Current, value, mask, AutoPawn(Current, mask), false, Phase);
    }

    /// <summary>Applies a roll to the seat holding the turn; returns the pawns that may move, or -1 for a third six.</summary>
    private int ApplyCore(int value)
    {
        LastRoll = value;
        var sixes = value == 6 ? SixesInTurn + 1 : 0;
        SixesInTurn = sixes;
        if (sixes >= 3)
        {
            // A third six in a row forfeits the turn; the generator never draws one, but a roll given from outside may.
            ExtraRoll = false;
            Phase = MatchPhase.TurnOver;
            return -1;
        }
        var mask = Movable(Current, value);
        movableMask = mask;
        // A six gives another roll, unless it has nothing to move: then the turn passes.
        ExtraRoll = sixes > 0 && mask != 0;
        Phase = mask == 0 ? MatchPhase.TurnOver : MatchPhase.AwaitMove;
        return mask;
    }

    /// <summary>
    /// The roll generator of a seat's dice: no value that lands one of the seat's pawns on another of its own standing on
    /// an ordinary square (unless every value would), a six forced after a long wait, never a third six in a row.
    /// </summary>
    private int Draw(int seat)
    {
        var gaps = OwnGaps(seat);
        var count = BitOperations.PopCount((uint)gaps);
        ref var s = ref SeatAt(seat);
        // The source's seed and counter, and the dice's counters, in locals while the roll is drawn, written back once.
        var seed = random.Seed;
        var counter = random.Counter;
        int index = s.DiceIndex, nextSix = s.NextSix, run = s.SixRun;
        var v = RollSource.Range(seed, ref counter, 1, 7);
        if (count == 6) v = RollSource.Range(seed, ref counter, 1, 6);
        else
            while ((gaps & (1 << v)) != 0) v = RollSource.Range(seed, ref counter, 1, 7);

        // A six is forced once the dice has waited long enough, unless it would land a pawn on its own: then it waits
        // a roll more.
        if (v != 6 && index == nextSix)
        {
            if ((gaps & (1 << 6)) != 0) nextSix++;
            else v = 6;
        }
        if (v == 6)
        {
            nextSix = RollSource.Range(seed, ref counter, 15, 20);
            index = 0;
            if (++run >= 3)
            {
                // Never a third six in a row: a value above the largest gap instead, when there is one below 5.
                var largest = 31 - BitOperations.LeadingZeroCount((uint)gaps);
                v = count > 0 && largest <= 4 ? RollSource.Range(seed, ref counter, largest + 1, 6) : RollSource.Range(seed, ref counter, 1, 6);
                run = 0;
            }
        }
        else
        {
            run = 0;
        }
        random = new RollSource(seed, counter);
        s.DiceIndex = index + 1;
        s.NextSix = nextSix;
        s.SixRun = run;
        Rolls++;
        return v;
    }

    /// <summary>
    /// Bit g (1 to 6) is set when one of the seat's pawns on the board stands g entries behind another that is neither
    /// on a safe square nor home: a roll of g would land the first on the second.
    /// </summary>
    /// <remarks>
    /// Two pawns sharing such an entry would be a gap of 0, which no roll is. It would change no draw either: with a
    /// shared entry four pawns make at most four different gaps, never the six that change how the value is drawn.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int OwnGaps(int seat)
    {
        var first = PawnIndex(seat, 0);
        int p0 = PawnAt(first).Position, p1 = PawnAt(first + 1).Position, p2 = PawnAt(first + 2).Position, p3 = PawnAt(first + 3).Position;
        // The entries of the pawns in the way, as bits. A shift by the yard's -1 is a shift by 63, a bit never in the
        // way, so pawns in the yard add nothing; there are no branches on the positions, which are as good as random.
        var way = (1UL << p0 | 1UL << p1 | 1UL << p2 | 1UL << p3) & InTheWayEntries;
        // Bits 1 to 6 above each pawn's own entry; no entry lies beyond home, so nothing past the path comes in.
        var ahead = (way >> p0) | (way >> p1) | (way >> p2) | (way >> p3);
        return (int)ahead & 0b111_1110;
    }

    // The entries a pawn must not land on when another of its seat stands there: ordinary squares before home.
    private const ulong InTheWayEntries = ((1UL << HomeEntry) - 1) & ~SafeEntries;

    private int Movable(int seat, int roll)
    {
        if (joints == 0) return MovableWithoutJoints(seat, roll);
        var mask = 0;
        var first = PawnIndex(seat, 0);
        for (var k = 0; k < PawnsPerSeat; k++)
            if (CanMoveCore(first + k, roll)) mask |= 1 << k;
        return mask;
    }

    /// <summary>With no joint on the board nothing blocks: a pawn moves when its target is on its path and allowed.</summary>
    private int MovableWithoutJoints(int seat, int roll)
    {
        // A seat that must capture before entering its own entries stops short of them.
        var last = CaptureToEnterHome && !SeatAt(seat).CanEnterHome ? FirstOwnEntry - 1 : HomeEntry;
        // The four pawns at once, a byte each (entry + 1, 0 in the yard): subtracting from a byte whose top bit is set
        // leaves that bit set exactly when no borrow was taken, and no byte here borrows from the next.
        const uint Tops = 0x8080_8080u, Ones = 0x0101_0101u;
        var entries = seatEntries[seat & (MaxSeats - 1)];
        var onBoard = ((entries | Tops) - Ones) & Tops;
        var fits = (((uint)(last + 1 - roll) * Ones | Tops) - entries) & Tops;
        var fromYard = roll == 6 ? ~onBoard & Tops : 0;
        // The top bits, 7, 15, 23 and 31, gathered into bits 0 to 3 by one multiplication.
        return (int)((((fits & onBoard) | fromYard) >> 7) * 0x0102_0408u >> 24);
    }

    /// <summary>The pawn that moves without a choice: the only movable one, or a joint (through its pawn that is not main).</summary>
    private int AutoPawn(int seat, int mask)
    {
        var count = BitOperations.PopCount((uint)mask);
        if (count == 1) return BitOperations.TrailingZeroCount(mask);
        // Two pawns move by themselves only as a joint, and with none on the board there is nothing to look up.
        if (count != 2 || joints == 0) return -1;
        var last = 31 - BitOperations.LeadingZeroCount((uint)mask);
        ref readonly var pawn = ref PawnAt(PawnIndex(seat, last));
        if (pawn.Partner < 0) return -1;
        return pawn.Main ? pawn.Partner - PawnIndex(seat, 0) : last;
    }

    private bool CanMoveCore(int p, int roll)
    {
        ref readonly var pawn = ref PawnAt(p);
        int position = pawn.Position;
        if (position < 0) return roll == 6;
        var steps = roll;
        var inJoint = pawn.Partner >= 0;
        if (inJoint)
        {
            // A joint moves only with an even roll, by half of it.
            if ((roll & 1) != 0) return false;
            steps = roll >> 1;
        }
        var seat = p / PawnsPerSeat;
        var target = position + steps;
        if (joints > 0)
        {
            if (target < PathLength)
            {
                var square = PathSquareAt(seat, target);
                var on = SquareMask(square);
                if (BitOperations.PopCount(on) == 2 && PawnAt(FirstOn(on)).Partner >= 0)
                {
                    // Only a joint may land on a joint, and never on one of its own colour.
                    if (!inJoint) return false;
                    return FirstOn(on) / PawnsPerSeat != seat;
                }
            }
            for (var i = 1; i <= steps; i++)
            {
                var at = position + i;
                if (at >= PathLength) break;
                var square = PathSquareAt(seat, at);
                // A joint blocks every pawn's passage, its own colour's too.
                var on = SquareMask(square);
                if (BitOperations.PopCount(on) >= 2 && PawnAt(FirstOn(on)).Partner >= 0) return false;
            }
        }
        if (target > HomeEntry) return false;
        if (target >= FirstOwnEntry && CaptureToEnterHome && !SeatAt(seat).CanEnterHome) return false;
        return true;
    }

    private int Score(int p, int roll)
    {
        ref readonly var pawn = ref PawnAt(p);
        if (pawn.Position < 0) return roll == 6 ? 300 : 0;
        var seat = p / PawnsPerSeat;
        if (Mode == MatchMode.Quick && SeatAt(seat).CanEnterHome) return 500;
        var steps = pawn.Partner >= 0 ? roll / 2 : roll;
        var target = pawn.Position + steps;
        if (target == HomeEntry) return 1000;
        var onSafe = IsSafeEntry(pawn.Position);
        if (target >= PathLength) return onSafe ? -100 : 0;
        if (!onSafe && IsSafeEntry(target)) return 400;
        var there = SquareMask(PathSquareAt(seat, target));
        if (SeatPawns(there, seat) != 0) return 700;
        if (there != 0) return 500;
        return onSafe ? -100 : 0;
    }

    private MoveResult Execute(int p, int roll, bool regular)
    {
        var seat = SeatOf(p);
        ref readonly var pawn = ref PawnAt(p);
        int from = pawn.Position;
        var extra = regular ? ExtraRoll : roll == 6;
        if (from >= 0 && pawn.Partner >= 0) return ExecuteJoint(p, from, roll, regular, extra);
        int to;
        if (from < 0)
        {
            Unjoin(p);
            to = 0;
        }
        else
        {
            to = from + roll;
            Unregister(p);
        }
        var square = (int)PathSquareAt(seat, to);
        var on = Arrive(p, to, square);
        var captured = 0;
        var jointWith = -1;
        // Nothing happens on a safe square, and alone on its square the pawn has nobody to meet.
        if (on != 1 << p && !IsSafeUnchecked(square)) captured = Meet(seat, p, -1, square, ref extra, ref jointWith);
        return Settle(p, p, -1, from, to, captured, jointWith, dissolved: false, regular, extra);
    }

    /// <summary>The move of a joint: it walks half the roll, and dissolves on a safe square.</summary>
    private MoveResult ExecuteJoint(int p, int from, int roll, bool regular, bool extra)
    {
        var seat = SeatOf(p);
        var to = from + roll / 2;
        var arriving = MoveJoint(p, to, out var other);
        var square = (int)PawnAt(arriving).Square;
        var captured = 0;
        var jointWith = -1;
        var dissolved = false;
        if (IsSafeUnchecked(square))
        {
            // A joint dissolves on a safe square; nothing else happens there.
            Unjoin(arriving);
            dissolved = true;
        }
        else
        {
            Link(arriving, other);
            if (BitOperations.PopCount(SquareMask(square)) > 2) captured = Meet(seat, arriving, other, square, ref extra, ref jointWith);
        }
        return Settle(p, arriving, other, from, to, captured, jointWith, dissolved, regular, extra);
    }

    /// <summary>
    /// The end of a move once its pawns stand where they arrived: home, the seat finished and placed, the match over,
    /// the turn's next step, and the move's result.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private MoveResult Settle(int p, int arriving, int other, int from, int to, int captured, int jointWith, bool dissolved, bool regular, bool extra)
    {
        var seat = SeatOf(p);
        // Both pawns of a joint stand where it arrived.
        var home = to == HomeEntry;
        var finished = false;
        if (home)
        {
            ref var s = ref SeatAt(seat);
            s.FinishedPawns += (byte)(other >= 0 ? 2 : 1);
            if (s.FinishedPawns >= PawnsToFinish) finished = true;
            else extra = true;
        }

        var place = 0;
        var over = false;
        if (finished)
        {
            SeatAt(seat).Finished = true;
            place = PlaceSeat(seat);
            over = EndCheck();
        }
        if (over)
        {
            Phase = MatchPhase.GameOver;
        }
        else if (regular)
        {
            var again = extra && !finished;
            ExtraRoll = again;
            Phase = again ? MatchPhase.AwaitRoll : MatchPhase.TurnOver;
        }
        var partner = other < 0 ? -1 : arriving == p ? other : arriving;
        return new MoveResult(TurnNumber, seat, p, partner, from, to, captured, jointWith, dissolved, home, extra && !finished, finished, place, over);
    }

    /// <summary>
    /// The joint of pawn <paramref name="p"/> leaves together and lands together on entry <paramref name="to"/>: the partner
    /// lands first, then the pawn that was moved. Returns the main pawn, which arrives; the other is the pawn with it.
    /// </summary>
    private int MoveJoint(int p, int to, out int other)
    {
        var q = (int)PawnAt(p).Partner;
        Unregister(q);
        Unregister(p);
        SetPosition(q, to);
        Register(q);
        SetPosition(p, to);
        Register(p);
        var arriving = PawnAt(p).Main ? p : q;
        other = arriving == p ? q : p;
        return arriving;
    }

    /// <summary>
    /// The pawns that were on the square before the move, latest first: its own seat's join the arriving pawn in Master,
    /// the others' are captured. Returns the captured pawns.
    /// </summary>
    private int Meet(int seat, int arriving, int other, int square, ref bool extra, ref int jointWith)
    {
        var there = SquareMask(square) & ~(1 << arriving) & ~(other >= 0 ? 1 << other : 0);
        // One pawn there, as mostly: no order to find.
        if ((there & (there - 1)) == 0) return MeetOne(seat, arriving, BitOperations.TrailingZeroCount(there), square, ref extra, ref jointWith);
        Span<int> before = stackalloc int[MaxPawns];
        var n = InArrivalOrder(SquareMask(square), before);
        var captured = 0;
        for (var i = n - 1; i >= 0; i--)
        {
            var q = before[i];
            if (q == arriving || q == other || PawnAt(q).Square != square) continue;
            captured |= MeetOne(seat, arriving, q, square, ref extra, ref jointWith);
        }
        return captured;
    }

    /// <summary>The arriving pawn meets pawn <paramref name="q"/> on the square; returns q's bit when it is captured.</summary>
    private int MeetOne(int seat, int arriving, int q, int square, ref bool extra, ref int jointWith)
    {
        var owner = SeatOf(q);
        if (owner == seat)
        {
            if (Mode == MatchMode.Master && PawnAt(arriving).Partner < 0 && PawnAt(q).Partner < 0)
            {
                Link(arriving, q);
                jointWith = q;
                Joints++;
            }
            return 0;
        }
        // Two pawns of one colour are safe from capture, except in Master, where every pawn is taken.
        if (BitOperations.PopCount((uint)SeatPawns(SquareMask(square), owner)) != 1 && Mode != MatchMode.Master) return 0;
        extra = true;
        SeatAt(seat).CanEnterHome = true;
        Unjoin(q);
        Unregister(q);
        SetPosition(q, -1);
        Captures++;
        return 1 << q;
    }

    /// <summary>The board changed outside a move: the standing roll's movable pawns are found again.</summary>
    private void RefreshMovable() => movableMask = Phase == MatchPhase.AwaitMove ? Movable(Current, LastRoll) : 0;

    private void FillPaths()
    {
        // As SquareOf gives them, a square after the other: the track from the corner's start round to the square
        // before it, then the corner's own stretch and home.
        for (var s = 0; s < SeatCount; s++)
        {
            var corner = (int)SeatAt(s).Corner;
            var square = corner * CornerSpacing;
            for (var e = 0; e < TrackEntries; e++)
            {
                PathSquareAt(s, e) = (byte)square;
                square = square + 1 == TrackLength ? 0 : square + 1;
            }
            for (var e = TrackEntries; e < HomeEntry; e++) PathSquareAt(s, e) = (byte)(TrackLength + corner * StretchLength + e - TrackEntries);
            PathSquareAt(s, HomeEntry) = (byte)(TrackLength + Corners * StretchLength + corner);
        }
    }

    private void StartTurn(int seat)
    {
        Current = seat;
        Phase = MatchPhase.AwaitRoll;
        SixesInTurn = 0;
        ExtraRoll = false;
        LastRoll = 0;
        TurnNumber++;
        // A new turn holds a whole turn's time; it runs once the seat is shown its turn.
        clockRemaining = TurnTime.Ticks;
        clockRunning = false;
    }

    private bool RemoveSeat(int seat)
    {
        SeatAt(seat).Left = true;
        for (var k = 0; k < PawnsPerSeat; k++)
        {
            var p = PawnIndex(seat, k);
            Unjoin(p);
            if (PawnAt(p).Square != NoSquare) Unregister(p);
            SetPosition(p, -1);
        }
        RecountHome(seat);
        var over = EndCheck();
        if (!over && seat == Current) Phase = MatchPhase.TurnOver;
        RefreshMovable();
        return over;
    }

    private int PlaceSeat(int seat)
    {
        places[placed++] = (sbyte)seat;
        SeatAt(seat).Place = (byte)placed;
        return placed;
    }

    /// <summary>With one seat left playing, it takes the last place and the match is over; with none, it is over too.</summary>
    private bool EndCheck()
    {
        var active = 0;
        var last = -1;
        for (var s = 0; s < SeatCount; s++)
        {
            if (!SeatAt(s).Active) continue;
            active++;
            last = s;
        }
        if (active > 1) return false;
        if (last >= 0)
        {
            SeatAt(last).Finished = true;
            PlaceSeat(last);
        }
        Phase = MatchPhase.GameOver;
        clockRunning = false;
        return true;
    }

    private void RecountHome(int seat)
    {
        var home = 0;
        for (var k = 0; k < PawnsPerSeat; k++)
            if (PawnAt(PawnIndex(seat, k)).Position == HomeEntry) home++;
        SeatAt(seat).FinishedPawns = (byte)home;
    }

    private void SetPosition(int p, int position)
    {
        PawnAt(p).Position = (sbyte)position;
        PawnAt(p).Square = position < 0 ? NoSquare : PathSquareAt(SeatOf(p), position);
        SetEntry(p, position);
    }

    /// <summary>Keeps pawn <paramref name="p"/>'s byte of its seat's entries.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SetEntry(int p, int position)
    {
        ref var entries = ref seatEntries[SeatOf(p) & (MaxSeats - 1)];
        var shift = 8 * (p & (PawnsPerSeat - 1));
        entries = (entries & ~(0xFFu << shift)) | (uint)(position + 1) << shift;
    }

    /// <summary>
    /// Puts pawn <paramref name="p"/>, off every square, on entry <paramref name="position"/> of its path, which is
    /// <paramref name="square"/>, as the square's latest arrival. Returns the square's pawns, itself among them.
    /// </summary>
    /// <remarks>Nothing just written is read back: the values stay in locals.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Arrive(int p, int position, int square)
    {
        ref var pawn = ref PawnAt(p);
        pawn.Position = (sbyte)position;
        pawn.Square = (byte)square;
        pawn.Arrival = ++arrivalClock;
        SetEntry(p, position);
        ref var on = ref SquareMask(square);
        var now = on | 1 << p;
        on = (ushort)now;
        return now;
    }

    private void Register(int p)
    {
        PawnAt(p).Arrival = ++arrivalClock;
        SquareMask(PawnAt(p).Square) |= (ushort)(1 << p);
    }

    private void Unregister(int p)
    {
        SquareMask(PawnAt(p).Square) &= (ushort)~(1 << p);
        PawnAt(p).Square = NoSquare;
    }

    /// <summary>A seat's pawns among a square's mask, as bits 0 to 3.</summary>
    private static int SeatPawns(int on, int seat) => (on >> (PawnsPerSeat * seat)) & 0xF;

    /// <summary>The pawns of a square's mask in order of arrival, pawns that arrived alike by pawn number; returns how many.</summary>
    private int InArrivalOrder(int on, Span<int> into)
    {
        var k = 0;
        for (; on != 0; on &= on - 1)
        {
            var p = BitOperations.TrailingZeroCount(on);
            var at = k++;
            while (at > 0 && PawnAt(into[at - 1]).Arrival > PawnAt(p).Arrival)
            {
                into[at] = into[at - 1];
                at--;
            }
            into[at] = p;
        }
        return k;
    }

    /// <summary>The earliest arrival among a square's mask, of those alike the lowest pawn number.</summary>
    private int FirstOn(int on)
    {
        var first = BitOperations.TrailingZeroCount(on);
        for (on &= on - 1; on != 0; on &= on - 1)
        {
            var p = BitOperations.TrailingZeroCount(on);
            if (PawnAt(p).Arrival < PawnAt(first).Arrival) first = p;
        }
        return first;
    }

    private void Link(int main, int other)
    {
        if (PawnAt(main).Partner != other) joints++;
        PawnAt(main).Partner = (sbyte)other;
        PawnAt(main).Main = true;
        PawnAt(other).Partner = (sbyte)main;
        PawnAt(other).Main = false;
    }

    private void Unjoin(int p)
    {
        var q = PawnAt(p).Partner;
        if (q < 0) return;
        joints--;
        if (PawnAt(q).Partner == p)
        {
            PawnAt(q).Partner = -1;
            PawnAt(q).Main = false;
        }
        PawnAt(p).Partner = -1;
        PawnAt(p).Main = false;
    }

    private void RequirePhase(MatchPhase phase, string action)
    {
        if (Phase != phase)
            throw new MatchRuleException(Phase == MatchPhase.GameOver ? "The match is over." : $"Seat {Current} cannot {action} now: the turn is at {Phase}.");
    }

    // The checks are small enough to inline in every call; the throws, which build messages, stay out of line.
    private void CheckSeat(int seat)
    {
        if ((uint)seat >= (uint)SeatCount) ThrowSeat(seat);
    }

    private static void CheckPawn(int pawn)
    {
        if ((uint)pawn >= PawnsPerSeat) ThrowPawn(pawn);
    }

    private static void CheckRoll(int roll)
    {
        if ((uint)(roll - 1) >= 6) ThrowRoll(roll);
    }

    [DoesNotReturn]
    private void ThrowSeat(int seat) =>
        throw new ArgumentOutOfRangeException(nameof(seat), seat, $"The match has seats 0 to {SeatCount - 1}.");

    [DoesNotReturn]
    private static void ThrowPawn(int pawn) => throw new ArgumentOutOfRangeException(nameof(pawn), pawn, "A seat's pawns are 0 to 3.");

    [DoesNotReturn]
    private static void ThrowRoll(int roll) => throw new ArgumentOutOfRangeException(nameof(roll), roll, "A roll is 1 to 6.");

    private static T Enumerated<T>(byte value, string what) where T : struct, Enum
    {
        var e = (T)Enum.ToObject(typeof(T), value);
        return Enum.IsDefined(e) ? e : throw new FormatException($"Unknown {what} {value}.");
    }

    private static bool Flag(byte value, string what) =>
        value switch { 0 => false, 1 => true, _ => throw new FormatException($"The flag of {what} is {value}, not 0 or 1.") };

    /// <summary>Checks a read snapshot against what the rules can reach and rebuilds what follows from the pawns.</summary>
    private void Validate()
    {
        if (TurnTime <= TimeSpan.Zero) throw new FormatException("The turn time must be positive.");
        if ((uint)Current >= (uint)SeatCount) throw new FormatException($"The seat holding the turn, {Current}, is not a seat.");
        if (LastRoll > 6) throw new FormatException($"A roll of {LastRoll}.");
        if (SixesInTurn > 3) throw new FormatException($"{SixesInTurn} sixes in a turn.");
        if (Phase == MatchPhase.AwaitMove && LastRoll == 0) throw new FormatException("A move is awaited without a roll.");
        if (placed > SeatCount) throw new FormatException($"{placed} places among {SeatCount} seats.");
        var corners = 0;
        for (var s = 0; s < SeatCount; s++)
        {
            ref readonly var seat = ref SeatAt(s);
            if (seat.Corner >= Corners || seat.Colour >= Corners) throw new FormatException($"Seat {s} sits in corner {seat.Corner} with colour {seat.Colour}.");
            if ((corners & (1 << seat.Corner)) != 0) throw new FormatException($"Two seats sit in corner {seat.Corner}.");
            corners |= 1 << seat.Corner;
            if (seat.Left && seat.Finished) throw new FormatException($"Seat {s} both left and finished.");
            if (seat.Place > SeatCount) throw new FormatException($"Seat {s} has place {seat.Place}.");
            if (seat.SixRun > 2) throw new FormatException($"Seat {s}'s dice shows {seat.SixRun} sixes in a row.");
        }
        for (var i = 0; i < placed; i++)
        {
            var s = places[i];
            if ((uint)s >= (uint)SeatCount || SeatAt(s).Place != i + 1) throw new FormatException($"Place {i + 1} names seat {s}, whose place is not {i + 1}.");
        }
        for (var s = 0; s < SeatCount; s++)
            if (SeatAt(s).Place != 0 && places[SeatAt(s).Place - 1] != s) throw new FormatException($"Seat {s}'s place {SeatAt(s).Place} is not in the finishing order.");
        if (Phase != MatchPhase.GameOver && !SeatAt(Current).Active) throw new FormatException($"Seat {Current} holds the turn but does not play.");

        squarePawns = default;
        FillPaths();
        joints = 0;
        var pawnCount = SeatCount * PawnsPerSeat;
        for (var p = 0; p < pawnCount; p++)
        {
            ref var pawn = ref PawnAt(p);
            if (pawn.Position is < -1 or > HomeEntry) throw new FormatException($"Pawn {p} stands at {pawn.Position}.");
            if (pawn.Arrival < 0 || pawn.Arrival > arrivalClock) throw new FormatException($"Pawn {p} arrived at {pawn.Arrival}, after the clock's {arrivalClock}.");
            if (pawn.Partner >= 0)
            {
                var q = pawn.Partner;
                if (pawn.Main) joints++;
                if (q >= pawnCount || q == p || q / PawnsPerSeat != p / PawnsPerSeat || PawnAt(q).Partner != p
                    || PawnAt(q).Position != pawn.Position || pawn.Position < 0 || PawnAt(q).Main == pawn.Main)
                    throw new FormatException($"Pawn {p}'s joint with pawn {q} is not a joint.");
            }
            else if (pawn.Partner != -1 || pawn.Main)
            {
                throw new FormatException($"Pawn {p} names partner {pawn.Partner}.");
            }
            SetPosition(p, pawn.Position);
            if (pawn.Position < 0) continue;
            SquareMask(pawn.Square) |= (ushort)(1 << p);
        }
        for (var s = 0; s < SeatCount; s++)
        {
            var home = 0;
            for (var k = 0; k < PawnsPerSeat; k++)
                if (PawnAt(PawnIndex(s, k)).Position == HomeEntry) home++;
            if (SeatAt(s).FinishedPawns != home) throw new FormatException($"Seat {s} counts {SeatAt(s).FinishedPawns} pawns home and has {home}.");
        }
        if (Phase == MatchPhase.AwaitMove && Movable(Current, LastRoll) == 0) throw new FormatException("A move is awaited that no pawn can make.");
        RefreshMovable();
    }
}
