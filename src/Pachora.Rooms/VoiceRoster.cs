namespace Pachora.Rooms;

/// <summary>
/// A voice channel's whole membership as its grain had it after one change. <see cref="Epoch"/> (the activation's
/// start) and <see cref="Version"/> (its changes) order rosters, so one that arrives late is not applied over a newer.
/// </summary>
[GenerateSerializer, Immutable, Alias("Pachora.Rooms.VoiceRoster")]
public sealed record VoiceRoster([property: Id(0)] long Epoch, [property: Id(1)] long Version, [property: Id(2)] VoicePlace[] Places)
{
    public bool IsNewerThan(long epoch, long version) => Epoch > epoch || (Epoch == epoch && Version > version);
}
