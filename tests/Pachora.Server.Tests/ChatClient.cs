/*
 * Plays a device against the chat service, sending ChatFrames as JSON over a ClientWebSocket and
 * reading the answers. ConnectAsync only opens the socket, SignInAsync adds the hello, and
 * OnlineAsync goes on to subscribe and set a status, so a test picks how far in it starts. Frames
 * that a wait passes over go into _unread, which later reads empty before they turn to the socket.
 * Reads must come one at a time: the list has no lock, and a WebSocket allows a single outstanding
 * receive.
 */
using System.Net.WebSockets;
using System.Text.Json;
using Pachora.Protocol;

namespace Pachora.Server.Tests;

/// <summary>A device's connection to the chat service over a real WebSocket; every wait is bounded.</summary>
public sealed class ChatClient : IAsyncDisposable
{
    /// <summary>
    /// Bounds each connect, send and single frame read, not a whole NextAsync, which starts a new
    /// 20 seconds for every frame it reads.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// Frames already received but not yet asked for, in order of arrival and older than anything
    /// still in the socket.
    /// </summary>
    private readonly List<ChatFrame> _unread = [];

    private ChatClient()
    {
    }

    public WebSocketCloseStatus? CloseStatus => _socket.CloseStatus;

    public static async Task<ChatClient> ConnectAsync(LiveServer server)
    {
        var client = new ChatClient();
        // Host and port come from the running server's address; only the scheme and path change.
        var uri = new UriBuilder(server.BaseAddress) { Scheme = "ws", Path = "/chat" }.Uri;
        using var timeout = new CancellationTokenSource(Wait);
        await client._socket.ConnectAsync(uri, timeout.Token);
        return client;
    }

    /// <summary>Connects with the player's session token and reads the welcome.</summary>
    public static async Task<(ChatClient Client, ChatFrame Welcome)> SignInAsync(LiveServer server, Player player)
    {
        var client = await ConnectAsync(server);
        await client.SendAsync(new ChatFrame { Type = ChatKinds.Hello, Token = player.Token });
        return (client, await client.NextAsync(ChatKinds.Welcome));
    }

    /// <summary>Signs in, joins the invitations channel and goes online, as the game does after its login.</summary>
    public static async Task<ChatClient> OnlineAsync(LiveServer server, Player player)
    {
        var (client, _) = await SignInAsync(server, player);
        await client.SendAsync(new ChatFrame { Type = ChatKinds.Subscribe, Channel = "invitationsChannel" });
        await client.NextAsync(ChatKinds.Subscribed);
        // No answer is awaited, so the service may not have handled the status yet when this
        // returns.
        await client.SendAsync(new ChatFrame { Type = ChatKinds.SetStatus, Status = 2 });
        return client;
    }

    public async Task SendAsync(ChatFrame frame)
    {
        using var timeout = new CancellationTokenSource(Wait);
        await _socket.SendAsync(JsonSerializer.SerializeToUtf8Bytes(frame, ChatJson.Default.ChatFrame), WebSocketMessageType.Text, true, timeout.Token);
    }

    /// <summary>
    /// Skips the serializer, so a test can send text that is not JSON.
    /// </summary>
    public async Task SendRawAsync(byte[] bytes)
    {
        using var timeout = new CancellationTokenSource(Wait);
        await _socket.SendAsync(bytes, WebSocketMessageType.Text, true, timeout.Token);
    }

    /// <summary>
    /// The sender is the caller's to choose, which lets a test claim to be somebody else.
    /// </summary>
    public Task PrivateAsync(string from, string to, string text) =>
        SendAsync(new ChatFrame { Type = ChatKinds.Private, From = from, To = to, Text = text });

    /// <summary>The next frame; null when the service closed the connection.</summary>
    public async Task<ChatFrame?> ReceiveAsync()
    {
        if (_unread.Count > 0)
        {
            var first = _unread[0];
            _unread.RemoveAt(0);
            return first;
        }
        return await ReceiveFreshAsync();
    }

    /// <summary>Reads on to the next frame of a kind that passes the test, keeping the others for later reads.</summary>
    public async Task<ChatFrame> NextAsync(string type, Func<ChatFrame, bool>? where = null)
    {
        bool Wanted(ChatFrame f) => f.Type == type && (where is null || where(f));
        // Frames set aside earlier are searched first; otherwise a frame that has already come
        // would be waited for until the timeout.
        var kept = _unread.FindIndex(Wanted);
        if (kept >= 0)
        {
            var found = _unread[kept];
            _unread.RemoveAt(kept);
            return found;
        }
        var skipped = new List<ChatFrame>();
        try
        {
            while (true)
            {
                var frame = await ReceiveFreshAsync() ?? throw new InvalidOperationException($"closed while waiting for {type}");
                if (Wanted(frame)) return frame;
                skipped.Add(frame);
            }
        }
        finally
        {
            // Runs on success, close and timeout alike, so the frames passed over are not lost.
            // They came after everything in _unread, so adding them at the end keeps the order.
            _unread.AddRange(skipped);
        }
    }

    /// <summary>
    /// Everything that arrived before the answer to a subscription made now: the service queues that answer behind
    /// whatever it already queued for this connection.
    /// </summary>
    public async Task<List<ChatFrame>> DrainAsync()
    {
        // A channel name of its own for each drain, so that a late answer to some other
        // subscription cannot end it early.
        var channel = "drain-" + Guid.NewGuid().ToString("N")[..8];
        await SendAsync(new ChatFrame { Type = ChatKinds.Subscribe, Channel = channel });
        var before = new List<ChatFrame>(_unread);
        _unread.Clear();
        while (true)
        {
            var frame = await ReceiveFreshAsync() ?? throw new InvalidOperationException("closed while draining");
            // The marker's own answer is left out of the result.
            if (frame is { Type: ChatKinds.Subscribed } && frame.Channel == channel) return before;
            before.Add(frame);
        }
    }

    private async Task<ChatFrame?> ReceiveFreshAsync()
    {
        var buffer = new byte[64 * 1024];
        var length = 0;
        using var timeout = new CancellationTokenSource(Wait);
        while (true)
        {
            // A message may come in pieces; each lands behind the last until EndOfMessage. The
            // whole message has to fit the 64 KiB buffer.
            var result = await _socket.ReceiveAsync(buffer.AsMemory(length), timeout.Token);
            if (result.MessageType == WebSocketMessageType.Close) return null;
            length += result.Count;
            if (!result.EndOfMessage) continue;
            return JsonSerializer.Deserialize(buffer.AsSpan(0, length), ChatJson.Default.ChatFrame);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The closing handshake needs an open socket. When the service has closed or dropped the
        // connection, only the dispose is left to do.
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
