using System.Net.WebSockets;
using Pachora.Protocol;

namespace Pachora.Rooms;

/// <summary>
/// One client's voice WebSocket: a hello naming the pool, the session and the channel; then its encoded frames, each
/// passed on to the channel's other members. A connection that is not a seated actor of a paid room of that name
/// is refused and closed; a frame too large or beyond the speaking budget is dropped and the speaker told.
/// </summary>
internal sealed class VoiceConnection(VoiceRelay relay, WebSocket socket)
{
    public async Task RunAsync(CancellationToken aborted)
    {
        var service = relay.Rooms;
        var buffer = new byte[VoiceLimits.MaxClientFrameBytes];
        VoiceHello? hello;
        using (var first = CancellationTokenSource.CreateLinkedTokenSource(aborted))
        {
            first.CancelAfter(TimeSpan.FromSeconds(service.Options.HelloTimeoutSeconds));
            try
            {
                hello = await ReceiveAsync(buffer, first.Token) is { } frame ? Decode(frame.Span) as VoiceHello : null;
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException)
            {
                return;
            }
        }
        if (hello is null)
        {
            await RefuseAsync(ErrorCodes.BadRequest, "the first frame must be a voice hello");
            return;
        }
        var pool = service.Pool(hello.AppId, hello.AppVersion);
        var account = pool is not null && hello.Token.Length > 0 ? await service.Accounts.FindAsync(hello.Token, aborted) : null;
        if (pool is null || account is null)
        {
            await RefuseAsync(ErrorCodes.NotAuthenticated, "the session token is unknown, expired or revoked");
            return;
        }
        var (actor, refusal) = await relay.SeatOfAsync(pool, hello.Channel, account.UserId);
        if (refusal is not null)
        {
            await RefuseAsync(ErrorCodes.NotInRoom, refusal);
            return;
        }
        var member = new VoiceMember(actor, service.Time);
        var channel = await relay.EnterAsync(pool, hello.Channel, member);
        VoiceLog.Joined(relay.Log, hello.Channel, actor);
        using var done = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        var sending = SendLoopAsync(member, done.Token);
        var checking = RecheckLoopAsync(pool, channel, account.UserId, actor, member, done.Token);
        try
        {
            while (!done.IsCancellationRequested && !member.Outgoing.Completion.IsCompleted)
            {
                var frame = await ReceiveAsync(buffer, done.Token);
                if (frame is null) break;
                VoiceMessage? message;
                try
                {
                    message = VoiceCodec.Decode(frame.Value.Span);
                }
                catch (FrameException e)
                {
                    member.Send(new VoiceRefused(ErrorCodes.BadRequest, e.Message));
                    continue;
                }
                if (message is not VoicePacket packet)
                {
                    member.Send(new VoiceRefused(ErrorCodes.BadRequest, "only voice frames after the hello"));
                    continue;
                }
                if (!member.TakeFrame())
                {
                    member.Send(new VoiceRefused(ErrorCodes.BadRequest, "too many voice frames"));
                    continue;
                }
                channel.Relay(member, packet);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
        }
        finally
        {
            relay.Leave(channel, member);
            member.Close();
            try { await sending.WaitAsync(TimeSpan.FromSeconds(2)); }
            catch (TimeoutException) { }
            await done.CancelAsync();
            await Task.WhenAll(sending, checking);
            VoiceLog.Left(relay.Log, hello.Channel, actor);
            if (socket.State == WebSocketState.Open)
            {
                try { await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None); }
                catch (WebSocketException) { }
            }
        }
    }

    private static VoiceMessage? Decode(ReadOnlySpan<byte> frame)
    {
        try { return VoiceCodec.Decode(frame); }
        catch (FrameException) { return null; }
    }

    /// <summary>Asks the room again now and then; a member no longer seated there is sent away.</summary>
    private async Task RecheckLoopAsync(AppPool pool, VoiceChannel channel, string userId, int actor, VoiceMember member, CancellationToken done)
    {
        try
        {
            while (!done.IsCancellationRequested)
            {
                await Task.Delay(VoiceRelay.RecheckInterval, done);
                VoiceSeat seat;
                try
                {
                    seat = await relay.SeatOfAsync(pool, channel.Name, userId);
                }
                catch (Exception e) when (e is not (OperationCanceledException or OutOfMemoryException))
                {
                    // The room is out of reach for now (its node lost, being taken over): asked again next time.
                    VoiceLog.ChannelUnreachable(relay.Log, channel.Name, e);
                    continue;
                }
                if (seat.Actor == actor)
                {
                    // Let in while the channel's grain could not be reached: told to it now, so other nodes hear it.
                    if (!member.Registered && !member.Left) await relay.RegisterAsync(channel, member);
                    continue;
                }
                // Out of the channel at once, whatever its client does next.
                relay.Leave(channel, member);
                // The refusal goes out, then the send loop closes the connection.
                member.Send(new VoiceRefused(ErrorCodes.NotInRoom, "no longer seated in the room"));
                member.Close();
                return;
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// Sends the member's frames; once the member is closed (sent away, its place taken, or its client gone) it sends
    /// what is left and closes the connection, which ends the receiving side too.
    /// </summary>
    private async Task SendLoopAsync(VoiceMember member, CancellationToken done)
    {
        try
        {
            await foreach (var frame in member.Outgoing.ReadAllAsync(done))
                await socket.SendAsync(frame, WebSocketMessageType.Binary, true, done);
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "left the channel", done);
                // A client that does not answer the close is not waited for long.
                await Task.Delay(TimeSpan.FromSeconds(5), relay.Time, done);
                socket.Abort();
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    /// <summary>One whole binary message, or null when the client closed or sent something no voice frame is.</summary>
    private async Task<ReadOnlyMemory<byte>?> ReceiveAsync(byte[] buffer, CancellationToken cancellation)
    {
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                await CloseAsync(WebSocketCloseStatus.MessageTooBig, "frame too large");
                return null;
            }
            var result = await socket.ReceiveAsync(buffer.AsMemory(length), cancellation);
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

    private async Task CloseAsync(WebSocketCloseStatus status, string reason)
    {
        VoiceLog.Refused(relay.Log, reason);
        try { await socket.CloseAsync(status, reason, CancellationToken.None); }
        catch (WebSocketException) { }
    }

    private async Task RefuseAsync(int code, string reason)
    {
        VoiceLog.Refused(relay.Log, reason);
        try
        {
            await socket.SendAsync(VoiceCodec.Encode(new VoiceRefused(code, reason)), WebSocketMessageType.Binary, true, CancellationToken.None);
            await socket.CloseAsync(WebSocketCloseStatus.PolicyViolation, "refused", CancellationToken.None);
        }
        catch (Exception e) when (e is WebSocketException or InvalidOperationException) { }
    }
}
