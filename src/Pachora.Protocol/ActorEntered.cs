/*
 * Carries the entering actor's whole info; Rejoined tells a return from a first entry.
 */
namespace Pachora.Protocol;

public sealed record ActorEntered(long Seq, ActorInfo Actor, bool Rejoined) : RoomMessage(Seq);
