using System.Threading.Channels;

namespace Pachora.Rooms;

/// <summary>One proven chat connection's side that others write to: its outgoing queue and its subscriptions.</summary>
internal sealed class ChatPeer(RoomAccount account, int queueLength)
{
    private readonly Channel<byte[]> _out = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(queueLength)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });

    public RoomAccount Account { get; } = account;

    /// <summary>Channels this connection is in; touched by its own reading loop only.</summary>
    public HashSet<string> Channels { get; } = new(StringComparer.Ordinal);

    /// <summary>Set when the client did not keep up: its connection is dropped rather than held in memory.</summary>
    public bool Overrun { get; private set; }

    public ChannelReader<byte[]> Outgoing => _out.Reader;

    public void Send(byte[] frame)
    {
        if (!_out.Writer.TryWrite(frame))
        {
            Overrun = true;
            _out.Writer.TryComplete();
        }
    }

    public void Close() => _out.Writer.TryComplete();
}
