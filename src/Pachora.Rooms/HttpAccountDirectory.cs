using System.Net.Http.Json;

namespace Pachora.Rooms;

/// <summary>Asks the game server for a session's account over its service call, with the service key.</summary>
public sealed class HttpAccountDirectory(HttpClient http) : IAccountDirectory
{
    public const string KeyHeader = "x-service-key";

    public async Task<RoomAccount?> FindAsync(string sessionToken, CancellationToken cancellation)
    {
        using var reply = await http.PostAsJsonAsync("roomService/account", new AccountQuery(sessionToken), RoomsJson.Default.AccountQuery, cancellation);
        if (!reply.IsSuccessStatusCode) return null;
        var account = await reply.Content.ReadFromJsonAsync(RoomsJson.Default.AccountAnswer, cancellation);
        return account is { UserId.Length: > 0 } ? new RoomAccount(account.UserId, account.NickName ?? "") : null;
    }
}
