using System.Net;
using System.Net.Http.Json;

namespace Pachora.Rooms;

/// <summary>Hands results to the game server over its service call, with the service key.</summary>
public sealed class HttpGameResults(HttpClient http) : IGameResults
{
    public async Task<bool> ReportAsync(GameReport report, CancellationToken cancellation)
    {
        using var reply = await http.PostAsJsonAsync("roomService/result", report, RoomsJson.Default.GameReport, cancellation);
        if (reply.IsSuccessStatusCode) return true;
        // A refusal is the game server's judgement; anything else may pass, so it is tried again.
        if (reply.StatusCode is HttpStatusCode.Conflict or HttpStatusCode.BadRequest or HttpStatusCode.NotFound or HttpStatusCode.Forbidden) return false;
        throw new HttpRequestException($"The game server answered {(int)reply.StatusCode}.");
    }
}
