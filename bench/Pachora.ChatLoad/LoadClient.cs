/*
 * Drives one simulated chat player over a single WebSocket. ConnectAsync has to come first; the
 * receive loop then runs beside the pings and later the send loop, and CloseAsync comes last.
 * Frames go out as JSON text through SendAsync and come back through ReceiveAsync, which joins the
 * pieces of a message. Counts and latencies go into a LoadStats shared with other clients, hence
 * the interlocked increments.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text.Json;
using Pachora.Protocol;

namespace Pachora.ChatLoad;

/// <summary>One player of the run: a chat connection that goes online and sends private messages to random players.</summary>
public sealed class LoadClient(int number, int players, LoadStats stats)
{
    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// Set by CloseAsync and read by the receive loop, possibly on another thread, hence volatile.
    /// It separates an ending this client asked for from one it did not.
    /// </summary>
    private volatile bool closing;

    /// <summary>
    /// Counts the player as connected only after the welcome has come and the status is sent. A
    /// network error, a refusal or a cancellation becomes one counted failure instead of an
    /// exception, so it does not fail the connect step of the other clients.
    /// </summary>
    public async Task<bool> ConnectAsync(Uri url, CancellationToken cancellation)
    {
        try
        {
            // Zero turns off the socket's own keep-alive frames; a waiting client stays active
            // through PingAsync instead.
            _socket.Options.KeepAliveInterval = TimeSpan.Zero;
            await _socket.ConnectAsync(url, cancellation);
            await SendAsync(new ChatFrame { Type = ChatKinds.Hello, Token = LoadDirectory.Token(number) }, cancellation);
            var welcome = await ReceiveAsync(new byte[4096], cancellation);
            if (welcome?.Type != ChatKinds.Welcome) throw new InvalidOperationException("no welcome: " + welcome?.Reason);
            await SendAsync(new ChatFrame { Type = ChatKinds.SetStatus, Status = 2 }, cancellation);
            Interlocked.Increment(ref stats.Connected);
            return true;
        }
        catch (Exception e) when (e is WebSocketException or InvalidOperationException or OperationCanceledException or IOException)
        {
            Interlocked.Increment(ref stats.ConnectFailures);
            return false;
        }
    }

    /// <summary>Reads until the connection ends, timing every message from its sender's stamp.</summary>
    public async Task ReceiveLoopAsync(CancellationToken cancellation)
    {
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                // One buffer serves the whole loop, because each frame is deserialized before the
                // next read overwrites it.
                var frame = await ReceiveAsync(buffer, cancellation);
                if (frame is null) break;
                switch (frame.Type)
                {
                    case ChatKinds.Message when frame.Sent is { } sent:
                        stats.Arrived(sent);
                        break;
                    case ChatKinds.Refused:
                        Interlocked.Increment(ref stats.Refused);
                        break;
                    case ChatKinds.Status:
                        Interlocked.Increment(ref stats.Statuses);
                        break;
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
        }
        // Reached after a close frame and after a swallowed exception alike, so both count unless
        // CloseAsync ran first.
        if (!closing) Interlocked.Increment(ref stats.ClosedEarly);
    }

    /// <summary>Sends <paramref name="perSecond"/> messages a second to random players until <paramref name="until"/>, counting those sent while measuring.</summary>
    public async Task SendLoopAsync(double perSecond, long until, int seed, CancellationToken cancellation)
    {
        var random = new Random(seed);
        var interval = TimeSpan.FromSeconds(1 / perSecond);
        // Spread over the first interval, so that the clients do not send in step.
        await Task.Delay(TimeSpan.FromMilliseconds(random.NextDouble() * interval.TotalMilliseconds), cancellation);
        var next = Stopwatch.GetTimestamp();
        try
        {
            while (Stopwatch.GetTimestamp() < until)
            {
                // Picks among the others without a retry: with 4 players and number 2, the draw is
                // 0, 1 or 2, and 2 is moved up to 3, leaving 0, 1 and 3 equally likely.
                var to = random.Next(players - 1);
                if (to >= number) to++;
                // Read before the send, so that a message counts by when its send began, however
                // long it takes.
                var measured = stats.Measuring;
                await SendAsync(new ChatFrame { Type = ChatKinds.Private, To = LoadDirectory.User(to), Text = "load message", Sent = Stopwatch.GetTimestamp() }, cancellation);
                if (measured) Interlocked.Increment(ref stats.Sent);
                // The schedule advances from the planned time, not from now, so send time does not
                // lower the rate. At 2 a second, a send of 0.1 s is followed by a wait of 0.4 s; a
                // client that fell behind sends without waiting until it has caught up.
                next += (long)(interval.TotalSeconds * Stopwatch.Frequency);
                var wait = next - Stopwatch.GetTimestamp();
                if (wait > 0) await Task.Delay(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency), cancellation);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
        }
    }

    public async Task PingAsync(CancellationToken cancellation)
    {
        try
        {
            await SendAsync(new ChatFrame { Type = ChatKinds.Ping }, cancellation);
        }
        catch (Exception e) when (e is WebSocketException or IOException)
        {
        }
    }

    public async Task CloseAsync()
    {
        // Must precede the close, or the receive loop could end first and count it as early.
        closing = true;
        try
        {
            using var quick = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            if (_socket.State == WebSocketState.Open) await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", quick.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
        _socket.Dispose();
    }

    private Task SendAsync(ChatFrame frame, CancellationToken cancellation) =>
        _socket.SendAsync(JsonSerializer.SerializeToUtf8Bytes(frame, ChatJson.Default.ChatFrame), WebSocketMessageType.Text, true, cancellation);

    private async Task<ChatFrame?> ReceiveAsync(byte[] buffer, CancellationToken cancellation)
    {
        var length = 0;
        while (true)
        {
            var result = await _socket.ReceiveAsync(buffer.AsMemory(length), cancellation);
            if (result.MessageType == WebSocketMessageType.Close) return null;
            length += result.Count;
            if (result.EndOfMessage) return JsonSerializer.Deserialize(buffer.AsSpan(0, length), ChatJson.Default.ChatFrame);
            // Checked after EndOfMessage, so a message that fills the buffer exactly is still
            // accepted. Without the check the next read would get an empty slice and make no
            // progress.
            if (length == buffer.Length) throw new InvalidOperationException("a message larger than the buffer");
        }
    }
}
