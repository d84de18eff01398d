namespace Pachora.Rooms;

/// <summary>At most a number of messages in a sliding window of time, for one connection (one thread at a time).</summary>
internal sealed class ChatRate(int perWindow, TimeSpan window)
{
    private readonly Queue<long> _sent = new();

    public bool TryTake(long nowTicks)
    {
        while (_sent.Count > 0 && nowTicks - _sent.Peek() >= window.Ticks)
            _sent.Dequeue();
        if (_sent.Count >= perWindow) return false;
        _sent.Enqueue(nowTicks);
        return true;
    }
}
