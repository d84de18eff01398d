using Pachora.Protocol;

namespace Pachora.Game.Tests;

/// <summary>A voice relay's connection played by the test: what the client sent, and the frames the test hands it.</summary>
internal sealed class ScriptedVoiceTransport(bool unreachable = false) : ScriptedFrames<VoiceMessage, VoiceMessage>(f => VoiceCodec.Decode(f), m => VoiceCodec.Encode(m), unreachable)
{
    public VoiceHello? Hello => Sent.OfType<VoiceHello>().FirstOrDefault();
}
