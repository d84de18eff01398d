using System.Threading.Channels;
using Pachora.Protocol;

namespace Pachora.Rooms;

/// <summary>One proven connection: its account and its queue of frames to send. Rooms reach it by its id alone.</summary>
public sealed class Peer
{
    private readonly Channel<byte[]> _outgoing;

    internal Peer(long id, RoomAccount account, AppPool pool, int queueLength)
    {
        Id = id;
        Account = account;
        Pool = pool;
        // The connection's send loop goes on in the writer's thread: a frame leaves in the room's step that made it,
        // without a hop through the thread pool for every receiver. A send that cannot finish at once goes on by itself.
        _outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(queueLength)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
            AllowSynchronousContinuations = true,
        });
    }

    public long Id { get; }

    public RoomAccount Account { get; }

    internal AppPool Pool { get; }

    /// <summary>Asks the connection's room, after a node was lost, whether the connection still holds its actor.</summary>
    internal Action<bool>? RoomCheck { get; set; }

    /// <summary>When a frame was last queued for this connection (<see cref="Environment.TickCount64"/>).</summary>
    internal long LastFrame { get; private set; } = Environment.TickCount64;

    /// <summary>Where rooms on any node send this connection's frames.</summary>
    internal PeerAddress Address { get; set; } = null!;

    internal ChannelReader<byte[]> Outgoing => _outgoing.Reader;

    /// <summary>Set when the client could not keep up: the connection closes.</summary>
    public bool Overrun { get; private set; }

    /// <summary>Queues a message; a client whose queue is full is cut off rather than held in memory.</summary>
    public void Send(ServerMessage message) => SendFrame(FrameCodec.Encode(message));

    /// <summary>Queues an encoded message, as a room made it.</summary>
    public void SendFrame(byte[] frame)
    {
        LastFrame = Environment.TickCount64;
        if (_outgoing.Writer.TryWrite(frame)) return;
        Overrun = true;
        _outgoing.Writer.TryComplete();
    }

    internal void Close() => _outgoing.Writer.TryComplete();
}
