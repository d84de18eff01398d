using Pachora.Rooms;

namespace Pachora.ChatLoad;

/// <summary>
/// The game server's two answers as the chat service asks them, for the players of a run: token "load-N" is account
/// "uN", whose friends are the players next to him (N - 1 and N + 1), so that every connect and status goes out to two.
/// </summary>
public sealed class LoadDirectory(int players) : IAccountDirectory, IChatDirectory
{
    public static string Token(int n) => "load-" + n;

    public static string User(int n) => "u" + n;

    public Task<RoomAccount?> FindAsync(string sessionToken, CancellationToken cancellation)
    {
        var n = -1;
        var ok = sessionToken.StartsWith("load-", StringComparison.Ordinal) && int.TryParse(sessionToken.AsSpan(5), out n) && n >= 0 && n < players;
        return Task.FromResult(ok ? new RoomAccount(User(n), "Load " + n) : null);
    }

    public Task<ChatContacts> ContactsAsync(string userId, CancellationToken cancellation)
    {
        var n = int.Parse(userId.AsSpan(1), System.Globalization.CultureInfo.InvariantCulture);
        var friends = new HashSet<string>(StringComparer.Ordinal) { User((n + players - 1) % players), User((n + 1) % players) };
        return Task.FromResult(new ChatContacts(friends, new HashSet<string>(StringComparer.Ordinal)));
    }
}
