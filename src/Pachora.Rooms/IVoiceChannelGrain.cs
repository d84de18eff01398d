namespace Pachora.Rooms;

/// <summary>
/// Who is in one room's voice channel and on which node, keyed by the room's key (<see cref="RoomKeys.Room"/>). Only
/// joins and leaves pass through it; frames go from node to node. Each change is pushed to the other nodes with members.
/// </summary>
[Alias("Pachora.Rooms.IVoiceChannelGrain")]
public interface IVoiceChannelGrain : IGrainWithStringKey
{
    /// <summary>An actor (already checked against its room) speaks from this place now; an older place of it is let go.</summary>
    [Alias("Join")]
    Task<VoiceRoster> Join(VoicePlace place);

    /// <summary>That voice connection of the actor left; nothing when a newer one has taken its place.</summary>
    [Alias("Leave")]
    Task Leave(int actor, long member);

    /// <summary>
    /// After a node was lost: the node's members as it holds them now (the channel's grain may have been on the lost
    /// node and be new), with the members of nodes declared dead (those <paramref name="dead"/> names among them) taken out.
    /// </summary>
    [Alias("Refresh")]
    Task<VoiceRoster> Refresh(VoiceNode node, VoicePlace[] members, SiloAddress[] dead);

    /// <summary>Who is in the channel now, members of nodes declared dead left out; for operators and tests.</summary>
    [Alias("Roster")]
    Task<VoicePlace[]> Roster();
}
