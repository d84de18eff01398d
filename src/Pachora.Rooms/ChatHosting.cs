using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Options;

namespace Pachora.Rooms;

/// <summary>Puts the chat service into a web application beside the rooms: its settings, the service and its WebSocket endpoint.</summary>
public static class ChatHosting
{
    public const string Section = "Chat";

    /// <summary>Adds the chat service; the host registers <see cref="IAccountDirectory"/> and <see cref="IChatDirectory"/>.</summary>
    public static IServiceCollection AddChatService(this IServiceCollection services, IConfiguration configuration)
    {
        services.Configure<ChatOptions>(configuration.GetSection(Section));
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton<ChatService>();
        return services;
    }

    /// <summary>Serves the chat WebSocket at its path (default "/chat"), after <see cref="RoomsHosting.MapRoomService"/>, which turns WebSockets on.</summary>
    public static WebApplication MapChatService(this WebApplication app)
    {
        var options = app.Services.GetRequiredService<IOptions<ChatOptions>>().Value;
        var stopping = app.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        app.Map(options.Path, async (HttpContext http, ChatService service) =>
        {
            if (!http.WebSockets.IsWebSocketRequest)
            {
                http.Response.StatusCode = StatusCodes.Status400BadRequest;
                await http.Response.WriteAsync("the chat service speaks WebSocket only");
                return;
            }
            using var socket = await http.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext
            {
                KeepAliveInterval = TimeSpan.FromSeconds(options.KeepAliveSeconds),
                KeepAliveTimeout = TimeSpan.FromSeconds(options.IdleTimeoutSeconds),
            });
            using var ended = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, stopping);
            await new ChatConnection(service, socket).RunAsync(ended.Token);
        });
        return app;
    }
}
