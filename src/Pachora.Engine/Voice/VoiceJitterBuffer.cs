namespace Pachora.Engine.Voice;

/// <summary>
/// One speaker's frames put back in order and held a little, so frames that arrive unevenly play evenly. It starts
/// (and starts again after running dry) once <see cref="TargetDepth"/> frames wait; a frame missing when its turn
/// comes while later ones wait is lost (the decoder conceals it); a frame whose turn has passed is dropped; more than
/// two frames over the target are worked off one a turn, and past <see cref="MaxDepth"/> the oldest go at once, so a
/// stall never leaves the talk late for good.
/// </summary>
public sealed class VoiceJitterBuffer(int targetDepth = 2, int maxDepth = 8)
{
    private readonly SortedDictionary<uint, byte[]> waiting = [];
    private uint next;
    private bool playing;

    public int TargetDepth { get; } = targetDepth;

    public int MaxDepth { get; } = maxDepth;

    public int Count => waiting.Count;

    public long Lost { get; private set; }

    public long Late { get; private set; }

    /// <summary>Frames let go to bring a grown delay back down.</summary>
    public long Dropped { get; private set; }

    public void Push(uint sequence, byte[] payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        if (playing && sequence < next)
        {
            Late++;
            return;
        }
        waiting[sequence] = payload;
        while (waiting.Count > MaxDepth)
        {
            var oldest = waiting.Keys.First();
            waiting.Remove(oldest);
            next = oldest + 1;
        }
    }

    /// <summary>
    /// The frame whose turn it is: its payload, an empty one for a lost frame to conceal, or null when nothing plays
    /// (not started, or run dry).
    /// </summary>
    public byte[]? Pop()
    {
        if (!playing)
        {
            if (waiting.Count < TargetDepth) return null;
            playing = true;
            next = waiting.Keys.First();
        }
        // More waiting than the target and two: frames came in a burst (after a stall on the way). One is let go now
        // and then, so the delay comes back down to the target instead of staying.
        if (waiting.Count > TargetDepth + 2 && waiting.Remove(next))
        {
            next++;
            Dropped++;
        }
        if (waiting.Remove(next, out var payload))
        {
            next++;
            return payload;
        }
        if (waiting.Count == 0)
        {
            // Run dry: the speaker paused (or its frames stopped); the next burst is buffered again.
            playing = false;
            return null;
        }
        next++;
        Lost++;
        return [];
    }
}
