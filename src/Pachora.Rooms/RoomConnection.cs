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
    private IRoomGrain? _room;
    private int _actor;
    private int _checking;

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
            _peer.RoomCheck = quiet => _ = CheckRoomAsync(quiet);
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
                // The one operation of every turn goes straight to its room as it came; the room decodes it again.
                // Each call is awaited, so a connection's frames reach its room in the order they were sent.
                if (message is RaiseEvent or SetRoomProperties or SetPlayerProperties)
                {
                    if (InRoom(_peer) is { } room && !await room.Act(_peer.Id, _actor, new(frame.Value.ToArray())))
                    {
                        // The room was rebuilt without this connection (after the cluster's check for a lost node had
                        // passed): the client reconnects and rejoins, as after any lost connection.
                        Closed("its room was taken over by another node");
                        _room = null;
                        break;
                    }
                }
                else await HandleAsync(_peer, message, frame.Value);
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
        catch (Exception e) when (e is OrleansException or TimeoutException)
        {
            // The room's node went before the room could be taken over: the client reconnects and rejoins.
            Closed("its room could not be reached");
            RoomLog.StepFailed(service.Log, "connection", e);
        }
        finally
        {
            ReturnLarge();
            if (_room is { } room)
            {
                try { await room.Disconnected(_peer!.Id, _actor); }
                catch (Exception e) when (e is not OutOfMemoryException) { RoomLog.StepFailed(service.Log, room.GetPrimaryKeyString(), e); }
            }
            if (_peer is not null) service.RemovePeer(_peer);
            if (socket.State == WebSocketState.Open)
            {
                try { await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None); }
                catch (WebSocketException) { }
            }
        }
    }

    /// <summary>
    /// Closes the connection when its room, taken over by another node, no longer has it as its actor's. After a node
    /// was lost a room that does not answer closes it too; a quiet connection's question that fails changes nothing.
    /// </summary>
    private async Task CheckRoomAsync(bool quiet)
    {
        if (_room is not { } room || _peer is not { } peer) return;
        // One question at a time: a room slow to answer is not asked again meanwhile.
        if (Interlocked.Exchange(ref _checking, 1) == 1) return;
        try
        {
            if (await (quiet ? room.Plays(peer.Id, _actor) : room.Holds(peer.Id, _actor))) return;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            RoomLog.StepFailed(service.Log, room.GetPrimaryKeyString(), e);
            if (quiet) return;
        }
        finally
        {
            Volatile.Write(ref _checking, 0);
        }
        if (_room != room) return;
        RoomLog.ConnectionClosed(service.Log, peer.Id, "its room was taken over by another node");
        socket.Abort();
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
            var outgoing = peer.Outgoing;
            // The queue is written to inside grains' turns. Without ConfigureAwait(false) the loop would take the writing
            // grain's scheduler with it and every send would wait as a work item of that grain, behind its next steps;
            // this way it goes on in the writer's thread. The wait has no token (the queue is completed when the
            // connection ends), so the channel reuses one waiter instead of making one per frame.
            while (await outgoing.WaitToReadAsync(CancellationToken.None).ConfigureAwait(false))
                while (outgoing.TryRead(out var frame))
                    await socket.SendAsync(frame, WebSocketMessageType.Binary, true, aborted).ConfigureAwait(false);
            if (peer.Overrun) await CloseAsync(WebSocketCloseStatus.PolicyViolation, "the client does not keep up");
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
    }

    // ---- The operations ----

    private async Task HandleAsync(Peer peer, ClientMessage message, ReadOnlyMemory<byte> frame)
    {
        switch (message)
        {
            case Ping ping:
                peer.Send(new Pong(ping.ClientTime, service.Time.GetUtcNow().ToUnixTimeMilliseconds()));
                break;
            case JoinLobby:
                await peer.Pool.Lobby.Join(peer.Address);
                break;
            case LeaveLobby:
                await peer.Pool.Lobby.Leave(peer.Id);
                break;
            case CreateRoom create:
                await CreateAsync(peer, create, frame);
                break;
            case JoinRoom join:
                if (NotInRoom(peer) && Guessing(peer) is false) await EnterAsync(peer, join.Name, frame, missed: true);
                break;
            case FindRoom find:
                if (Guessing(peer) is false) await FindAsync(peer, find.Name);
                break;
            case RejoinRoom rejoin:
                if (NotInRoom(peer)) await RejoinAsync(peer, rejoin.Name, frame);
                break;
            case JoinRandomRoom:
                await JoinRandomAsync(peer, frame);
                break;
            case LeaveRoom leave:
                if (InRoom(peer) is { } left)
                {
                    var actor = _actor;
                    _room = null;
                    await left.Leave(peer.Id, actor, leave.BecomeInactive);
                }
                break;
            case Hello:
                peer.Send(new ServiceError(ErrorCodes.BadRequest, "the connection has already proved itself"));
                break;
        }
    }

    private IRoomGrain? InRoom(Peer peer)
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

    private async Task CreateAsync(Peer peer, CreateRoom create, ReadOnlyMemory<byte> frame)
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
        if (await peer.Pool.Lobby.RoomCount() >= _options.MaxRoomsPerPool)
        {
            peer.Send(new JoinFailed(ErrorCodes.TooManyRooms, "the service holds as many rooms as it may"));
            return;
        }
        await EnterAsync(peer, create.Name ?? service.NewRoomName(), frame, missed: false);
    }

    private async Task JoinRandomAsync(Peer peer, ReadOnlyMemory<byte> frame)
    {
        if (!NotInRoom(peer)) return;
        var bytes = frame.ToArray();
        foreach (var name in await peer.Pool.Lobby.Candidates(new(bytes)))
        {
            var room = peer.Pool.Room(service.Grains, name);
            var reply = await room.Enter(peer.Address, peer.Account, new(bytes));
            if (Entered(room, reply)) return;
            if (reply.ErrorCode == ErrorCodes.AlreadyInRoom)
            {
                // Seated in a game elsewhere: no other room would take the account either.
                peer.Send(new JoinFailed(reply.ErrorCode, reply.Error ?? "already in a room"));
                return;
            }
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
    private async Task FindAsync(Peer peer, string name)
    {
        if (await peer.Pool.Room(service.Grains, name).Find() is { } found)
        {
            peer.SendFrame(found);
            return;
        }
        service.Guesses.Missed(peer.Account.UserId);
        peer.Send(new JoinFailed(ErrorCodes.RoomNotFound, "no room of that name"));
    }

    /// <summary>A rejoin by name, or with no name to the room the account's pointer names, from whichever node the client reached.</summary>
    private async Task RejoinAsync(Peer peer, string name, ReadOnlyMemory<byte> frame)
    {
        if (name.Length > 0)
        {
            await EnterAsync(peer, name, frame, missed: true);
            return;
        }
        if (await service.Grains.GetGrain<IPlayerGrain>(RoomKeys.Player(peer.Pool.Key, peer.Account.UserId)).Where() is not { } place)
        {
            peer.Send(new JoinFailed(ErrorCodes.RejoinRefused, "no room keeps a place of this account"));
            return;
        }
        // The room decides: the pointer only names where to ask.
        await EnterAsync(peer, place.Room, frame, missed: false);
    }

    private async Task EnterAsync(Peer peer, string name, ReadOnlyMemory<byte> frame, bool missed)
    {
        var room = peer.Pool.Room(service.Grains, name);
        var reply = await room.Enter(peer.Address, peer.Account, new(frame.ToArray()));
        if (Entered(room, reply)) return;
        if (missed && reply.ErrorCode == ErrorCodes.RoomNotFound) service.Guesses.Missed(peer.Account.UserId);
        peer.Send(new JoinFailed(reply.ErrorCode, reply.Error ?? "refused"));
    }

    private bool Entered(IRoomGrain room, JoinReply reply)
    {
        if (!reply.Joined) return false;
        _room = room;
        _actor = reply.Actor;
        return true;
    }
}
