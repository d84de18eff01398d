namespace Pachora.Rooms;

/// <summary>A room grain's answer to the voice relay: the actor the account plays in the paid room, or 0 and why not.</summary>
[GenerateSerializer, Immutable, Alias("Pachora.Rooms.VoiceSeat")]
public sealed record VoiceSeat([property: Id(0)] int Actor, [property: Id(1)] string? Refusal);
