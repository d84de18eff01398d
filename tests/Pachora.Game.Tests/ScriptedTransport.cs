using System.Threading.Channels;
using Pachora.Game.Platform;
using Pachora.Protocol;

namespace Pachora.Game.Tests;

/// <summary>A connection whose service is the test: it reads what the client sent and hands it the frames it chooses.</summary>
internal sealed class ScriptedTransport : IFrameTransport
{
    private readonly Channel<byte[]?> incoming = Channel.CreateUnbounded<byte[]?>();
    private readonly List<ClientMessage> sent = [];

    public IReadOnlyList<ClientMessage> Sent
    {
        get
        {
            lock (sent) return [.. sent];
        }
    }

    /// <summary>The address the client opened this connection to.</summary>
    public Uri? Address { get; private set; }

    public Task ConnectAsync(Uri address, CancellationToken cancellation)
    {
        Address = address;
        return Task.CompletedTask;
    }

    public Task SendAsync(byte[] frame, CancellationToken cancellation)
    {
        lock (sent) sent.Add(FrameCodec.DecodeClient(frame));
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

    public void Deliver(ServerMessage message) => incoming.Writer.TryWrite(FrameCodec.Encode(message));

    public void Abort() => incoming.Writer.TryComplete();

    public ValueTask DisposeAsync()
    {
        Abort();
        return ValueTask.CompletedTask;
    }
}
