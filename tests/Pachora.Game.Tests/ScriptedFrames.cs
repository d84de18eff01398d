using System.Net.WebSockets;
using System.Threading.Channels;
using Pachora.Game.Platform;

namespace Pachora.Game.Tests;

/// <summary>
/// A connection whose far end is the test: it reads what the client sent, decoded, and hands it the frames it
/// chooses. Unreachable, it fails to connect as a node that is down.
/// </summary>
internal abstract class ScriptedFrames<TSent, TReceived>(Func<byte[], TSent> decode, Func<TReceived, byte[]> encode, bool unreachable) : IFrameTransport
{
    private readonly Channel<byte[]?> incoming = Channel.CreateUnbounded<byte[]?>();
    private readonly List<TSent> sent = [];

    /// <summary>The address the client opened this connection to, set as it tries, reachable or not.</summary>
    public Uri? Address { get; private set; }

    public IReadOnlyList<TSent> Sent
    {
        get
        {
            lock (sent) return [.. sent];
        }
    }

    public Task ConnectAsync(Uri address, CancellationToken cancellation)
    {
        Address = address;
        return unreachable ? Task.FromException(new WebSocketException(WebSocketError.Faulted, "connection refused")) : Task.CompletedTask;
    }

    public Task SendAsync(byte[] frame, CancellationToken cancellation)
    {
        lock (sent) sent.Add(decode(frame));
        return Task.CompletedTask;
    }

    public async Task<byte[]?> ReceiveAsync(int maxBytes, CancellationToken cancellation)
    {
        try
        {
            return await incoming.Reader.ReadAsync(cancellation);
        }
        catch (ChannelClosedException)
        {
            return null;
        }
    }

    public void Deliver(TReceived message) => incoming.Writer.TryWrite(encode(message));

    public void Abort() => incoming.Writer.TryComplete();

    public ValueTask DisposeAsync()
    {
        Abort();
        return ValueTask.CompletedTask;
    }
}
