using Pachora.Rooms;

namespace Pachora.Server.Social;

/// <summary>The chat service's contacts inside the game server's process: the social service itself.</summary>
public sealed class ServerChatDirectory(IServiceScopeFactory scopes) : IChatDirectory
{
    public async Task<ChatContacts> ContactsAsync(string userId, CancellationToken cancellation)
    {
        await using var scope = scopes.CreateAsyncScope();
        return await scope.ServiceProvider.GetRequiredService<SocialService>().ContactsAsync(userId, cancellation);
    }
}
