using System.Threading.Channels;
using Pachora.Protocol;

namespace Pachora.Rooms;

/// <summary>
/// One voice connection in its channel: its actor, its queue of frames to hear, and its speaking budget (a token
/// bucket of <see cref="VoiceLimits.FramesPerSecond"/> a second, <see cref="VoiceLimits.BurstFrames"/> ahead).
/// </summary>
internal sealed class VoiceMember
{
    private readonly Channel<byte[]> _outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(VoiceRelay.HearerQueueLength)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.DropOldest,
    });
    private readonly TimeProvider _time;
    private double _budget = VoiceLimits.BurstFrames;
    private DateTimeOffset _budgetAt;
    private bool _registered;
    private bool _left;

    public VoiceMember(int actor, TimeProvider time)
    {
        Actor = actor;
        _time = time;
        _budgetAt = time.GetUtcNow();
    }

    public int Actor { get; }

    /// <summary>This connection among all the actor's voice connections on every node.</summary>
    public long Id { get; } = Random.Shared.NextInt64(1, long.MaxValue);

    /// <summary>Whether the channel's grain has this member; until then it is heard on this node only.</summary>
    public bool Registered
    {
        get => Volatile.Read(ref _registered);
        set => Volatile.Write(ref _registered, value);
    }

    /// <summary>Set once the member has left its channel on this node; it is never let in again.</summary>
    public bool Left
    {
        get => Volatile.Read(ref _left);
        set => Volatile.Write(ref _left, value);
    }

    public ChannelReader<byte[]> Outgoing => _outgoing.Reader;

    public void Send(VoiceMessage message) => SendFrame(VoiceCodec.Encode(message));

    public void SendFrame(byte[] frame) => _outgoing.Writer.TryWrite(frame);

    public void Close() => _outgoing.Writer.TryComplete();

    /// <summary>Takes one frame from the budget; false when the speaker sends faster than voice needs.</summary>
    public bool TakeFrame()
    {
        // The service's clock, so a test that moves it moves the budget.
        var now = _time.GetUtcNow();
        var seconds = (now - _budgetAt).TotalSeconds;
        if (seconds > 0) _budgetAt = now;
        _budget = Math.Min(VoiceLimits.BurstFrames, _budget + Math.Max(0, seconds) * VoiceLimits.FramesPerSecond);
        if (_budget < 1) return false;
        _budget -= 1;
        return true;
    }
}
