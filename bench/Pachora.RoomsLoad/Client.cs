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
/// every other client of the room measures the fan-out on the one clock of this process.
/// </summary>
public sealed class Client(Table table, int index, Stats stats)
{
    private readonly ClientWebSocket _socket = new();
    private readonly SemaphoreSlim _sending = new(1, 1);
    private readonly Lock _game = new();
    private byte[] _buffer = new byte[4096];
    private long _lastSent = Stopwatch.GetTimestamp();
    private Match? _match;
    private int _seat = -1;

    public int Index => index;

    public int Actor { get; private set; }

    public bool IsOpen => _socket.State == WebSocketState.Open;

    /// <summary>Opens the socket and proves the session: the first frame is the hello with the token, answered by the welcome.</summary>
    public async Task<bool> ConnectAsync(Uri url, HttpMessageInvoker invoker, string appId, string appVersion, string token, CancellationToken cancellation)
    {
        _socket.Options.KeepAliveInterval = TimeSpan.Zero;
        await _socket.ConnectAsync(url, invoker, cancellation);
        await SendAsync(new Hello(appId, appVersion, token));
        var first = await ReceiveAsync(cancellation);
        if (first is Welcome) return true;
        throw new InvalidOperationException($"the service answered the hello with {first}");
    }

    /// <summary>Reads frames until the socket closes; each is handled before the next is read, as a device does.</summary>
    public async Task ReceiveLoopAsync()
    {
        try
        {
            while (await ReceiveAsync(CancellationToken.None) is { } message) Handle(message);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or FrameException) { }
        if (!stats.Stopping) Interlocked.Increment(ref stats.Dropped);
    }

    private async Task<ServerMessage?> ReceiveAsync(CancellationToken cancellation)
    {
        var length = 0;
        while (true)
        {
            if (length == _buffer.Length)
            {
                if (_buffer.Length >= Limits.MaxServerFrameBytes) throw new FrameException("a frame beyond the bound");
                Array.Resize(ref _buffer, Math.Min(_buffer.Length * 4, Limits.MaxServerFrameBytes));
            }
            var result = await _socket.ReceiveAsync(_buffer.AsMemory(length), cancellation);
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
            if (_socket.State == WebSocketState.Open) await _socket.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);
            Volatile.Write(ref _lastSent, Stopwatch.GetTimestamp());
        }
        catch (WebSocketException) { }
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
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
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
                lock (_game)
                {
                    _match = null;
                    _seat = -1;
                }
                table.Joined(this, joined);
                break;
            case ActorEntered:
                table.Entered(this);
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
            case GameEnded:
                Interlocked.Increment(ref stats.Games);
                table.Ended(this);
                break;
            case RoomLeft:
                table.Left(this);
                break;
            case JoinFailed failed:
                Interlocked.Increment(ref stats.JoinFailures);
                table.JoinFailed(this, failed);
                break;
            case ServiceError error:
                Interlocked.Increment(ref stats.ServiceErrors);
                Console.Error.WriteLine($"service error {error.Code}: {error.Message}");
                break;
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
            if (_match.Current == _seat) Later(Roll);
        }
    }

    private void OnEvent(RoomEvent e)
    {
        lock (_game)
        {
            if (_match is not { } m) return;
            if (!PeerEvents.TryDecode(e.Code, e.Content, m.SeatCount, out var message, out _)) return;
            var fromPeer = e.Sender != 0 && e.Sender != Actor;
            if (e.Sender == 0) Interlocked.Increment(ref stats.RoomSteps);
            try
            {
                switch (message)
                {
                    case DiceRoll roll:
                        if (fromPeer) stats.Arrived(roll.Stamp);
                        var rolled = m.ApplyRoll(roll.Value);
                        if (roll.Seat != _seat) break;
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
                        if (m.Current == _seat) Later(Roll);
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
            if (_match is not { Phase: MatchPhase.AwaitRoll } m || m.Current != _seat) return Task.CompletedTask;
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
            if (_match is not { Phase: MatchPhase.AwaitMove } m || m.Current != _seat) return;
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
            if (_match is not { Phase: MatchPhase.TurnOver } m || m.Current != _seat) return;
            content = $"{_seat};{Stamp()}";
            m.PassTurn();
            again = m.Current == _seat;
        }
        stats.Sent();
        await SendAsync(new RaiseEvent(EventCodes.NextPlayerTurn, content, Receivers.Others, true));
        if (again) Later(Roll);
    }
}
