namespace Pachora.Rooms;

/// <summary>A room node as voice channels know it: its silo (alive or declared dead) and its receiver of voice frames.</summary>
[GenerateSerializer, Immutable, Alias("Pachora.Rooms.VoiceNode")]
public sealed record VoiceNode([property: Id(0)] SiloAddress Silo, [property: Id(1)] IVoiceNodeObserver Receiver);
