namespace Pachora.Rooms;

/// <summary>The game server's word on a session token.</summary>
public interface IAccountDirectory
{
    /// <summary>The account of a live session, or null for a token that is unknown, expired or revoked.</summary>
    Task<RoomAccount?> FindAsync(string sessionToken, CancellationToken cancellation);
}
