using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using Pachora.Protocol;
using Pachora.Rules;

namespace Pachora.RoomsLoad;

/// <summary>
/// One player's device: a real WebSocket speaking the real frames. It keeps its own replica of the room's game, fed
/// only by what it receives, and plays its seat on it: it asks for a roll, moves a legal pawn with the roll the room
/// drew, and ends its turn when the replica says the turn is over. Its events carry the send time as their stamp, so
/// every other client of the room measures the fan-out on the one clock of this process. When its connection goes it
/// does what a device does: it connects to the next node of its list, proves itself again and rejoins its room.
/// </summary>
public sealed class Client(Table table, int index, Stats stats)
{
    /// <summary>How long a device keeps trying to get back into its room before the game counts as lost.</summary>
    public static readonly TimeSpan ComeBackWithin = TimeSpan.FromSeconds(60);

    // A rejoin's snapshot comes as a run of frames: the device plays only once the run is over.
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(300);

    private readonly SemaphoreSlim _sending = new(1, 1);
    private readonly Lock _game = new();
    private ClientWebSocket _socket = new();
    private byte[] _buffer = new byte[4096];
    private long _lastSent = Stopwatch.GetTimestamp();
    private Match? _match;
    private RollResult _ownRoll;
    private int _seat = -1;
    private bool _settling;
    private bool _leaving;
    private long _lostAt;
    private string? _rejoining;
    private IReadOnlyList<Uri> _urls = [];
    private int _node;
    private HttpMessageInvoker? _invoker;
    private Hello? _hello;

    public int Index => index;

    public int Actor { get; private set; }

    /// <summary>The room this client sits in now, or null.</summary>
    public string? Room { get; private set; }

    public bool IsOpen => _socket.State == WebSocketState.Open;

    /// <summary>Opens the socket to its node and proves the session: the first frame is the hello with the token, answered by the welcome.</summary>
    public async Task<bool> ConnectAsync(IReadOnlyList<Uri> urls, int node, HttpMessageInvoker invoker, string appId, string appVersion, string token, CancellationToken cancellation)
    {
        (_urls, _node, _invoker, _hello) = (urls, node, invoker, new Hello(appId, appVersion, token));
        await OpenAsync(_socket, cancellation);
        return true;
    }

    private async Task OpenAsync(ClientWebSocket socket, CancellationToken cancellation)
    {
        socket.Options.KeepAliveInterval = TimeSpan.Zero;
        await socket.ConnectAsync(_urls[_node], _invoker, cancellation);
        await socket.SendAsync(FrameCodec.Encode(_hello!), WebSocketMessageType.Binary, true, cancellation);
        var first = await ReceiveAsync(socket, cancellation);
        if (first is not Welcome) throw new InvalidOperationException($"the service answered the hello with {first}");
    }

    /// <summary>Reads frames until time is up; each is handled before the next is read, as a device does. A lost connection is made again.</summary>
    public async Task ReceiveLoopAsync()
    {
        while (true)
        {
            try
            {
                while (await ReceiveAsync(_socket, CancellationToken.None) is { } message) Handle(message);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or FrameException or ObjectDisposedException) { }
            if (stats.Stopping) return;
            Interlocked.Increment(ref stats.Dropped);
            if (!await ComeBackAsync()) return;
        }
    }

    /// <summary>The next node of the list, again and again until one welcomes the client; then the rejoin of its room.</summary>
    private async Task<bool> ComeBackAsync()
    {
        // A rejoin refused or cut off goes on with the loss it began with.
        if (_rejoining is null)
        {
            _lostAt = Stopwatch.GetTimestamp();
            // Not leaving and in no room that it knows of (a join in flight): the account's pointer may name one, so the
            // rejoin goes without a name, as a device's after a restart.
            _rejoining = _leaving ? null : Room ?? "";
            if (_rejoining is { Length: > 0 }) Interlocked.Increment(ref stats.Lost);
        }
        Room = null;
        for (var attempt = 0; !stats.Stopping; attempt++)
        {
            if (Stopwatch.GetElapsedTime(_lostAt) > ComeBackWithin)
            {
                GiveUp();
                return false;
            }
            _node = (_node + 1) % _urls.Count;
            var socket = new ClientWebSocket();
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await OpenAsync(socket, timeout.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or InvalidOperationException or HttpRequestException or FrameException)
            {
                socket.Dispose();
                await Task.Delay(Math.Min(1000, 50 << Math.Min(attempt, 5)));
                continue;
            }
            await _sending.WaitAsync();
            var old = _socket;
            _socket = socket;
            _sending.Release();
            old.Dispose();
            Interlocked.Increment(ref stats.Reconnected);
            if (_rejoining is { } name) await SendAsync(new RejoinRoom(name));
            else NotInRoom();
            return true;
        }
        return false;
    }

    /// <summary>Back, and in no room: the table goes on from there.</summary>
    private void NotInRoom()
    {
        _rejoining = null;
        _lostAt = 0;
        table.Reconnected(this);
    }

    private void GiveUp()
    {
        if (_rejoining is null) return;
        _rejoining = null;
        Interlocked.Increment(ref stats.NeverBack);
        table.Lost(this);
    }

    /// <summary>
    /// One whole frame into the client's buffer (grown up to the bound). Pooled: a client receives a frame for every
    /// event of its room, and a task and a delegate for each were most of what this process allocated, so most of its
    /// collections, which pause every client at once.
    /// </summary>
    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<ServerMessage?> ReceiveAsync(ClientWebSocket socket, CancellationToken cancellation)
    {
        var length = 0;
        while (true)
        {
            if (length == _buffer.Length)
            {
                if (_buffer.Length >= Limits.MaxServerFrameBytes) throw new FrameException("a frame beyond the bound");
                Array.Resize(ref _buffer, Math.Min(_buffer.Length * 4, Limits.MaxServerFrameBytes));
            }
            var result = await socket.ReceiveAsync(_buffer.AsMemory(length), cancellation);
            if (result.MessageType == WebSocketMessageType.Close) return null;
            length += result.Count;
            if (result.EndOfMessage) return FrameCodec.DecodeServer(_buffer.AsSpan(0, length));
        }
    }

    public async Task SendAsync(ClientMessage message)
    {
        var frame = FrameCodec.Encode(message);
        await _sending.WaitAsync();
        try
        {
            if (message is LeaveRoom) _leaving = true;
            if (_socket.State == WebSocketState.Open) await _socket.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);
            Volatile.Write(ref _lastSent, Stopwatch.GetTimestamp());
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException) { }
        finally
        {
            _sending.Release();
        }
    }

    public async Task CloseAsync()
    {
        try
        {
            await _sending.WaitAsync();
            if (_socket.State == WebSocketState.Open)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "done", timeout.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
        finally
        {
            _sending.Release();
        }
    }

    public void Abort() => _socket.Abort();

    /// <summary>
    /// A device that has nothing to send (its seat finished, its room filling) pings, as the service closes a
    /// connection that says nothing for 40 s.
    /// </summary>
    public void KeepAlive(TimeSpan quiet)
    {
        if (IsOpen && Stopwatch.GetElapsedTime(Volatile.Read(ref _lastSent)) > quiet)
            _ = SendAsync(new Ping(Stopwatch.GetTimestamp()));
    }

    private void Handle(ServerMessage message)
    {
        switch (message)
        {
            case RoomJoined joined:
                Actor = joined.Actor;
                Room = joined.Name;
                _leaving = false;
                lock (_game)
                {
                    _match = null;
                    _seat = -1;
                    _settling = joined.Rejoined;
                }
                if (joined.Rejoined)
                {
                    if (_rejoining is "") Interlocked.Increment(ref stats.Lost);
                    if (_rejoining is not null && _lostAt != 0) stats.Back(_lostAt);
                    _rejoining = null;
                    table.Rejoined(this, joined);
                    _ = ResumeAsync();
                }
                else table.Joined(this, joined);
                break;
            case ActorEntered entered:
                if (!entered.Rejoined) table.Entered(this);
                break;
            case GameStarted started:
                Start(started);
                break;
            case RoomEvent e:
                OnEvent(e);
                break;
            case EventRefused refused:
                stats.Refusal(refused.Code, refused.Reason);
                break;
            case GameEnded ended:
                table.Ended(this, ended);
                break;
            case RoomLeft:
                Room = null;
                table.Left(this);
                break;
            case JoinFailed failed:
                if (_rejoining is "")
                {
                    // No room keeps a place of this account: it was between rooms after all.
                    NotInRoom();
                    break;
                }
                if (_rejoining is not null)
                {
                    // Refused while the room is being taken over or its node declared gone: asked again through the
                    // next node, until the loss is a minute old.
                    Interlocked.Increment(ref stats.RejoinRefusals);
                    _ = Task.Delay(500).ContinueWith(_ => _socket.Abort(), TaskScheduler.Default);
                    break;
                }
                Interlocked.Increment(ref stats.JoinFailures);
                table.JoinFailed(this, failed);
                break;
            case ServiceError error:
                Interlocked.Increment(ref stats.ServiceErrors);
                Console.Error.WriteLine($"service error {error.Code}: {error.Message}");
                break;
        }
    }

    /// <summary>After a rejoin's snapshot: the game as the replica has it now, played on from there.</summary>
    private async Task ResumeAsync()
    {
        await Task.Delay(Settle);
        lock (_game)
        {
            _settling = false;
            if (_match is not { } m) return;
            if (m.IsOver)
            {
                // The game ended while this client was away: its end came in the room's cache, not as a frame.
                table.EndedAway(this);
                return;
            }
            if (m.Current != _seat) return;
            switch (m.Phase)
            {
                case MatchPhase.AwaitRoll:
                    Later(Roll);
                    break;
                case MatchPhase.AwaitMove:
                    var pawn = m.BotChoice(_ownRoll);
                    var value = _ownRoll.Value;
                    Later(() => Move(pawn, value));
                    break;
                case MatchPhase.TurnOver:
                    Later(Pass);
                    break;
            }
        }
    }

    private void Start(GameStarted started)
    {
        var seats = started.SeatIds.Count;
        lock (_game)
        {
            _match = new Match(new MatchSetup
            {
                Mode = table.Mode,
                Kind = MatchKind.Online,
                Seats = [.. Enumerable.Range(0, seats).Select(s => new SeatSetup(MatchSetup.CornerOf(s, seats), MatchSetup.CornerOf(s, seats), SeatKind.Person))],
                FirstSeat = started.FirstSeat,
            });
            _seat = started.SeatIds.ToList().IndexOf(SeatIds.OfActor(Actor));
            table.Started(this);
            if (_match.Current == _seat && !_settling) Later(Roll);
        }
    }

    private void OnEvent(RoomEvent e)
    {
        lock (_game)
        {
            if (_match is not { } m) return;
            if (!PeerEvents.TryDecode(e.Code, e.Content, m.SeatCount, out var message, out _)) return;
            var fromPeer = e.Sender != 0 && e.Sender != Actor && !_settling;
            if (e.Sender == 0 && !_settling) Interlocked.Increment(ref stats.RoomSteps);
            try
            {
                switch (message)
                {
                    case DiceRoll roll:
                        if (fromPeer) stats.Arrived(roll.Stamp);
                        var rolled = m.ApplyRoll(roll.Value);
                        if (roll.Seat != _seat) break;
                        _ownRoll = rolled;
                        if (_settling) break;
                        if (rolled.Phase == MatchPhase.AwaitMove)
                        {
                            var pawn = m.BotChoice(rolled);
                            Later(() => Move(pawn, rolled.Value));
                        }
                        else if (rolled.Phase == MatchPhase.TurnOver) Later(Pass);
                        break;
                    case PawnMove move:
                        if (fromPeer) stats.Arrived(move.Stamp);
                        m.Move(move.Seat, move.Pawn, move.Roll);
                        break;
                    case NextPlayerTurn turn:
                        if (fromPeer) stats.Arrived(turn.Stamp);
                        m.PassTurn();
                        if (m.Current == _seat && !_settling) Later(Roll);
                        break;
                    case TurnLost:
                        // The room timed a turn out: the replica loses the token as every device does.
                        m.TimeOut();
                        break;
                }
            }
            catch (Exception ex) when (ex is MatchRuleException or ArgumentException)
            {
                Interlocked.Increment(ref stats.ReplicaFaults);
                Console.Error.WriteLine($"replica of actor {Actor}: {ex.Message}");
                _match = null;
            }
        }
    }

    /// <summary>The seat holder's next event after the room's pace, unless time is up.</summary>
    private void Later(Func<Task> act) => _ = LaterAsync(act);

    private async Task LaterAsync(Func<Task> act)
    {
        await Task.Delay(table.Pace);
        if (stats.Stopping || !IsOpen) return;
        await act();
    }

    private static string Stamp() => Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture);

    private Task Roll()
    {
        int seat;
        lock (_game)
        {
            if (_settling || _match is not { Phase: MatchPhase.AwaitRoll } m || m.Current != _seat) return Task.CompletedTask;
            seat = _seat;
        }
        stats.Sent();
        // The value asked for is the device's; the room draws its own.
        return SendAsync(new RaiseEvent(EventCodes.DiceRoll, $"1;{seat};{Stamp()}", Receivers.All, true));
    }

    private async Task Move(int pawn, int roll)
    {
        string content;
        MatchPhase next;
        lock (_game)
        {
            if (_settling || _match is not { Phase: MatchPhase.AwaitMove } m || m.Current != _seat || m.LastRoll != roll) return;
            content = $"{pawn};{_seat};{roll};{Stamp()}";
            next = m.Move(pawn).GameOver ? MatchPhase.GameOver : m.Phase;
        }
        stats.Sent();
        await SendAsync(new RaiseEvent(EventCodes.PawnMove, content, Receivers.Others, true));
        // Sent first, so that the next event never overtakes this one.
        if (next == MatchPhase.AwaitRoll) Later(Roll);
        else if (next == MatchPhase.TurnOver) Later(Pass);
    }

    private async Task Pass()
    {
        string content;
        bool again;
        lock (_game)
        {
            if (_settling || _match is not { Phase: MatchPhase.TurnOver } m || m.Current != _seat) return;
            content = $"{_seat};{Stamp()}";
            m.PassTurn();
            again = m.Current == _seat;
        }
        stats.Sent();
        await SendAsync(new RaiseEvent(EventCodes.NextPlayerTurn, content, Receivers.Others, true));
        if (again) Later(Roll);
    }
}
