using System.Collections.Concurrent;
using System.Text.Json;
using System.Threading.Channels;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Server;
using Pachora.Protocol;

namespace Pachora.Game.Platform;

/// <summary>
/// The client of the game server's chat service ("/chat" at its base address), over one frame transport at a time.
/// Its identity is the session token of the logged-in player; the transport's threads only queue what arrives, and
/// <see cref="Service"/>, called every frame, hands it to the listener on the frame loop.
/// </summary>
public sealed class ChatServiceClient(World world, IChatClientListener listener, Func<IFrameTransport>? transports = null)
{
    /// <summary>Seconds between keep-alive pings; the service closes a connection silent for 40 s.</summary>
    public const double PingSeconds = 10;

    /// <summary>The longest message the service takes, in characters.</summary>
    public const int MaxMessageChars = 300;

    private const int MaxIncomingBytes = 64 * 1024;

    private readonly Func<IFrameTransport> newTransport = transports ?? (() => new WebSocketFrameTransport());
    private readonly ConcurrentQueue<(object Link, ChatFrame? Frame)> inbox = new();
    private Channel<byte[]>? outgoing;
    private IFrameTransport? transport;
    private object? link;
    private double lastPing = double.NegativeInfinity;
    private bool refused;

    /// <summary>True once the service welcomed this connection, until it ends.</summary>
    public bool IsConnected { get; private set; }

    /// <summary>True from <see cref="Connect"/> until the connection ends.</summary>
    public bool IsOpen => link != null;

    /// <summary>The account the service proved, from its welcome.</summary>
    public string? UserId { get; private set; }

    /// <summary>The address of the chat service: the game server's base URL with "chat", ws or wss.</summary>
    public static Uri AddressOf(string baseUrl)
    {
        var rooms = OnlineRoomService.AddressOf(baseUrl);
        return new Uri(rooms, "chat");
    }

    /// <summary>Opens a connection that proves itself with <paramref name="token"/>; false when one is open already or the address is not usable.</summary>
    public bool Connect(string token)
    {
        world.CheckThread();
        ArgumentException.ThrowIfNullOrEmpty(token);
        if (link != null) return false;
        Uri address;
        try
        {
            address = AddressOf(GameSettings.For(world).Get(nameof(API.BaseUrl)));
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException)
        {
            world.Log.Warning($"Chat service: the address is not usable: {e.Message}");
            return false;
        }
        refused = false;
        var me = new object();
        link = me;
        var t = newTransport();
        transport = t;
        var queue = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(256) { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });
        outgoing = queue;
        queue.Writer.TryWrite(Encode(new ChatFrame { Type = ChatKinds.Hello, Token = token }));
        _ = RunAsync(me, t, address, queue.Reader);
        return true;
    }

    public void Disconnect()
    {
        world.CheckThread();
        if (link == null) return;
        Ended(requested: true);
    }

    /// <summary>The per-frame work: what arrived goes to the listener, and a quiet connection is pinged.</summary>
    public void Service()
    {
        world.CheckThread();
        for (var n = inbox.Count; n > 0 && inbox.TryDequeue(out var item); n--)
        {
            if (item.Link != link) continue;
            if (item.Frame is { } frame) Apply(frame);
            else Ended(requested: false);
        }
        if (IsConnected && world.Time.UnscaledTime - lastPing >= PingSeconds)
        {
            lastPing = world.Time.UnscaledTime;
            Send(new ChatFrame { Type = ChatKinds.Ping });
        }
    }

    public bool Subscribe(params string[] channels)
    {
        ArgumentNullException.ThrowIfNull(channels);
        var all = true;
        foreach (var c in channels) all &= Send(new ChatFrame { Type = ChatKinds.Subscribe, Channel = c });
        return all;
    }

    public bool SetOnlineStatus(int status) => Send(new ChatFrame { Type = ChatKinds.SetStatus, Status = status });

    /// <summary>A private message to <paramref name="target"/>, sent as this client's proven account.</summary>
    public bool SendPrivateMessage(string target, string message)
    {
        ArgumentException.ThrowIfNullOrEmpty(target);
        ArgumentNullException.ThrowIfNull(message);
        if (message.Length is 0 or > MaxMessageChars) return false;
        return Send(new ChatFrame { Type = ChatKinds.Private, From = UserId, To = target, Text = message });
    }

    /// <summary>Asks the service to read this player's friends and blocks again.</summary>
    public bool ReloadContacts() => Send(new ChatFrame { Type = ChatKinds.Reload });

    private bool Send(ChatFrame frame) => IsConnected && outgoing is { } q && q.Writer.TryWrite(Encode(frame));

    private static byte[] Encode(ChatFrame frame) => JsonSerializer.SerializeToUtf8Bytes(frame, ChatJson.Default.ChatFrame);

    private void Apply(ChatFrame frame)
    {
        switch (frame.Type)
        {
            case ChatKinds.Welcome:
                IsConnected = true;
                UserId = frame.User;
                listener.OnConnected();
                break;
            case ChatKinds.Subscribed when frame.Channel is { } channel:
                listener.OnSubscribed(channel);
                break;
            case ChatKinds.Message when frame is { From: { } from, Text: { } text }:
                if (frame.Channel is null or ChatKinds.PrivateChannel) listener.OnPrivateMessage(from, text, ChatKinds.PrivateChannel);
                else listener.OnChannelMessage(frame.Channel, from, text);
                break;
            case ChatKinds.Status when frame is { User: { } user, Status: { } status }:
                listener.OnStatusUpdate(user, status);
                break;
            case ChatKinds.Refused:
                if (!IsConnected) refused = frame.Reason == ChatKinds.NotAuthenticated;
                listener.OnRefused(frame.Reason ?? "");
                break;
        }
    }

    private void Ended(bool requested)
    {
        var wasOpen = link != null;
        link = null;
        IsConnected = false;
        outgoing?.Writer.TryComplete();
        outgoing = null;
        var t = transport;
        transport = null;
        if (t != null) _ = CloseAsync(t);
        if (wasOpen && !requested) listener.OnDisconnected(refused);
    }

    private static async Task CloseAsync(IFrameTransport t)
    {
        try
        {
            await t.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException)
        {
        }
    }

    private async Task RunAsync(object me, IFrameTransport t, Uri address, ChannelReader<byte[]> frames)
    {
        try
        {
            await t.ConnectAsync(address, CancellationToken.None).ConfigureAwait(false);
            var sending = Task.Run(async () =>
            {
                await foreach (var frame in frames.ReadAllAsync().ConfigureAwait(false))
                    await t.SendAsync(frame, CancellationToken.None).ConfigureAwait(false);
            });
            while (true)
            {
                var bytes = await t.ReceiveAsync(MaxIncomingBytes, CancellationToken.None).ConfigureAwait(false);
                if (bytes == null) break;
                ChatFrame? frame = null;
                try
                {
                    frame = JsonSerializer.Deserialize(bytes, ChatJson.Default.ChatFrame);
                }
                catch (JsonException)
                {
                }
                if (frame != null) inbox.Enqueue((me, frame));
            }
            _ = sending;
        }
        catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or IOException or InvalidOperationException or ObjectDisposedException or OperationCanceledException or System.Net.Http.HttpRequestException)
        {
        }
        inbox.Enqueue((me, null));
    }
}
