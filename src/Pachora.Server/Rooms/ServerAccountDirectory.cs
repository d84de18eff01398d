/*
 * Turns a session token into an account id and username, through the session service and then the
 * database, both taken from one scope that lives for the call.
 */
using Microsoft.EntityFrameworkCore;
using Pachora.Rooms;
using Pachora.Server.Accounts;
using Pachora.Server.Storage;

namespace Pachora.Server.Rooms;

/// <summary>The room service's account lookup inside the game server's process: the session service itself.</summary>
public sealed class ServerAccountDirectory(IServiceScopeFactory scopes) : IAccountDirectory
{
    public async Task<RoomAccount?> FindAsync(string sessionToken, CancellationToken cancellation)
    {
        await using var scope = scopes.CreateAsyncScope();
        var session = await scope.ServiceProvider.GetRequiredService<SessionService>().AuthenticateAsync(sessionToken);
        if (session is null)
            return null;
        var name = await scope.ServiceProvider.GetRequiredService<ServerDb>().Accounts.AsNoTracking()
            .Where(a => a.Id == session.AccountId).Select(a => a.Username).FirstOrDefaultAsync(cancellation);
        // An authenticated session without a matching account row gives null too, the same answer
        // as a failed session.
        return name is null ? null : new RoomAccount(session.AccountId, name);
    }
}
