/*
 * Lets a test talk to the room service as a device would, sending encoded frames and waiting for
 * particular kinds of message. SignInAsync connects, sends Hello and waits for Welcome. Reads go
 * through ReceiveFreshAsync, which decodes one whole message and records it in Seen; NextAsync
 * puts messages it passes over into _unread, and later reads look there before the socket. Nothing
 * is locked, so one client must have only one read running at a time.
 */
using System.Net.WebSockets;
using Pachora.Protocol;

namespace Pachora.Server.Tests;

/// <summary>A device's connection to the room service over a real WebSocket; every wait is bounded.</summary>
public sealed class RoomClient : IAsyncDisposable
{
    /// <summary>
    /// Bounds a single connect, send, receive or close, not a whole NextAsync call, which gets a
    /// new 20 seconds for each message it reads.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// Messages that were received but not yet handed to a test, oldest first.
    /// </summary>
    private readonly List<ServerMessage> _unread = [];

    private RoomClient()
    {
    }

    /// <summary>
    /// Holds each decoded message, including those still in _unread, so a test can assert that
    /// something never arrived.
    /// </summary>
    public List<ServerMessage> Seen { get; } = [];

    public static async Task<RoomClient> ConnectAsync(LiveServer server)
    {
        var client = new RoomClient();
        var uri = new UriBuilder(server.BaseAddress) { Scheme = "ws", Path = "/rooms" }.Uri;
        using var timeout = new CancellationTokenSource(Wait);
        await client._socket.ConnectAsync(uri, timeout.Token);
        return client;
    }

    /// <summary>Connects and proves itself with the player's session token; answers the welcome.</summary>
    public static async Task<(RoomClient Client, Welcome Welcome)> SignInAsync(LiveServer server, Player player)
    {
        var client = await ConnectAsync(server);
        await client.SendAsync(new Hello("pachora", "1.0", player.Token));
        return (client, await client.NextAsync<Welcome>());
    }

    public WebSocketState State => _socket.State;

    public async Task SendAsync(ClientMessage message)
    {
        using var timeout = new CancellationTokenSource(Wait);
        await _socket.SendAsync(FrameCodec.Encode(message), WebSocketMessageType.Binary, true, timeout.Token);
    }

    /// <summary>Sends bytes as one binary message, whatever they hold.</summary>
    public async Task SendRawAsync(byte[] message)
    {
        using var timeout = new CancellationTokenSource(Wait);
        await _socket.SendAsync(message, WebSocketMessageType.Binary, true, timeout.Token);
    }

    /// <summary>Why the service closed the connection, once it did.</summary>
    public WebSocketCloseStatus? CloseStatus => _socket.CloseStatus;

    public Task RaiseAsync(byte code, object? content) => SendAsync(new RaiseEvent(code, content, Receivers.Others, true));

    /// <summary>The next message; null when the service closed the connection.</summary>
    public async Task<ServerMessage?> ReceiveAsync()
    {
        if (_unread.Count > 0)
        {
            var first = _unread[0];
            _unread.RemoveAt(0);
            return first;
        }
        return await ReceiveFreshAsync();
    }

    /// <summary>Reads on to the next message of a kind that passes the test, keeping the others for later reads.</summary>
    public async Task<T> NextAsync<T>(Func<T, bool>? where = null) where T : ServerMessage
    {
        // Older kept messages are searched first, so a message that came in during an earlier wait
        // for another kind is still found.
        for (var i = 0; i < _unread.Count; i++)
            if (_unread[i] is T kept && (where is null || where(kept)))
            {
                _unread.RemoveAt(i);
                return kept;
            }
        // Passed-over messages are held apart during the loop and appended at the end, which keeps
        // arrival order. The finally block does this even when the wait times out or the
        // connection closes, so they stay readable.
        var skipped = new List<ServerMessage>();
        try
        {
            while (true)
            {
                var message = await ReceiveFreshAsync() ?? throw new InvalidOperationException($"closed while waiting for {typeof(T).Name}");
                if (message is T found && (where is null || where(found))) return found;
                skipped.Add(message);
            }
        }
        finally
        {
            _unread.AddRange(skipped);
        }
    }

    private async Task<ServerMessage?> ReceiveFreshAsync()
    {
        var buffer = new byte[Limits.MaxServerFrameBytes];
        var length = 0;
        using var timeout = new CancellationTokenSource(Wait);
        while (true)
        {
            // A message may come in several pieces; each is written after the bytes already
            // received, and decoding waits for the piece marked as the last.
            var result = await _socket.ReceiveAsync(buffer.AsMemory(length), timeout.Token);
            if (result.MessageType == WebSocketMessageType.Close) return null;
            length += result.Count;
            if (!result.EndOfMessage) continue;
            var message = FrameCodec.DecodeServer(buffer.AsSpan(0, length));
            Seen.Add(message);
            return message;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Only an open socket can do the closing handshake; one already closed or aborted is just
        // released. A WebSocketException here means the other side went away first, which is no
        // reason to fail a test.
        if (_socket.State == WebSocketState.Open)
        {
            try
            {
                using var timeout = new CancellationTokenSource(Wait);
                await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", timeout.Token);
            }
            catch (WebSocketException) { }
        }
        _socket.Dispose();
    }
}
