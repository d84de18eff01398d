/*
 * Wires the room and chat services into the game server in two steps: registrations before the app
 * is built, routes after. Rooms in this process reach accounts and results through the registered
 * interfaces. Only when a service key is configured are three more POST routes mapped under
 * /roomService, all behind one key filter, through which a separate room service gets the same
 * answers over HTTP.
 */
using Microsoft.AspNetCore.Http.Json;
using Pachora.Rooms;
using Pachora.Server.Accounts;
using Pachora.Server.Api;
using Pachora.Server.Storage;

namespace Pachora.Server.Rooms;

/// <summary>
/// The room service inside the game server's process, on the same address: accounts and results in process. With a
/// "Rooms:ServiceKey" setting the game server also answers a room service of its own over the two service calls.
/// </summary>
public static class RoomHostingSetup
{
    public static void AddHostedRooms(this WebApplicationBuilder builder)
    {
        builder.Services.AddRoomService(builder.Configuration);
        builder.Services.AddSingleton<IAccountDirectory, ServerAccountDirectory>();
        builder.Services.AddSingleton<IGameResults, ServerGameResults>();
        builder.Services.AddScoped<RoomResultService>();
        builder.Services.AddScoped<LostGames>();
        // Registered as itself and then handed to the host, so whoever resolves the sweeper gets
        // the very instance that runs in the background.
        builder.Services.AddSingleton<LostGameSweeper>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<LostGameSweeper>());
        // The chat service beside the rooms, on the same address.
        builder.Services.AddChatService(builder.Configuration);
        builder.Services.AddSingleton<IChatDirectory, Social.ServerChatDirectory>();
        builder.Services.AddScoped<Social.SocialService>();
        // Adds the generated JSON metadata of the room types, which the endpoints' request bodies
        // are read with.
        builder.Services.Configure<JsonOptions>(o => o.SerializerOptions.TypeInfoResolverChain.Add(RoomsJson.Default));
    }

    public static void MapHostedRooms(this WebApplication app)
    {
        app.MapRoomService();
        app.MapChatService();
        // LostGameSweeper reads the same setting: without a key it takes every room to be in this
        // process and voids all open tournaments at startup.
        var key = app.Configuration[RoomsHosting.Section + ":ServiceKey"];
        if (string.IsNullOrEmpty(key))
            return;
        // A short key stops the server at startup instead of leaving the routes out silently.
        if (key.Length < 32)
            throw new InvalidOperationException("Rooms:ServiceKey must have 32 characters or more.");
        var service = app.MapGroup("/roomService").AddEndpointFilter(new ServiceKeyFilter(key, app.Services.GetRequiredService<ILogger<ServiceKeyFilter>>()));
        service.MapPost("/account", async (AccountQuery query, IAccountDirectory accounts, CancellationToken cancellation) =>
        {
            // An empty or overlong token skips the lookup and is answered like an unknown one.
            var account = query.Token.Length is > 0 and <= 200 ? await accounts.FindAsync(query.Token, cancellation) : null;
            return account is null
                ? Replies.Unauthorized()
                : TypedResults.Json(new AccountAnswer(account.UserId, account.NickName), RoomsJson.Default.AccountAnswer);
        });
        service.MapPost("/contacts", async (ContactsQuery query, Social.SocialService social, CancellationToken cancellation) =>
        {
            if (!Validation.IsId(query.UserId)) return Replies.Invalid("userId");
            var contacts = await social.ContactsAsync(query.UserId, cancellation);
            return TypedResults.Json(new ContactsAnswer([.. contacts.Friends], [.. contacts.Blocked]), RoomsJson.Default.ContactsAnswer);
        });
        service.MapPost("/result", async (GameReport report, RoomResultService results) =>
        {
            // Three answers: true when the report is taken, a refusal with its reason when the
            // tournament exists, and not found otherwise.
            var outcome = await results.SettleAsync(report);
            if (outcome.IsTaken)
                return Replies.True();
            return outcome.IsFound ? Replies.Refused("refused: " + outcome.Reason) : Replies.NotFound("tournament");
        });
    }
}
