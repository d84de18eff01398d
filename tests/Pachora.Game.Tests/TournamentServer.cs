using System.Net;
using System.Text;

namespace Pachora.Game.Tests;

/// <summary>The game server's tournament calls as a device makes them: the settings, the look-up, the join and the claim.</summary>
public sealed class TournamentServer : HttpMessageHandler
{
    public List<string> Calls { get; } = [];

    /// <summary>The house's share of the pot that "getTournamentSettings" names.</summary>
    public int Commission { get; init; }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var name = request.RequestUri!.Segments[^1];
        lock (Calls) Calls.Add(name);
        var body = name switch
        {
            "getTournamentSettings" => $$"""{"type":[100],"commission":{{Commission}}}""",
            "getTournamentById" => """{"tournamentId":"t1","_id":"t1","room_id":"room1","mode":"0","type":"0","noOfPlayers":2,"entryfee":100,"tournamentPrice":200}""",
            _ => """{"status":"ok"}""",
        };
        return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body, Encoding.UTF8, "application/json") });
    }
}
