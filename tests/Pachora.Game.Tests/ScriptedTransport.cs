using Pachora.Protocol;

namespace Pachora.Game.Tests;

/// <summary>A room service's connection played by the test: it reads what the client sent and hands it the frames it chooses.</summary>
internal sealed class ScriptedTransport() : ScriptedFrames<ClientMessage, ServerMessage>(f => FrameCodec.DecodeClient(f), m => FrameCodec.Encode(m), unreachable: false);
