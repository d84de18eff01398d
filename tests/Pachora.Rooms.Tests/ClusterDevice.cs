using System.Net.WebSockets;
using Pachora.Protocol;
using Pachora.Rules;

namespace Pachora.Rooms.Tests;

/// <summary>
/// A headless device playing one room over the room protocol as an honest client does: it follows the board on its own
/// copy of the match from what it is sent, rolls, moves its first movable pawn and ends its turn. When its connection
/// goes it tries the next node of its list, rejoins its room, and builds its board again from the room's snapshot.
/// </summary>
public sealed class ClusterDevice(string token, int firstNode, int nodeCount, Func<int, PipeSocket?> connect)
{
    private readonly byte[] _buffer = new byte[64 * 1024];
    private int _node = firstNode;
    private WebSocket? _socket;
    private int _actor;
    private int _seat = -1;
    private bool _awaitingRoll;
    private bool _settling;
    private long _stamp = 638_000_000_000_000_000;

    public string Token => token;

    public string? RoomName { get; private set; }

    public Match? Board { get; private set; }

    /// <summary>The dice values the room sent, in order since the game's start.</summary>
    public List<int> Rolls { get; } = [];

    public GameEnded? Ended { get; private set; }

    /// <summary>The node this device is connected to now.</summary>
    public int Node => _node;

    public int Reconnects { get; private set; }

    public List<string> Refusals { get; } = [];

    /// <summary>Where the device stands, for a failure's message.</summary>
    public override string ToString() =>
        $"{token}@{_node} reconnects {Reconnects} rolls {Rolls.Count} seat {_seat} actor {_actor} phase {Board?.Phase} current {Board?.Current} " +
        $"awaiting {_awaitingRoll} ended {Ended is not null} refused [{string.Join(" | ", Refusals)}]\n  seen: {string.Join("\n  ", _seen)}";

    private readonly Queue<string> _seen = new();

    public async Task ConnectAsync(CancellationToken cancellation)
    {
        for (var tried = 0; tried < nodeCount; tried++, _node = (_node + 1) % nodeCount)
        {
            if (connect(_node) is not { } pipe) continue;
            _socket = pipe.Client;
            await SendAsync(new Hello("pachora-test", "1", token), cancellation);
            var answer = await ReceiveAsync(cancellation);
            if (answer is Welcome) return;
            Refusals.Add("hello: " + answer);
        }
        throw new InvalidOperationException("no room node answers; refused before: " + string.Join(" | ", Refusals));
    }

    public async Task CreateAsync(string name, CancellationToken cancellation)
    {
        RoomName = name;
        await SendAsync(new CreateRoom(name, 2, 120_000, true, true, new Dictionary<string, object?> { ["m"] = "ClassicTwoPlayer10", ["fp"] = 0 }, ["m"],
            new Dictionary<string, object?>()), cancellation);
        await UntilAsync<RoomJoined>(cancellation);
    }

    public async Task JoinAsync(string name, CancellationToken cancellation)
    {
        RoomName = name;
        await SendAsync(new JoinRoom(name, new Dictionary<string, object?>()), cancellation);
        await UntilAsync<RoomJoined>(cancellation);
    }

    /// <summary>Sends a create, join, random join or rejoin and reads up to the answer: the room's snapshot or the refusal.</summary>
    public async Task<ServerMessage> EnterAsync(ClientMessage message, CancellationToken cancellation)
    {
        if (message is CreateRoom { Name: { } created }) RoomName = created;
        await SendAsync(message, cancellation);
        while (true)
        {
            var answer = await ReceiveAsync(cancellation) ?? throw new WebSocketException("closed");
            if (answer is JoinFailed) return answer;
            Apply(answer);
            if (answer is RoomJoined joined)
            {
                RoomName = joined.Name;
                return answer;
            }
        }
    }

    /// <summary>Reads until a frame of this kind comes; frames before it are applied as they come.</summary>
    public Task<T> WaitForAsync<T>(CancellationToken cancellation) where T : ServerMessage => UntilAsync<T>(cancellation);

    public Task SendFrameAsync(ClientMessage message, CancellationToken cancellation) => SendAsync(message, cancellation);

    /// <summary>Connects again through the given node, the old connection left as it is.</summary>
    public Task MoveToAsync(int node, CancellationToken cancellation)
    {
        _node = node;
        return ConnectAsync(cancellation);
    }

    public int Actor => _actor;

    public Task StartAsync(CancellationToken cancellation) =>
        SendAsync(new RaiseEvent(EventCodes.StartGame, null, Receivers.Others, false), cancellation);

    /// <summary>Plays until the room says the game ended, reconnecting and rejoining whenever the connection goes.</summary>
    public async Task PlayAsync(CancellationToken cancellation)
    {
        Task<ServerMessage?>? next = null;
        while (Ended is null)
        {
            cancellation.ThrowIfCancellationRequested();
            try
            {
                // A rejoin's snapshot comes as a run of frames: the device plays only once the run is over, or it would
                // act on a board still being built.
                if (_settling)
                {
                    next ??= ReceiveAsync(cancellation);
                    if (await Task.WhenAny(next, Task.Delay(200, cancellation)) != next) _settling = false;
                }
                if (!_settling) await ActAsync(cancellation);
                next ??= ReceiveAsync(cancellation);
                var message = await next ?? throw new WebSocketException("closed");
                next = null;
                try
                {
                    Apply(message);
                }
                catch (MatchRuleException e)
                {
                    throw new InvalidOperationException($"{this}: {message} does not follow on the board: {e.Message}", e);
                }
            }
            catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
            {
                next = null;
                await RejoinAsync(cancellation);
            }
        }
    }

    private async Task RejoinAsync(CancellationToken cancellation)
    {
        Reconnects++;
        _socket?.Abort();
        // Nothing is played on the old board: the room's snapshot brings the board back.
        Board = null;
        _node = (_node + 1) % nodeCount;
        await ConnectAsync(cancellation);
        await SendAsync(new RejoinRoom(RoomName!), cancellation);
    }

    private async Task ActAsync(CancellationToken cancellation)
    {
        while (Board is { IsOver: false } m && m.Current == _seat && !_awaitingRoll)
        {
            switch (m.Phase)
            {
                case MatchPhase.AwaitRoll:
                    _awaitingRoll = true;
                    await RaiseAsync(EventCodes.DiceRoll, new DiceRoll(1, _seat, ++_stamp), cancellation);
                    return;
                case MatchPhase.AwaitMove:
                    var roll = m.LastRoll;
                    var pawn = System.Numerics.BitOperations.TrailingZeroCount(m.MovableMask(_seat, roll));
                    m.Move(_seat, pawn, roll);
                    await RaiseAsync(EventCodes.PawnMove, new PawnMove(pawn, _seat, roll, ++_stamp), cancellation);
                    break;
                case MatchPhase.TurnOver:
                    m.PassTurn();
                    await RaiseAsync(EventCodes.NextPlayerTurn, new NextPlayerTurn(_seat, ++_stamp), cancellation);
                    break;
                default:
                    return;
            }
        }
    }

    private void Apply(ServerMessage message)
    {
        _seen.Enqueue(message is RoomEvent re ? $"event {re.Seq} {re.Code} from {re.Sender}: {re.Content}" : message.GetType().Name);
        if (_seen.Count > 60) _seen.Dequeue();
        switch (message)
        {
            case RoomJoined joined:
                // A snapshot: the board is built again from the start and the cached events that follow.
                _actor = joined.Actor;
                _settling = joined.Rejoined;
                Board = null;
                Rolls.Clear();
                _awaitingRoll = false;
                break;
            case GameStarted started:
                _seat = started.SeatIds.ToList().IndexOf(_actor.ToString(System.Globalization.CultureInfo.InvariantCulture));
                var seats = started.SeatIds.Count;
                Board = new Match(new MatchSetup
                {
                    Mode = MatchMode.Classic,
                    Kind = MatchKind.Online,
                    Seats = [.. Enumerable.Range(0, seats).Select(s => new SeatSetup(MatchSetup.CornerOf(s, seats), MatchSetup.CornerOf(s, seats), SeatKind.Person))],
                    FirstSeat = started.FirstSeat,
                    Seed = 0,
                    TurnTime = TimeSpan.FromSeconds(300),
                });
                break;
            case RoomEvent e when Board is { } board && PeerEvents.TryDecode(e.Code, e.Content, out var peerEvent, out _):
                switch (peerEvent)
                {
                    case DiceRoll d:
                        board.ApplyRoll(d.Value);
                        Rolls.Add(d.Value);
                        if (d.Seat == _seat) _awaitingRoll = false;
                        break;
                    case PawnMove p:
                        board.Move(p.Seat, p.Pawn, p.Roll);
                        break;
                    case NextPlayerTurn:
                        board.PassTurn();
                        break;
                    case TurnLost:
                        board.TimeOut();
                        break;
                }
                break;
            case GameEnded ended:
                Ended = ended;
                break;
            case EventRefused refused:
                Refusals.Add(refused.Reason);
                break;
            case JoinFailed failed:
                // Refused while the room is being taken over: the device tries again through another node.
                Refusals.Add("join: " + failed.Message);
                throw new WebSocketException("the rejoin was refused: " + failed.Message);
        }
    }

    private Task RaiseAsync(byte code, PeerEvent e, CancellationToken cancellation)
    {
        _seen.Enqueue($"sent {code}: {PeerEvents.Encode(e)}");
        return SendAsync(new RaiseEvent(code, PeerEvents.Encode(e), Receivers.Others, true), cancellation);
    }

    private async Task SendAsync(ClientMessage message, CancellationToken cancellation) =>
        await _socket!.SendAsync(FrameCodec.Encode(message), WebSocketMessageType.Binary, true, cancellation);

    private async Task<T> UntilAsync<T>(CancellationToken cancellation) where T : ServerMessage
    {
        while (true)
        {
            var message = await ReceiveAsync(cancellation) ?? throw new WebSocketException("closed");
            Apply(message);
            if (message is T wanted) return wanted;
            if (message is JoinFailed failed) throw new InvalidOperationException(failed.Message);
        }
    }

    private async Task<ServerMessage?> ReceiveAsync(CancellationToken cancellation)
    {
        var length = 0;
        while (true)
        {
            var result = await _socket!.ReceiveAsync(_buffer.AsMemory(length), cancellation);
            if (result.MessageType == WebSocketMessageType.Close) return null;
            length += result.Count;
            if (result.EndOfMessage) return FrameCodec.DecodeServer(_buffer.AsSpan(0, length));
        }
    }
}
