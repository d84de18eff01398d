/*
 * Carries frames as binary WebSocket messages over one socket, which ConnectAsync stores and the
 * other methods share. Connecting has to finish before a send or receive, since both reach the
 * socket through a property that throws until then. Abort and DisposeAsync do nothing if there is
 * no socket yet.
 */
using System.Net.WebSockets;

namespace Pachora.Game.Platform;

/// <summary>
/// Frames over a WebSocket, one binary message each. By default a <see cref="ClientWebSocket"/> that pings every
/// 10 s; a test hands in the socket of a server hosted in its own process.
/// </summary>
public sealed class WebSocketFrameTransport(Func<Uri, CancellationToken, Task<WebSocket>>? connect = null) : IFrameTransport
{
    public static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(10);

    private WebSocket? socket;

    public async Task ConnectAsync(Uri address, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(address);
        socket = connect != null ? await connect(address, cancellation).ConfigureAwait(false) : await ConnectClientAsync(address, cancellation).ConfigureAwait(false);
    }

    public Task SendAsync(byte[] frame, CancellationToken cancellation) =>
        Socket.SendAsync(frame, WebSocketMessageType.Binary, endOfMessage: true, cancellation);

    /// <summary>
    /// Joins the pieces of one message until EndOfMessage and returns them as one array, or null
    /// once the other side closes.
    /// </summary>
    public async Task<byte[]?> ReceiveAsync(int maxBytes, CancellationToken cancellation)
    {
        var ws = Socket;
        var buffer = new byte[16 * 1024];
        using var whole = new MemoryStream();
        while (true)
        {
            var result = await ws.ReceiveAsync(buffer.AsMemory(), cancellation).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close) return null;
            // Tested before the write, so the stream never grows past maxBytes. With a limit of
            // 20000, a first piece of 16384 passes and a second of 4000 throws, as 20384 is over;
            // exactly 20000 is accepted.
            if (whole.Length + result.Count > maxBytes) throw new WebSocketException(WebSocketError.Faulted, "The service sent a frame larger than any it may send.");
            whole.Write(buffer, 0, result.Count);
            if (result.EndOfMessage) return whole.ToArray();
        }
    }

    public void Abort() => socket?.Abort();

    public async ValueTask DisposeAsync()
    {
        if (socket is not { } ws) return;
        if (ws.State == WebSocketState.Open)
        {
            try
            {
                // CloseOutputAsync sends the close message without waiting for the reply, and the
                // two-second limit keeps a stalled connection from holding up disposal. The
                // failures caught below still lead on to Dispose.
                using var quick = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", quick.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
        ws.Dispose();
    }

    private WebSocket Socket => socket ?? throw new InvalidOperationException("The transport is not connected.");

    private static async Task<WebSocket> ConnectClientAsync(Uri address, CancellationToken cancellation)
    {
        var client = new ClientWebSocket();
        client.Options.KeepAliveInterval = KeepAlive;
        try
        {
            await client.ConnectAsync(address, cancellation).ConfigureAwait(false);
            return client;
        }
        catch
        {
            // The client has not reached the socket field yet, so DisposeAsync could not release
            // it after a failed connect.
            client.Dispose();
            throw;
        }
    }
}
