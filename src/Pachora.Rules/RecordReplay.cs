using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;

namespace Pachora.Rules;

/// <summary>
/// A recorded game played again on a match made from the record's setup, one event at a time: every roll is drawn
/// afresh from the revealed seed by the match's own generator, on the board as it then stands, and must be the roll the
/// record holds; every move must be legal. Stops at the first event that differs.
/// </summary>
public sealed class RecordReplay
{
    private int rolls;

    public RecordReplay(GameRecordFile record)
    {
        ArgumentNullException.ThrowIfNull(record);
        Record = record;
        Match = NewMatch(record);
    }

    public GameRecordFile Record { get; }

    /// <summary>The board after the events applied so far.</summary>
    public Match Match { get; private set; }

    /// <summary>Events applied so far.</summary>
    public int Position { get; private set; }

    /// <summary>Rolls drawn so far.</summary>
    public int Rolls => rolls;

    /// <summary>The first event that differs, once a step reached it; the replay stands before it.</summary>
    public RecordVerdict? Failure { get; private set; }

    public bool AtEnd => Position == Record.Events.Count;

    /// <summary>The match the record's game started as: its mode, seats, first seat and seed, as the room set it up.</summary>
    public static Match NewMatch(GameRecordFile record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var count = record.Seats.Count;
        return new Match(new MatchSetup
        {
            Mode = record.Mode,
            Kind = MatchKind.Online,
            Seats = [.. record.Seats.Select((s, i) => new SeatSetup(MatchSetup.CornerOf(i, count), MatchSetup.CornerOf(i, count), s.Kind))],
            FirstSeat = record.FirstSeat,
            Seed = SeedOf(record),
        });
    }

    public static ulong SeedOf(GameRecordFile record) => ulong.Parse(record.Seed, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);

    /// <summary>SHA-256 of the seed's 8 bytes, little-endian, as lowercase hex: what the room published at the start.</summary>
    public static string HashOf(ulong seed)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(bytes, seed);
        return Convert.ToHexStringLower(SHA256.HashData(bytes));
    }

    /// <summary>Applies the next event; false at the end or when it differs (then <see cref="Failure"/> says how).</summary>
    public bool Step()
    {
        if (Failure is not null || AtEnd) return false;
        var i = Position;
        var e = Record.Events[i];
        var m = Match;
        string? wrong = null;
        if (m.IsOver) wrong = "the game was already over";
        else if ((uint)e.Seat >= (uint)m.SeatCount) wrong = $"seat {e.Seat} is not one of the {m.SeatCount} seats";
        else switch (e.Kind)
        {
            case RecordEventKind.Roll:
                if (m.Phase != MatchPhase.AwaitRoll || m.Current != e.Seat)
                {
                    wrong = $"seat {e.Seat} may not roll now ({Standing(m)})";
                    break;
                }
                var roll = m.Roll();
                rolls++;
                if (roll.Value != e.Value)
                {
                    Failure = new RecordVerdict(false, $"roll {rolls} (event {i + 1}, seat {e.Seat}): the seed gives {roll.Value}, the record says {e.Value}", i, rolls, roll.Value, e.Value);
                    return false;
                }
                break;
            case RecordEventKind.Move:
                if (m.Phase != MatchPhase.AwaitMove || m.Current != e.Seat || e.Value != m.LastRoll)
                    wrong = $"seat {e.Seat} may not move with a {e.Value} now ({Standing(m)})";
                else if (e.Pawn is < 0 or >= Match.PawnsPerSeat || !m.CanMove(e.Seat, e.Pawn, e.Value))
                    wrong = $"pawn {e.Pawn} of seat {e.Seat} cannot move with a {e.Value}: an illegal move";
                else m.Move(e.Pawn);
                break;
            case RecordEventKind.TimeOut:
                if (m.Current != e.Seat)
                {
                    wrong = $"seat {e.Seat} does not hold the turn ({Standing(m)})";
                    break;
                }
                var t = m.TimeOut();
                if (t.TokensLeft != e.Value) wrong = $"seat {e.Seat} has {t.TokensLeft} tokens left, the record says {e.Value}";
                break;
            case RecordEventKind.Turn:
                if (m.Phase != MatchPhase.TurnOver)
                {
                    wrong = $"the turn of seat {m.Current} is not over ({Standing(m)})";
                    break;
                }
                var next = m.PassTurn();
                if (next != e.Seat) wrong = $"the turn passes to seat {next}, the record says seat {e.Seat}";
                break;
            default:
                m.SeatLeft(e.Seat);
                break;
        }
        if (wrong is not null)
        {
            Failure = new RecordVerdict(false, $"event {i + 1} ({e}): {wrong}", i);
            return false;
        }
        Position++;
        return true;
    }

    /// <summary>Plays the record again from the start up to <paramref name="position"/> events, or its first difference.</summary>
    public void Seek(int position)
    {
        position = Math.Clamp(position, 0, Record.Events.Count);
        if (position < Position || Failure is not null)
        {
            Match = NewMatch(Record);
            Position = 0;
            rolls = 0;
            Failure = null;
        }
        while (Position < position && Step())
        {
        }
    }

    /// <summary>The places as the room decides them at the end: the places reached, then the seats that left, in seat order.</summary>
    public static int[] PlacesOf(Match m)
    {
        var places = new List<int>();
        foreach (var s in m.Places) places.Add(s);
        for (var s = 0; s < m.SeatCount; s++)
            if (!places.Contains(s)) places.Add(s);
        return [.. places];
    }

    /// <summary>
    /// Checks a record whole: the revealed seed against the hash published at the start, then every event in order on
    /// a fresh match, then the places.
    /// </summary>
    public static RecordVerdict Verify(GameRecordFile record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var hash = HashOf(SeedOf(record));
        if (hash != record.SeedSha256)
            return new RecordVerdict(false, $"the seed {record.Seed} is not the one the room committed to: its SHA-256 is {hash}, the published hash {record.SeedSha256}");
        var replay = new RecordReplay(record);
        while (replay.Step())
        {
        }
        if (replay.Failure is { } failure) return failure;
        var m = replay.Match;
        if (!m.IsOver)
            return new RecordVerdict(false, $"the record ends after event {record.Events.Count} before the game does", record.Events.Count);
        var places = PlacesOf(m);
        if (!places.SequenceEqual(record.Places))
            return new RecordVerdict(false, $"the places differ: the replay gives {string.Join(", ", places)}, the record says {string.Join(", ", record.Places)}", record.Events.Count);
        var bots = Enumerable.Range(0, record.Seats.Count).Where(s => record.Seats[s].Kind == SeatKind.Bot).ToList();
        var seats = bots.Count == 0 ? $"{record.Seats.Count} seats, no bots"
            : $"{record.Seats.Count} seats, {(bots.Count == 1 ? "seat" : "seats")} {string.Join(", ", bots)} {(bots.Count == 1 ? "a bot" : "bots")}";
        return new RecordVerdict(true, $"{record.Mode} game, {seats}: all {replay.Rolls} rolls come from the committed seed, {record.Events.Count} events legal, winner seat {places[0]}");
    }

    private static string Standing(Match m) => m.Phase switch
    {
        MatchPhase.AwaitRoll => $"seat {m.Current} is to roll",
        MatchPhase.AwaitMove => $"seat {m.Current} is to move with a {m.LastRoll}",
        MatchPhase.TurnOver => $"the turn of seat {m.Current} is over",
        _ => "the game is over",
    };
}
