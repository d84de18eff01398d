using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Pachora.Rooms;

/// <summary>
/// The voice relay's WebSocket, beside the room service's own at its path with "/voice": a connection of its own, so
/// fifty voice frames a second never queue in front of a room's numbered messages.
/// </summary>
public static class VoiceHosting
{
    public const string PathSuffix = "/voice";

    internal static void MapVoiceRelay(this WebApplication app, string path, RoomsOptions options, CancellationToken stopping)
    {
        app.Map(path, async (HttpContext http, VoiceRelay relay) =>
        {
            if (!http.WebSockets.IsWebSocketRequest)
            {
                http.Response.StatusCode = StatusCodes.Status400BadRequest;
                await http.Response.WriteAsync("the voice relay speaks WebSocket only");
                return;
            }
            using var socket = await http.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext
            {
                KeepAliveInterval = TimeSpan.FromSeconds(options.KeepAliveSeconds),
                KeepAliveTimeout = TimeSpan.FromSeconds(options.IdleTimeoutSeconds),
            });
            using var ended = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, stopping);
            await new VoiceConnection(relay, socket).RunAsync(ended.Token);
        });
    }
}
