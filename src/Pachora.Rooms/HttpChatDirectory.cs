using System.Net.Http.Json;

namespace Pachora.Rooms;

/// <summary>Asks the game server for a player's friends and blocks over its service call, with the service key.</summary>
public sealed class HttpChatDirectory(HttpClient http) : IChatDirectory
{
    public async Task<ChatContacts> ContactsAsync(string userId, CancellationToken cancellation)
    {
        using var reply = await http.PostAsJsonAsync("roomService/contacts", new ContactsQuery(userId), RoomsJson.Default.ContactsQuery, cancellation);
        reply.EnsureSuccessStatusCode();
        var answer = await reply.Content.ReadFromJsonAsync(RoomsJson.Default.ContactsAnswer, cancellation)
            ?? throw new HttpRequestException("the game server sent no contacts");
        return new ChatContacts(new HashSet<string>(answer.Friends, StringComparer.Ordinal), new HashSet<string>(answer.Blocked, StringComparer.Ordinal));
    }
}
