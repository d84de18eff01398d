namespace Pachora.Engine.Voice;

/// <summary>What a voice transport brings in, queued on its threads and taken on the frame loop.</summary>
public readonly record struct VoiceEvent(VoiceEventKind Kind, int Actor = 0, uint Sequence = 0, byte[]? Payload = null, IReadOnlyList<int>? Members = null, int Code = 0, string? Reason = null);
