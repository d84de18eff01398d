/*
 * Runs one chat client from its first frame to the close of the socket. RunAsync checks the hello,
 * queues the welcome, registers the peer with the service and then reads frames one after another,
 * handing each to HandleAsync. Answers go through the peer's outgoing queue, which SendLoopAsync
 * writes to the socket, since a WebSocket takes one send at a time. RefuseAsync writes to the
 * socket directly, so it may be used only before that loop starts.
 */
using System.Net.WebSockets;
using System.Text.Json;
using Pachora.Protocol;

namespace Pachora.Rooms;

/// <summary>
/// One client's chat WebSocket: a hello with the game server's session token first, then its messages one at a time.
/// A message names its sender, and one that names another account than the proven one is refused.
/// </summary>
internal sealed class ChatConnection(ChatService service, WebSocket socket)
{
    private readonly ChatOptions _options = service.Options;
    /// <summary>
    /// Reused by each receive, so a frame must be parsed before the next read begins. Its size is
    /// also the largest message accepted.
    /// </summary>
    private readonly byte[] _buffer = new byte[service.Options.MaxFrameBytes];

    public async Task RunAsync(CancellationToken aborted)
    {
        ChatPeer? peer = null;
        var added = false;
        try
        {
            ChatFrame? hello;
            using (var first = CancellationTokenSource.CreateLinkedTokenSource(aborted))
            {
                // The hello has its own time limit; when it passes, the receive is cancelled and
                // the run ends without a log line, as there is no peer yet.
                first.CancelAfter(TimeSpan.FromSeconds(_options.HelloTimeoutSeconds));
                hello = await ReceiveAsync(first.Token);
            }
            if (hello is not { Type: ChatKinds.Hello, Token.Length: > 0 and <= 200 })
            {
                await RefuseAsync(ChatKinds.NotAuthenticated, "no hello with a token", aborted);
                return;
            }
            var account = await service.Accounts.FindAsync(hello.Token, aborted);
            if (account is null)
            {
                await RefuseAsync(ChatKinds.NotAuthenticated, "unknown session", aborted);
                return;
            }
            peer = new ChatPeer(account, _options.SendQueueLength);
            // The welcome is queued before others can reach the connection, so that it is always the first frame.
            peer.Send(ChatService.Encode(new ChatFrame { Type = ChatKinds.Welcome, User = account.UserId, Name = account.NickName }));
            if (!await service.AddAsync(peer, aborted))
            {
                await RefuseAsync(ChatKinds.TooFast, "too many connections of one account", aborted);
                return;
            }
            added = true;
            var sending = SendLoopAsync(peer, aborted);
            var rate = new ChatRate(_options.MessagesPerWindow, TimeSpan.FromSeconds(_options.RateWindowSeconds));
            // Reloads spend a budget of their own with the same limits, so refreshing contacts
            // never uses up the allowance for messages.
            var reloads = new ChatRate(_options.MessagesPerWindow, TimeSpan.FromSeconds(_options.RateWindowSeconds));
            using var silence = CancellationTokenSource.CreateLinkedTokenSource(aborted);
            var idle = TimeSpan.FromSeconds(_options.IdleTimeoutSeconds);
            while (!aborted.IsCancellationRequested && !peer.Overrun)
            {
                // Each frame restarts the idle countdown, a ping too, which is why HandleAsync has
                // nothing to do for one.
                silence.CancelAfter(idle);
                var frame = await ReceiveAsync(silence.Token);
                if (frame is null) break;
                await HandleAsync(peer, frame, rate, reloads, aborted);
            }
            // On a working socket the send loop ends only when the outgoing queue does, so the
            // peer must be closed before the wait.
            peer.Close();
            await sending;
        }
        catch (OperationCanceledException)
        {
            if (peer is not null) ChatLog.Closed(service.Log, peer.Account.UserId, "stopped, gone or silent");
        }
        catch (WebSocketException)
        {
            if (peer is not null) ChatLog.Closed(service.Log, peer.Account.UserId, "connection lost");
        }
        finally
        {
            if (peer is not null)
            {
                peer.Close();
                if (added) service.Remove(peer);
            }
            // RefuseAsync and an abort leave the socket in another state than Open, so no second
            // close is sent. The close takes no cancellation token because the connection's own
            // may already be cancelled.
            if (socket.State == WebSocketState.Open)
            {
                try { await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None); }
                catch (WebSocketException) { }
            }
        }
    }

    private async Task HandleAsync(ChatPeer peer, ChatFrame frame, ChatRate rate, ChatRate reloads, CancellationToken cancellation)
    {
        // A guard that fails drops to the default case: a status of 10, an empty recipient or a
        // publish to a channel missing from the peer's set is answered with BadRequest, and the
        // connection goes on.
        switch (frame.Type)
        {
            case ChatKinds.Subscribe when frame.Channel is { } channel:
                if (service.Subscribe(peer, channel)) peer.Send(ChatService.Encode(new ChatFrame { Type = ChatKinds.Subscribed, Channel = channel }));
                else Refuse(peer, ChatKinds.BadRequest);
                break;
            case ChatKinds.SetStatus when frame.Status is { } status and >= 0 and <= 9:
                service.SetStatus(peer, status);
                break;
            case ChatKinds.Private when frame.To is { Length: > 0 and <= 64 } to:
                if (Checked(peer, frame, rate)) service.SendPrivate(peer, to, frame.Text!, frame.Sent);
                break;
            case ChatKinds.Publish when frame.Channel is { } channel && peer.Channels.Contains(channel):
                if (Checked(peer, frame, rate)) service.Publish(peer, channel, frame.Text!, frame.Sent);
                break;
            case ChatKinds.Ping:
                break;
            case ChatKinds.Reload:
                if (reloads.TryTake(TimeTicks())) await service.ContactsChangedAsync([peer.Account.UserId], cancellation);
                else Refuse(peer, ChatKinds.TooFast);
                break;
            default:
                Refuse(peer, ChatKinds.BadRequest);
                break;
        }
    }

    /// <summary>True when the message's sender is the proven account, its text short enough and the rate not spent.</summary>
    private bool Checked(ChatPeer peer, ChatFrame frame, ChatRate rate)
    {
        // The rate is tried last, so a message refused for its sender or length costs none of the
        // allowance. A missing sender passes, as the service is given the peer itself. A text of
        // exactly MaxMessageChars passes; a missing or empty one does not, which lets the callers
        // use Text without a null check.
        if (frame.From is not null && !string.Equals(frame.From, peer.Account.UserId, StringComparison.Ordinal))
            return Refuse(peer, ChatKinds.ForgedSender);
        if (frame.Text is not { Length: > 0 } text || text.Length > _options.MaxMessageChars)
            return Refuse(peer, ChatKinds.TooLong);
        if (!rate.TryTake(TimeTicks()))
            return Refuse(peer, ChatKinds.TooFast);
        return true;
    }

    private long TimeTicks() => service.Time.GetUtcNow().UtcTicks;

    private bool Refuse(ChatPeer peer, string reason)
    {
        ChatLog.MessageRefused(service.Log, peer.Account.UserId, reason);
        peer.Send(ChatService.Encode(new ChatFrame { Type = ChatKinds.Refused, Reason = reason }));
        return false;
    }

    private async Task RefuseAsync(string reason, string logged, CancellationToken cancellation)
    {
        ChatLog.Refused(service.Log, logged);
        var frame = ChatService.Encode(new ChatFrame { Type = ChatKinds.Refused, Reason = reason });
        await socket.SendAsync(frame, WebSocketMessageType.Text, true, cancellation);
        await socket.CloseOutputAsync(WebSocketCloseStatus.PolicyViolation, reason, cancellation);
    }

    private async Task SendLoopAsync(ChatPeer peer, CancellationToken cancellation)
    {
        try
        {
            await foreach (var frame in peer.Outgoing.ReadAllAsync(cancellation))
                await socket.SendAsync(frame, WebSocketMessageType.Text, true, cancellation);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
        // RunAsync may be waiting in a receive, where it cannot see Overrun; aborting the socket
        // makes that receive fail instead of lasting until the idle limit.
        if (peer.Overrun) socket.Abort();
    }

    /// <summary>The next whole message as a frame; null when the client closed. A message beyond the bound closes the socket; one that is not a frame is a bad request.</summary>
    private async Task<ChatFrame?> ReceiveAsync(CancellationToken cancellation)
    {
        while (true)
        {
            var length = 0;
            while (true)
            {
                // Checked before each read, since a full buffer leaves no room for more. With a
                // bound of 8, parts of 5 and 3 bytes pass if the second ends the message; if it
                // does not, the socket is closed.
                if (length == _buffer.Length)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "message too large", CancellationToken.None);
                    return null;
                }
                var result = await socket.ReceiveAsync(_buffer.AsMemory(length), cancellation);
                if (result.MessageType == WebSocketMessageType.Close) return null;
                length += result.Count;
                if (result.EndOfMessage) break;
            }
            try
            {
                if (JsonSerializer.Deserialize(_buffer.AsSpan(0, length), ChatJson.Default.ChatFrame) is { } frame) return frame;
            }
            catch (JsonException)
            {
            }
            // Null would tell RunAsync that the client had closed, so malformed JSON and a JSON
            // null yield a frame instead, and one bad message does not end an accepted connection.
            return new ChatFrame { Type = "" };
        }
    }
}
