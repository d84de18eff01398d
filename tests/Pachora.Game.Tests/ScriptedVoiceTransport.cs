using System.Net.WebSockets;
using System.Threading.Channels;
using Pachora.Game.Platform;
using Pachora.Protocol;

namespace Pachora.Game.Tests;

/// <summary>A voice relay's connection played by the test: what the client sent, and the frames the test hands it.</summary>
internal sealed class ScriptedVoiceTransport(bool unreachable = false) : IFrameTransport
{
    private readonly Channel<byte[]?> incoming = Channel.CreateUnbounded<byte[]?>();
    private readonly List<VoiceMessage> sent = [];

    /// <summary>The address the client opened this connection to, set as it tries, reachable or not.</summary>
    public Uri? Address { get; private set; }

    public IReadOnlyList<VoiceMessage> Sent
    {
        get
        {
            lock (sent) return [.. sent];
        }
    }

    public VoiceHello? Hello => Sent.OfType<VoiceHello>().FirstOrDefault();

    public Task ConnectAsync(Uri address, CancellationToken cancellation)
    {
        Address = address;
        // As a node that is down: nothing listens there.
        return unreachable ? Task.FromException(new WebSocketException(WebSocketError.Faulted, "connection refused")) : Task.CompletedTask;
    }

    public Task SendAsync(byte[] frame, CancellationToken cancellation)
    {
        lock (sent) sent.Add(VoiceCodec.Decode(frame));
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

    public void Deliver(VoiceMessage message) => incoming.Writer.TryWrite(VoiceCodec.Encode(message));

    public void Abort() => incoming.Writer.TryComplete();

    public ValueTask DisposeAsync()
    {
        Abort();
        return ValueTask.CompletedTask;
    }
}
