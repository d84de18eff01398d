namespace Pachora.Rooms;

/// <summary>The game server's word on a player's friends and blocks.</summary>
public interface IChatDirectory
{
    Task<ChatContacts> ContactsAsync(string userId, CancellationToken cancellation);
}
