/*
 * Carries the room's new master, sent as frame type 70.
 */
namespace Pachora.Protocol;

public sealed record MasterChanged(long Seq, int Master) : RoomMessage(Seq);
