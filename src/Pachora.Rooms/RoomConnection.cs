using System.Buffers;
using System.Net.WebSockets;
using Pachora.Protocol;

namespace Pachora.Rooms;

/// <summary>
/// One client's WebSocket: the proof of its session first, then its frames one at a time. It is in at most one room
/// at a time; leaving the room, losing the connection or falling silent leaves its actor inactive.
/// </summary>
internal sealed class RoomConnection(RoomService service, WebSocket socket)
{
    /// <summary>A game event, a hello, a join fit in this; a larger frame (a picture in the properties) borrows a pooled buffer.</summary>
    internal const int SmallFrameBytes = 512;

    private readonly RoomsOptions _options = service.Options;
    private readonly byte[] _small = new byte[SmallFrameBytes];
    private byte[]? _large;
    private Peer? _peer;
    private RoomHost? _room;
    private int _actor;

    public async Task RunAsync(CancellationToken aborted)
    {
        try
        {
            ReadOnlyMemory<byte>? first;
            using (var hello = CancellationTokenSource.CreateLinkedTokenSource(aborted))
            {
                hello.CancelAfter(TimeSpan.FromSeconds(_options.HelloTimeoutSeconds));
                first = await ReceiveAsync(hello.Token);
            }
            if (first is null) return;
            _peer = await ProveAsync(first.Value, aborted);
            if (_peer is null) return;
            var sending = SendLoopAsync(_peer, aborted);
            _peer.Send(new Welcome(_peer.Account.UserId, _peer.Account.NickName, service.Time.GetUtcNow().ToUnixTimeMilliseconds()));
            // One timer for the connection's silence, moved on at every frame rather than made anew for each.
            using var silence = CancellationTokenSource.CreateLinkedTokenSource(aborted);
            var idle = TimeSpan.FromSeconds(_options.IdleTimeoutSeconds);
            while (!aborted.IsCancellationRequested && !_peer.Overrun)
            {
                silence.CancelAfter(idle);
                var frame = await ReceiveAsync(silence.Token);
                if (frame is null) break;
                ClientMessage message;
                try
                {
                    message = FrameCodec.DecodeClient(frame.Value.Span);
                }
                catch (FrameException e)
                {
                    _peer.Send(new ServiceError(ErrorCodes.BadRequest, e.Message));
                    continue;
                }
                // The one operation of every turn goes straight to its room, without the closures of the others.
                if (message is RaiseEvent raise) InRoom(_peer)?.Raise(_peer, _actor, raise);
                else await HandleAsync(_peer, message);
            }
            _peer.Close();
            await sending;
        }
        catch (OperationCanceledException)
        {
            Closed(aborted.IsCancellationRequested ? "the service stopped or the client went" : "silent too long");
        }
        catch (WebSocketException)
        {
            Closed("connection lost");
        }
        finally
        {
            ReturnLarge();
            if (_room is { } room)
            {
                var (actor, peer) = (_actor, _peer!.Id);
                room.Post(r =>
                {
                    if (r.HeldBy(actor, peer)) r.Disconnected(actor);
                });
            }
            if (_peer is not null) service.RemovePeer(_peer);
            if (socket.State == WebSocketState.Open)
            {
                try { await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None); }
                catch (WebSocketException) { }
            }
        }
    }

    private void Closed(string reason)
    {
        if (_peer is not null) RoomLog.ConnectionClosed(service.Log, _peer.Id, reason);
    }

    /// <summary>
    /// Reads one whole binary message; null when the client closed. Bad frames close the socket. The frame lies in the
    /// connection's small buffer, or in a pooled one until the next read.
    /// </summary>
    private async Task<ReadOnlyMemory<byte>?> ReceiveAsync(CancellationToken cancellation)
    {
        ReturnLarge();
        var buffer = _small;
        var length = 0;
        while (true)
        {
            if (length == Limits.MaxClientFrameBytes)
            {
                await CloseAsync(WebSocketCloseStatus.MessageTooBig, "frame too large");
                return null;
            }
            if (length == buffer.Length)
            {
                _large = ArrayPool<byte>.Shared.Rent(Limits.MaxClientFrameBytes);
                buffer.AsSpan(0, length).CopyTo(_large);
                buffer = _large;
            }
            // A pooled buffer may be larger than the bound; no more than the bound is read into it.
            var room = Math.Min(buffer.Length, Limits.MaxClientFrameBytes) - length;
            var result = await socket.ReceiveAsync(buffer.AsMemory(length, room), cancellation);
            if (result.MessageType == WebSocketMessageType.Close) return null;
            if (result.MessageType != WebSocketMessageType.Binary)
            {
                await CloseAsync(WebSocketCloseStatus.InvalidMessageType, "binary frames only");
                return null;
            }
            length += result.Count;
            if (result.EndOfMessage) return buffer.AsMemory(0, length);
        }
    }

    private void ReturnLarge()
    {
        if (_large is null) return;
        ArrayPool<byte>.Shared.Return(_large);
        _large = null;
    }

    private async Task CloseAsync(WebSocketCloseStatus status, string reason)
    {
        RoomLog.ConnectionRefused(service.Log, reason);
        try { await socket.CloseAsync(status, reason, CancellationToken.None); }
        catch (WebSocketException) { }
    }

    private async Task<Peer?> ProveAsync(ReadOnlyMemory<byte> frame, CancellationToken aborted)
    {
        ClientMessage message;
        try
        {
            message = FrameCodec.DecodeClient(frame.Span);
        }
        catch (FrameException)
        {
            await RefuseAsync(ErrorCodes.BadRequest, "the first frame must be a hello");
            return null;
        }
        if (message is not Hello hello)
        {
            await RefuseAsync(ErrorCodes.BadRequest, "the first frame must be a hello");
            return null;
        }
        if (!IsWellFormed(hello.AppId) || !IsWellFormed(hello.AppVersion))
        {
            await RefuseAsync(ErrorCodes.BadRequest, "the application id or version is not well formed");
            return null;
        }
        var pool = service.Pool(hello.AppId, hello.AppVersion);
        if (pool is null)
        {
            await RefuseAsync(ErrorCodes.BadRequest, "unknown application id");
            return null;
        }
        var account = hello.Token.Length is > 0 and <= 200 ? await service.Accounts.FindAsync(hello.Token, aborted) : null;
        if (account is null)
        {
            await RefuseAsync(ErrorCodes.NotAuthenticated, "the session token is unknown, expired or revoked");
            return null;
        }
        var peer = service.AddPeer(account, pool);
        if (peer is null) await RefuseAsync(ErrorCodes.TooManyRooms, "this account holds too many connections");
        return peer;
    }

    private static bool IsWellFormed(string id) =>
        id.Length is > 0 and <= Limits.MaxNameLength && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

    private async Task RefuseAsync(int code, string reason)
    {
        RoomLog.ConnectionRefused(service.Log, reason);
        try
        {
            await socket.SendAsync(FrameCodec.Encode(new ServiceError(code, reason)), WebSocketMessageType.Binary, true, CancellationToken.None);
            await socket.CloseAsync(WebSocketCloseStatus.PolicyViolation, "refused", CancellationToken.None);
        }
        catch (WebSocketException) { }
    }

    private async Task SendLoopAsync(Peer peer, CancellationToken aborted)
    {
        try
        {
            await foreach (var frame in peer.Outgoing.ReadAllAsync(aborted))
                await socket.SendAsync(frame, WebSocketMessageType.Binary, true, aborted);
            if (peer.Overrun) await CloseAsync(WebSocketCloseStatus.PolicyViolation, "the client does not keep up");
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
    }

    // ---- The operations ----

    private async Task HandleAsync(Peer peer, ClientMessage message)
    {
        // Read now: the room runs the step later, when this connection may be in another room.
        var held = _actor;
        switch (message)
        {
            case Ping ping:
                peer.Send(new Pong(ping.ClientTime, service.Time.GetUtcNow().ToUnixTimeMilliseconds()));
                break;
            case JoinLobby:
                peer.Pool.Lobby.Join(peer);
                break;
            case LeaveLobby:
                peer.Pool.Lobby.Leave(peer.Id);
                break;
            case CreateRoom create:
                await CreateAsync(peer, create);
                break;
            case JoinRoom join:
                if (NotInRoom(peer) && Guessing(peer) is false) await EnterAsync(peer, join.Name, r => r.Join(peer.Id, peer.Account, join.PlayerProperties));
                break;
            case FindRoom find:
                if (Guessing(peer) is false) Find(peer, find.Name);
                break;
            case RejoinRoom rejoin:
                if (NotInRoom(peer)) await EnterAsync(peer, rejoin.Name, r => r.Rejoin(peer.Id, peer.Account));
                break;
            case JoinRandomRoom random:
                await JoinRandomAsync(peer, random);
                break;
            case LeaveRoom leave:
                if (InRoom(peer) is { } left)
                {
                    var actor = _actor;
                    _room = null;
                    left.Post(r =>
                    {
                        if (r.HeldBy(actor, peer.Id)) r.Leave(actor, leave.BecomeInactive);
                    });
                }
                break;
            case SetRoomProperties props:
                InRoom(peer)?.Post(r => AsHolder(r, peer, held, a => r.SetRoomProperties(a, props)));
                break;
            case SetPlayerProperties props:
                InRoom(peer)?.Post(r => AsHolder(r, peer, held, a => r.SetPlayerProperties(a, props)));
                break;
            case Hello:
                peer.Send(new ServiceError(ErrorCodes.BadRequest, "the connection has already proved itself"));
                break;
        }
    }

    /// <summary>Runs a step for this connection's actor while the connection still holds it; a taken-over one is told so.</summary>
    private static void AsHolder(Room room, Peer peer, int actor, Action<int> step)
    {
        if (room.HeldBy(actor, peer.Id)) step(actor);
        else peer.Send(new ServiceError(ErrorCodes.NotInRoom, "the actor is played through another connection"));
    }

    private RoomHost? InRoom(Peer peer)
    {
        if (_room is null) peer.Send(new ServiceError(ErrorCodes.NotInRoom, "not in a room"));
        return _room;
    }

    private bool NotInRoom(Peer peer)
    {
        if (_room is null) return true;
        peer.Send(new JoinFailed(ErrorCodes.AlreadyInRoom, "already in a room: leave it first"));
        return false;
    }

    private async Task CreateAsync(Peer peer, CreateRoom create)
    {
        if (!NotInRoom(peer)) return;
        if (create.MaxPlayers is < 1 or > Limits.MaxPlayers)
        {
            peer.Send(new JoinFailed(ErrorCodes.BadRequest, $"a room holds 1 to {Limits.MaxPlayers} players"));
            return;
        }
        if (create.PlayerTtlMs < 0 || create.PlayerTtlMs > _options.MaxPlayerTtlMs)
        {
            peer.Send(new JoinFailed(ErrorCodes.BadRequest, $"the player time to live is 0 to {_options.MaxPlayerTtlMs} ms"));
            return;
        }
        if (create.Name is { } given && (given.Length == 0 || given.Any(char.IsControl)))
        {
            peer.Send(new JoinFailed(ErrorCodes.BadRequest, "a room name is 1 to 64 characters without control characters"));
            return;
        }
        var pool = peer.Pool;
        if (pool.Rooms.Count >= _options.MaxRoomsPerPool)
        {
            peer.Send(new JoinFailed(ErrorCodes.TooManyRooms, "the service holds as many rooms as it may"));
            return;
        }
        var name = create.Name ?? service.NewRoomName();
        var settings = new RoomSettings(create.MaxPlayers, create.PlayerTtlMs, create.IsOpen, create.IsVisible, create.CustomProperties, create.LobbyProperties);
        var host = new RoomHost(service.NewRoom(name, settings), service, pool);
        if (!pool.Rooms.TryAdd(name, host))
        {
            peer.Send(new JoinFailed(ErrorCodes.NameTaken, "a room of that name exists"));
            return;
        }
        await EnterAsync(peer, host, r => r.Join(peer.Id, peer.Account, create.PlayerProperties, creating: true));
    }

    private async Task JoinRandomAsync(Peer peer, JoinRandomRoom random)
    {
        if (!NotInRoom(peer)) return;
        // The oldest rooms first, so rooms fill one by one; each room checks again on its own turn.
        var candidates = peer.Pool.Rooms.Values.Where(h => h.Summary.Matches(random.ExpectedProperties, random.ExpectedMaxPlayers))
            .OrderBy(h => h.Summary.CreatedAt).Take(16).ToList();
        foreach (var host in candidates)
        {
            var outcome = await host.Join(r => r.Matches(random.ExpectedProperties, random.ExpectedMaxPlayers)
                ? r.Join(peer.Id, peer.Account, random.PlayerProperties)
                : JoinOutcome.Refused(ErrorCodes.NoMatchFound, "no longer a match"));
            if (Entered(host, outcome)) return;
        }
        peer.Send(new JoinFailed(ErrorCodes.NoMatchFound, "no open room matches"));
    }

    /// <summary>Refuses a look-up by name from an account that has named too many rooms that do not exist this minute.</summary>
    private bool Guessing(Peer peer)
    {
        if (service.Guesses.Allowed(peer.Account.UserId)) return false;
        peer.Send(new JoinFailed(ErrorCodes.TooManyGuesses, "too many room codes tried that name no room: wait a minute"));
        return true;
    }

    /// <summary>A room by its exact name, hidden or not, with only its lobby-visible properties.</summary>
    private void Find(Peer peer, string name)
    {
        if (!peer.Pool.Rooms.TryGetValue(name, out var host))
        {
            service.Guesses.Missed(peer.Account.UserId);
            peer.Send(new JoinFailed(ErrorCodes.RoomNotFound, "no room of that name"));
            return;
        }
        var s = host.Summary;
        var shown = host.LobbyProperties.Where(s.Properties.ContainsKey).ToDictionary(k => k, k => s.Properties[k], StringComparer.Ordinal);
        peer.Send(new RoomFound(new RoomListing(name, s.PlayerCount, s.MaxPlayers, s.IsOpen, shown)));
    }

    private async Task EnterAsync(Peer peer, string name, Func<Room, JoinOutcome> join)
    {
        if (!peer.Pool.Rooms.TryGetValue(name, out var host))
        {
            service.Guesses.Missed(peer.Account.UserId);
            peer.Send(new JoinFailed(ErrorCodes.RoomNotFound, "no room of that name"));
            return;
        }
        await EnterAsync(peer, host, join);
    }

    private async Task EnterAsync(Peer peer, RoomHost host, Func<Room, JoinOutcome> join)
    {
        var outcome = await host.Join(join);
        if (!Entered(host, outcome)) peer.Send(new JoinFailed(outcome.ErrorCode, outcome.Error ?? "refused"));
    }

    private bool Entered(RoomHost host, JoinOutcome outcome)
    {
        if (!outcome.Joined) return false;
        _room = host;
        _actor = outcome.Actor;
        return true;
    }
}
