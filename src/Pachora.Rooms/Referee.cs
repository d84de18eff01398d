using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Pachora.Protocol;
using Pachora.Rules;

namespace Pachora.Rooms;

/// <summary>
/// The room's judge of its game. It keeps the game's match from the seats and the first player, and lets an event
/// through only when the match agrees: the sender holds the seat it names and the turn, and the action is legal now.
/// It draws every roll, plays the bot seats, times out a turn nobody plays, decides the places and hands a paid
/// game's result on. The rules themselves are the match's alone.
/// </summary>
public sealed class Referee
{
    private const int MaxLogLines = 20_000;
    private const int MaxChatLength = 200;

    // A player's chat and emoji: at most this many in any window of this many seconds.
    private const int ChatBurst = 5;
    private const double ChatWindowSeconds = 10;

    // Each actor's last chat times, oldest first (at most ChatBurst of them).
    private readonly Dictionary<int, Queue<DateTimeOffset>> _chatTimes = [];

    private readonly Room _room;
    private readonly RefereeOptions _options;
    private readonly Func<ulong> _seeds;
    private readonly ILogger _log;
    private readonly List<string> _record = [];
    private bool _botsRequested;
    private Match? _match;
    private string[] _seatIds = [];
    private int[] _seatActors = [];
    private string?[] _seatUsers = [];
    private ulong _seed;
    private byte[] _seedHash = [];
    private long _lastStamp;
    private BotStep _botStep;
    private DateTimeOffset? _botDue;
    private RollResult _botRoll;
    private DateTimeOffset? _turnDeadline;

    internal Referee(Room room, RefereeOptions options, Func<ulong> seeds, ILogger log)
    {
        _room = room;
        _options = options;
        _seeds = seeds;
        _log = log;
    }

    /// <summary>The game's match once it started; the referee alone changes it.</summary>
    public Match? Match => _match;

    public IReadOnlyList<string> SeatIds => _seatIds;

    public bool IsOver => _match?.IsOver == true;

    /// <summary>The game's record: every roll, move, time-out, turn and departure, in order.</summary>
    public IReadOnlyList<string> Record => _record;

    public ulong Seed => _seed;

    /// <summary>The start of the game for a joiner or rejoiner, after the room's snapshot; null before the start.</summary>
    internal Func<long, ServerMessage>? Started { get; private set; }

    internal DateTimeOffset? NextDue => _botDue is { } bot && _turnDeadline is { } turn ? (bot < turn ? bot : turn) : _botDue ?? _turnDeadline;

    /// <summary>The seat an actor holds, or -1.</summary>
    public int SeatOf(int actor) => Array.IndexOf(_seatActors, actor);

    // ---- What the room's properties say of the game ----

    private string? MatchKey => _room.Properties.GetValueOrDefault("m") as string;

    private bool IsPrivate => MatchKey is null && _room.Properties.ContainsKey("pc");

    /// <summary>The entry fee: the digits that end the match key, or the private room's "pc".</summary>
    public int Fee
    {
        get
        {
            if (MatchKey is { } key)
            {
                var digits = key.Length - key.AsSpan().LastIndexOfAnyExcept("0123456789") - 1;
                return digits > 0 && int.TryParse(key.AsSpan(key.Length - digits), NumberStyles.None, CultureInfo.InvariantCulture, out var fee) ? fee : 0;
            }
            return _room.Properties.GetValueOrDefault("pc") is int pc && pc > 0 ? pc : 0;
        }
    }

    public MatchMode Mode
    {
        get
        {
            var name = MatchKey ?? _room.Properties.GetValueOrDefault("mode") as string ?? "";
            foreach (var mode in Enum.GetValues<MatchMode>())
                if (name.StartsWith(mode.ToString(), StringComparison.Ordinal)) return mode;
            return MatchMode.Classic;
        }
    }

    // ---- Events from actors ----

    /// <summary>Checks an actor's event and carries it out; answers why it was refused, or null.</summary>
    internal string? Check(int actor, RaiseEvent e) => e.Code switch
    {
        EventCodes.StartGame or EventCodes.BeginPrivateGame => Start(actor, e),
        EventCodes.StartWithBots => StartWithBots(actor, e),
        EventCodes.SendingTime => SendingTime(actor, e),
        EventCodes.GameInit => MasterSignal(actor, e),
        EventCodes.SendChatMessage or EventCodes.SendChatEmojiMessage => Chat(actor, e),
        EventCodes.DiceRoll or EventCodes.PawnMove or EventCodes.TurnLost or EventCodes.NextPlayerTurn or EventCodes.FinishedGame =>
            GameEvent(actor, e.Code, e.Content),
        _ => "the room does not relay this event code",
    };

    /// <summary>A game event: its text read whole by the one decoder first, then checked against the match.</summary>
    private string? GameEvent(int actor, byte code, object? content)
    {
        if (!PeerEvents.TryDecode(code, content, _match?.SeatCount ?? PeerEvents.MaxSeats, out var message, out var reason)) return reason;
        return message switch
        {
            DiceRoll roll => RollAsked(actor, roll),
            PawnMove move => MoveMade(actor, move, content),
            TurnLost lost => TokenLost(actor, lost, content),
            NextPlayerTurn turn => TurnEnded(actor, turn, content),
            FinishedGame finished => Finished(actor, finished, content),
            _ => "the room does not relay this event code",
        };
    }

    private string? Start(int actor, RaiseEvent e)
    {
        if (actor != _room.Master) return "only the master client starts the game";
        if (e.Content is not null) return "the start carries no content";
        var isPrivate = e.Code == EventCodes.BeginPrivateGame;
        if (isPrivate != IsPrivate) return isPrivate ? "the room is not a private room" : "a private room starts with its own event";
        if (_match is not null)
        {
            // The master may send its start twice; the devices ignore the second, the game goes on.
            _room.Relay(actor, e.Code, null, Receivers.Others, cache: false);
            return null;
        }
        var people = _room.ActiveActors;
        if (people.Count < 1) return "nobody is in the room";
        int seats;
        if (isPrivate) seats = people.Count >= 2 ? people.Count : 0;
        else seats = people.Count == _room.MaxPlayers || (_botsRequested && people.Count < _room.MaxPlayers) ? _room.MaxPlayers : 0;
        if (seats is < 2 or > Rules.Match.MaxSeats) return "the room's seats are not full";

        var ids = Protocol.SeatIds.Of(people, seats);
        _seatIds = [.. ids];
        _seatActors = [.. ids.Select(id => Protocol.SeatIds.IsBot(id) ? 0 : int.Parse(id, NumberStyles.None, CultureInfo.InvariantCulture))];
        _seatUsers = [.. _seatActors.Select(a => a == 0 ? null : _room.UserOf(a))];
        var first = _room.Properties.GetValueOrDefault("fp") is int fp && fp >= 0 && fp < seats ? fp : 0;
        _seed = _seeds();
        Span<byte> seedBytes = stackalloc byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(seedBytes, _seed);
        _seedHash = SHA256.HashData(seedBytes);
        _match = new Match(new MatchSetup
        {
            Mode = Mode,
            Kind = MatchKind.Online,
            Seats = [.. Enumerable.Range(0, seats).Select(s => new SeatSetup(MatchSetup.CornerOf(s, seats), MatchSetup.CornerOf(s, seats),
                _seatActors[s] == 0 ? SeatKind.Bot : SeatKind.Person))],
            FirstSeat = first,
            Seed = _seed,
            TurnTime = TimeSpan.FromSeconds(_options.TurnSeconds),
        });
        Note($"start {Mode} seats {string.Join(',', _seatIds)} first {first}");
        _room.Relay(actor, e.Code, null, Receivers.Others, cache: false);
        var hash = _seedHash;
        var seatIds = _seatIds;
        Started = seq => new GameStarted(seq, hash, seatIds, first);
        _room.ToAll(Started);
        RoomLog.GameStarted(_log, _room.Name, seats, Convert.ToHexStringLower(_seedHash));
        BeginTurn(_room.Time.GetUtcNow());
        return null;
    }

    private string? StartWithBots(int actor, RaiseEvent e)
    {
        if (actor != _room.Master) return "only the master client seats bots";
        if (e.Content is not null) return "the event carries no content";
        if (_match is not null) return "the game has started";
        if (IsPrivate) return "a private room has no bots";
        if (Fee > _options.BotFeeLimit) return "a room with this fee waits for people";
        if (_room.Time.GetUtcNow() - _room.CreatedAt < TimeSpan.FromSeconds(_options.BotWaitSeconds)) return "the room has not waited for people long enough";
        _botsRequested = true;
        _room.Relay(actor, e.Code, null, Receivers.Others, cache: false);
        return null;
    }

    private string? SendingTime(int actor, RaiseEvent e)
    {
        if (actor != _room.Master) return "only the master client sends the waiting time";
        if (e.Content is not float[] { Length: 1 } time || !float.IsFinite(time[0]) || time[0] is < 0 or > 600) return "the waiting time is one number of seconds";
        _room.Relay(actor, e.Code, e.Content, Receivers.Others, cache: false);
        return null;
    }

    private string? MasterSignal(int actor, RaiseEvent e)
    {
        if (actor != _room.Master) return "only the master client sends this event";
        if (e.Content is not null) return "the event carries no content";
        _room.Relay(actor, e.Code, null, Receivers.Others, cache: false);
        return null;
    }

    private string? Chat(int actor, RaiseEvent e)
    {
        if (e.Content is not string text || text.Length > MaxChatLength + 16) return "a chat message is a short text";
        if (!PeerEvents.TryDecode(e.Code, text, out var message, out var reason)) return reason;
        var (line, sender) = message switch
        {
            SendChatMessage c => (c.Message, c.Sender),
            SendChatEmojiMessage c => ("", c.Sender),
            _ => ("", ""),
        };
        if (sender != Protocol.SeatIds.OfActor(actor)) return "a chat message names its own sender";
        if (line.AsSpan().ContainsAny(ControlChars)) return "a chat message has no control characters";
        if (!ChatAllowed(actor)) return "too many chat messages: wait a few seconds";
        _room.Relay(actor, e.Code, text, Receivers.Others, cache: false);
        return null;
    }

    /// <summary>A player may say a few things in a row, then waits: the room floods nobody.</summary>
    private bool ChatAllowed(int actor)
    {
        var now = _room.Time.GetUtcNow();
        if (!_chatTimes.TryGetValue(actor, out var times)) _chatTimes[actor] = times = new Queue<DateTimeOffset>(ChatBurst);
        while (times.Count > 0 && now - times.Peek() >= TimeSpan.FromSeconds(ChatWindowSeconds)) times.Dequeue();
        if (times.Count >= ChatBurst) return false;
        times.Enqueue(now);
        return true;
    }

    private static readonly System.Buffers.SearchValues<char> ControlChars =
        System.Buffers.SearchValues.Create([.. Enumerable.Range(0, 32).Select(c => (char)c), (char)127]);

    private string? RollAsked(int actor, DiceRoll asked)
    {
        if (TurnHolder(actor, asked.Seat) is { } refusal) return refusal;
        var m = _match!;
        if (m.Phase != MatchPhase.AwaitRoll) return "the dice is not to be rolled now";
        // The value asked for is not used: the room's match draws it.
        var roll = m.Roll();
        Note(RecordLines.Roll(roll.Seat, roll.Value));
        _room.Relay(actor, EventCodes.DiceRoll, PeerEvents.Encode(new DiceRoll(roll.Value, roll.Seat, asked.Stamp)), Receivers.All, cache: true);
        Acted();
        return null;
    }

    private string? MoveMade(int actor, PawnMove asked, object? content)
    {
        if (TurnHolder(actor, asked.Seat) is { } refusal) return refusal;
        var m = _match!;
        if (m.Phase != MatchPhase.AwaitMove) return "no roll waits for a move";
        if (asked.Roll != m.LastRoll) return "the move's roll is not the roll the room drew";
        if (!m.CanMove(asked.Seat, asked.Pawn, m.LastRoll)) return "that pawn cannot move with this roll";
        var move = m.Move(asked.Pawn);
        Note(RecordLines.Move(move.Seat, asked.Pawn, m.LastRoll));
        _room.Relay(actor, EventCodes.PawnMove, content, Receivers.Others, cache: true);
        if (move.GameOver) End();
        else Acted();
        return null;
    }

    private string? TokenLost(int actor, TurnLost asked, object? content)
    {
        if (TurnHolder(actor, asked.Seat) is { } refusal) return refusal;
        var m = _match!;
        var tokens = m.Seat(asked.Seat).Tokens;
        if (tokens == 0 || asked.Token != tokens - 1) return "the token is not the seat's last one";
        var t = m.TimeOut();
        Note(RecordLines.TimeOut(t.Seat, t.TokensLeft));
        _room.Relay(actor, EventCodes.TurnLost, content, Receivers.Others, cache: true);
        AfterTimeOut(t);
        return null;
    }

    private string? TurnEnded(int actor, NextPlayerTurn asked, object? content)
    {
        if (TurnHolder(actor, asked.Seat) is { } refusal) return refusal;
        var m = _match!;
        if (m.Phase != MatchPhase.TurnOver) return "the turn is not over";
        var next = m.PassTurn();
        Note(RecordLines.Turn(next));
        _room.Relay(actor, EventCodes.NextPlayerTurn, content, Receivers.Others, cache: true);
        BeginTurn(_room.Time.GetUtcNow());
        return null;
    }

    private string? Finished(int actor, FinishedGame asked, object? content)
    {
        if (_match is not { } m) return "no game is being played";
        if (asked.Actor != actor) return "a finish names its own sender";
        var seat = SeatOf(actor);
        if (seat < 0) return "the sender holds no seat";
        if (m.Seat(seat).Place == 0) return "the room has not placed this seat";
        _room.Relay(actor, EventCodes.FinishedGame, content, Receivers.Others, cache: true);
        return null;
    }

    /// <summary>Refuses unless a game runs, the seat exists, the sender holds it, and it holds the turn.</summary>
    private string? TurnHolder(int actor, int seat)
    {
        if (_match is not { } m) return "no game is being played";
        if (m.IsOver) return "the game is over";
        if (seat < 0 || seat >= m.SeatCount) return "no such seat";
        if (_seatActors[seat] != actor) return $"seat {seat} is not the sender's";
        if (m.Current != seat) return "it is not the sender's turn";
        return null;
    }

    // ---- Departures ----

    /// <summary>An actor left the room for good: its seat leaves the game, as every device takes it.</summary>
    internal void ActorLeft(int actor)
    {
        if (_match is not { IsOver: false } m) return;
        var seat = SeatOf(actor);
        if (seat < 0 || !m.Seat(seat).Active) return;
        var held = m.Current == seat;
        var over = m.SeatLeft(seat);
        Note($"left {seat}");
        if (over)
        {
            End();
            return;
        }
        if (held && m.Phase == MatchPhase.TurnOver)
        {
            // The devices pass the turn on by themselves when its holder leaves.
            Note(RecordLines.Turn(m.PassTurn()));
            BeginTurn(_room.Time.GetUtcNow());
        }
    }

    // ---- The room's own steps: bots and time-outs ----

    internal void Tick(DateTimeOffset now)
    {
        for (var steps = 0; steps < 10_000 && _match is { IsOver: false }; steps++)
        {
            if (_botDue is { } bot && bot <= now && (_turnDeadline is not { } d0 || bot <= d0)) BotAct(bot);
            else if (_turnDeadline is { } deadline && deadline <= now) TimeOutTurn(deadline);
            else break;
        }
    }

    private void BeginTurn(DateTimeOffset now)
    {
        _botDue = null;
        _turnDeadline = null;
        if (_match is not { IsOver: false } m) return;
        if (_seatActors[m.Current] == 0)
        {
            _botStep = BotStep.Roll;
            _botDue = now + TimeSpan.FromSeconds(_options.BotRollDelaySeconds);
        }
        else _turnDeadline = now + TimeSpan.FromSeconds(_options.TurnSeconds + _options.TurnGraceSeconds);
    }

    private void Acted()
    {
        if (_turnDeadline is not null) _turnDeadline = _room.Time.GetUtcNow() + TimeSpan.FromSeconds(_options.TurnSeconds + _options.TurnGraceSeconds);
    }

    private void BotAct(DateTimeOffset at)
    {
        var m = _match!;
        var seat = m.Current;
        switch (_botStep)
        {
            case BotStep.Roll:
                _botRoll = m.Roll();
                Note(RecordLines.Roll(seat, _botRoll.Value));
                _room.Relay(0, EventCodes.DiceRoll, PeerEvents.Encode(new DiceRoll(_botRoll.Value, seat, NextStamp(at))), Receivers.All, cache: true);
                _botStep = m.Phase == MatchPhase.AwaitMove ? BotStep.Move : BotStep.Pass;
                _botDue = at + TimeSpan.FromSeconds(m.Phase == MatchPhase.AwaitMove ? _options.BotMoveDelaySeconds : _options.BotSettleSeconds);
                break;
            case BotStep.Move:
                var pawn = m.BotChoice(_botRoll);
                var move = m.Move(pawn);
                Note(RecordLines.Move(seat, pawn, _botRoll.Value));
                _room.Relay(0, EventCodes.PawnMove, PeerEvents.Encode(new PawnMove(pawn, seat, _botRoll.Value, NextStamp(at))), Receivers.All, cache: true);
                if (move.GameOver)
                {
                    End();
                    return;
                }
                _botStep = m.Phase == MatchPhase.AwaitRoll ? BotStep.Roll : BotStep.Pass;
                _botDue = at + TimeSpan.FromSeconds(move.Hops * _options.BotHopSeconds + _options.BotSettleSeconds);
                break;
            default:
                PassByRoom(seat, at);
                break;
        }
    }

    private void TimeOutTurn(DateTimeOffset at)
    {
        var m = _match!;
        var t = m.TimeOut();
        Note(RecordLines.TimeOut(t.Seat, t.TokensLeft));
        RoomLog.TimedOut(_log, _room.Name, t.Seat);
        _room.Relay(0, EventCodes.TurnLost, PeerEvents.Encode(new TurnLost(t.Seat, t.TokensLeft, NextStamp(at))), Receivers.All, cache: true);
        if (t.GameOver) End();
        else if (m.Phase == MatchPhase.TurnOver) PassByRoom(t.Seat, at);
        else BeginTurn(at);
    }

    private void AfterTimeOut(TimeOutResult t)
    {
        if (t.GameOver) End();
        else if (t.SeatOut && _match!.Phase == MatchPhase.TurnOver)
            // The seat is out of the game: its device will not end its turn, so the room does.
            PassByRoom(t.Seat, _room.Time.GetUtcNow());
        else Acted();
    }

    /// <summary>The room ends a turn for a seat that will not (a bot, a time-out) and tells every device.</summary>
    private void PassByRoom(int seat, DateTimeOffset at)
    {
        var next = _match!.PassTurn();
        Note(RecordLines.Turn(next));
        _room.Relay(0, EventCodes.NextPlayerTurn, PeerEvents.Encode(new NextPlayerTurn(seat, NextStamp(at))), Receivers.All, cache: true);
        BeginTurn(at);
    }

    private long NextStamp(DateTimeOffset at) => _lastStamp = Math.Max(_lastStamp + 1, at.UtcTicks);

    // ---- The end ----

    private void End()
    {
        var m = _match!;
        _botDue = null;
        _turnDeadline = null;
        var places = new List<int>();
        foreach (var s in m.Places) places.Add(s);
        for (var s = 0; s < m.SeatCount; s++)
            if (!places.Contains(s)) places.Add(s);
        Note($"places {string.Join(',', places)}");
        var seed = _seed;
        _room.ToAll(seq => new GameEnded(seq, places, seed));
        _room.Outbox.PresenceChanged = true;
        RoomLog.GameEnded(_log, _room.Name, string.Join(',', places));
        if (Fee <= 0) return;
        _room.Outbox.Reports.Add(new GameReport(
            _room.Name,
            Fee,
            Mode.ToString(),
            [.. Enumerable.Range(0, m.SeatCount).Select(s => new SeatReport(_seatIds[s], _seatUsers[s], _seatActors[s] == 0))],
            places,
            _seed.ToString("x16", CultureInfo.InvariantCulture),
            Convert.ToHexStringLower(_seedHash),
            [.. _record]));
    }

    private void Note(string line)
    {
        if (_record.Count < MaxLogLines) _record.Add(line);
    }
}
