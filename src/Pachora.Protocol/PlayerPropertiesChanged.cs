/*
 * Carries one actor's player properties as a numbered room message.
 */
namespace Pachora.Protocol;

public sealed record PlayerPropertiesChanged(long Seq, int Actor, IReadOnlyDictionary<string, object?> Properties) : RoomMessage(Seq);
