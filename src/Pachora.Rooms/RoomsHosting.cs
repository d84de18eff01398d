using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Options;

namespace Pachora.Rooms;

/// <summary>Puts the room service into a web application: its settings, the service, and the WebSocket endpoint.</summary>
public static class RoomsHosting
{
    public const string Section = "Rooms";

    /// <summary>
    /// Adds the room service. The host registers how accounts are found and results handed on
    /// (<see cref="IAccountDirectory"/>, <see cref="IGameResults"/>): in process inside the game server, over HTTP on its own.
    /// </summary>
    public static IServiceCollection AddRoomService(this IServiceCollection services, IConfiguration configuration)
    {
        services.Configure<RoomsOptions>(configuration.GetSection(Section));
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton<RoomService>();
        services.TryAddSingleton<VoiceRelay>();
        var cluster = new RoomsClusterOptions();
        configuration.GetSection(Section + ":Cluster").Bind(cluster);
        services.AddOrleans(silo => RoomsCluster.Configure(silo, cluster));
        return services;
    }

    /// <summary>Serves the room service's WebSocket at its path (default "/rooms").</summary>
    public static WebApplication MapRoomService(this WebApplication app)
    {
        var options = app.Services.GetRequiredService<IOptions<RoomsOptions>>().Value;
        app.UseWebSockets();
        var stopping = app.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        app.Map(options.Path, async (HttpContext http, RoomService service) =>
        {
            if (!http.WebSockets.IsWebSocketRequest)
            {
                http.Response.StatusCode = StatusCodes.Status400BadRequest;
                await http.Response.WriteAsync("the room service speaks WebSocket only");
                return;
            }
            using var socket = await http.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext
            {
                KeepAliveInterval = TimeSpan.FromSeconds(options.KeepAliveSeconds),
                KeepAliveTimeout = TimeSpan.FromSeconds(options.IdleTimeoutSeconds),
            });
            // Connections end when the host stops, rather than holding its shutdown until they time out.
            using var ended = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, stopping);
            await new RoomConnection(service, socket).RunAsync(ended.Token);
        });
        app.MapVoiceRelay(options.Path + VoiceHosting.PathSuffix, options, stopping);
        return app;
    }
}
