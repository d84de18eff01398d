using Pachora.Engine.Voice;

namespace Pachora.Engine.Tests.Voice;

public class VoiceJitterBufferTests
{
    private static byte[] P(uint n) => [(byte)n];

    /// <summary>Pops until the buffer gives nothing, as the sequence numbers played (-1 for a concealed loss).</summary>
    private static List<int> Drain(VoiceJitterBuffer buffer)
    {
        var played = new List<int>();
        while (buffer.Pop() is { } frame) played.Add(frame.Length == 0 ? -1 : frame[0]);
        return played;
    }

    public static TheoryData<uint[], int[]> Arrivals => new()
    {
        // In order.
        { [0, 1, 2, 3], [0, 1, 2, 3] },
        // Out of order within the buffer's depth: put back in order.
        { [1, 0, 3, 2], [0, 1, 2, 3] },
        // A gap with later frames waiting: one concealed frame, then on.
        { [0, 1, 3, 4], [0, 1, -1, 3, 4] },
        // A repeat of a frame waiting is kept once.
        { [0, 1, 1, 2], [0, 1, 2] },
        // A burst well over the target is worked off one frame a turn until two over it.
        { [0, 1, 2, 3, 4, 5, 6], [1, 3, 4, 5, 6] },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void Frames_play_in_sequence_order_with_losses_concealed(uint[] arrivals, int[] played)
    {
        var buffer = new VoiceJitterBuffer(targetDepth: 2, maxDepth: 8);
        foreach (var s in arrivals) buffer.Push(s, P(s));
        Assert.Equal(played, Drain(buffer));
    }

    [Fact]
    public void Playing_waits_for_the_target_depth_and_again_after_running_dry()
    {
        var buffer = new VoiceJitterBuffer(targetDepth: 3, maxDepth: 8);
        buffer.Push(0, P(0));
        buffer.Push(1, P(1));
        Assert.Null(buffer.Pop());
        buffer.Push(2, P(2));
        Assert.Equal([0, 1, 2], Drain(buffer));
        // Dry: a lone new frame waits for the depth again.
        buffer.Push(3, P(3));
        Assert.Null(buffer.Pop());
        buffer.Push(4, P(4));
        buffer.Push(5, P(5));
        Assert.Equal([3, 4, 5], Drain(buffer));
    }

    [Fact]
    public void A_frame_whose_turn_has_passed_is_dropped_and_counted()
    {
        var buffer = new VoiceJitterBuffer(targetDepth: 2, maxDepth: 8);
        foreach (var s in new uint[] { 0, 1, 2, 3 }) buffer.Push(s, P(s));
        Assert.Equal([0], buffer.Pop());
        Assert.Equal([1], buffer.Pop());
        buffer.Push(0, P(0));
        Assert.Equal(1, buffer.Late);
        Assert.Equal([2, 3], Drain(buffer));
    }

    [Fact]
    public void A_backlog_beyond_the_bound_loses_its_oldest_frames_so_the_talk_is_not_late_for_good()
    {
        var buffer = new VoiceJitterBuffer(targetDepth: 2, maxDepth: 4);
        for (uint s = 0; s < 10; s++) buffer.Push(s, P(s));
        Assert.Equal(4, buffer.Count);
        Assert.Equal([6, 7, 8, 9], Drain(buffer));
    }
}
