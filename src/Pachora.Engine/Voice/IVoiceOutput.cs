namespace Pachora.Engine.Voice;

/// <summary>Where the channel's mixed voice plays: the window's audio stream, a recorder headless.</summary>
public interface IVoiceOutput
{
    /// <summary>Queues one 20 ms frame to play after those before it.</summary>
    void Write(ReadOnlySpan<short> frame);
}
