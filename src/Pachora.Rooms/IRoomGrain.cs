namespace Pachora.Rooms;

/// <summary>
/// One room, keyed by its pool and name (<see cref="RoomKeys.Room"/>): the room's state machine and referee run in it
/// one call at a time. Client frames reach it as they came, and are decoded here.
/// </summary>
[Alias("Pachora.Rooms.IRoomGrain")]
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>A create, join, rejoin or random join frame from this connection's account.</summary>
    [Alias("Enter")]
    Task<JoinReply> Enter(PeerAddress peer, RoomAccount account, Immutable<byte[]> frame);

    /// <summary>
    /// An event or a property change of the actor this connection holds. False when this room has never seen the
    /// connection: the room was rebuilt on a node since (its old activation went with a node, or was let go), and the
    /// connection's client has to rejoin.
    /// </summary>
    [Alias("Act")]
    Task<bool> Act(long peer, int actor, Immutable<byte[]> frame);

    [Alias("Leave")]
    Task Leave(long peer, int actor, bool becomeInactive);

    [Alias("Disconnected")]
    Task Disconnected(long peer, int actor);

    /// <summary>
    /// Whether this connection plays the actor here now, asked by a connection sent nothing for a while. It only reads,
    /// so it is answered between the steps of a room waiting on its store, and it tells the lobby nothing.
    /// </summary>
    [Alias("Plays"), AlwaysInterleave]
    Task<bool> Plays(long peer, int actor);

    /// <summary>Whether this connection plays the actor here now; false after the room was taken over from a lost node.</summary>
    [Alias("Holds")]
    Task<bool> Holds(long peer, int actor);

    /// <summary>The room's entry as a found-room frame, or null when there is no such room.</summary>
    [Alias("Find")]
    Task<byte[]?> Find();

    /// <summary>
    /// Whether the account sits here now (its actor active, in a game not over), or is being seated now. Asked by another room seating the same account; it only reads, so it runs between the
    /// steps of a room that is itself waiting on such a question.
    /// </summary>
    [Alias("Keeps"), AlwaysInterleave]
    Task<bool> Keeps(string userId);

    /// <summary>The voice channel's door: the actor this account plays here when the game is a paid one.</summary>
    [Alias("SeatOf")]
    Task<VoiceSeat> SeatOf(string userId);
}
