namespace Pachora.Rooms;

/// <summary>Where one actor of a voice channel speaks from: its voice connection's id and the node that holds it.</summary>
[GenerateSerializer, Immutable, Alias("Pachora.Rooms.VoicePlace")]
public sealed record VoicePlace([property: Id(0)] int Actor, [property: Id(1)] long Member, [property: Id(2)] VoiceNode Node);
