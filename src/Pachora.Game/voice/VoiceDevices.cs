using Pachora.Engine.Voice;
using Pachora.Game.Platform;

namespace Pachora.Game.Voice;

/// <summary>
/// The voice hardware of a world, set by its host: the window's microphone and speaker on the desktop; a tone or a
/// recorder in tests. Without it a device only listens, into nothing.
/// </summary>
public sealed class VoiceDevices
{
    /// <summary>A new microphone for each channel joined; null or returning null: none on this machine.</summary>
    public Func<IVoiceInput?>? Microphone { get; init; }

    public IVoiceOutput Speaker { get; init; } = new SilentVoiceOutput();

    /// <summary>The connections to the voice relay; by default WebSockets.</summary>
    public Func<IFrameTransport>? Transports { get; init; }

    private sealed class SilentVoiceOutput : IVoiceOutput
    {
        public void Write(ReadOnlySpan<short> frame)
        {
        }
    }
}
