/*
 * Turns settings into a web application that is ready to run but not started. Build layers the
 * configuration, binds one ServerOptions copy, has Check refuse bad values, and only then creates
 * the data folder and registers services that capture that copy. After the caller's hook has run,
 * the container is built and the middleware and endpoints are added in the order requests meet
 * them. Services that take IOptions get a second binding of the same configuration, with the data
 * folder forced to the path resolved here.
 */
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;
using Pachora.Server.Accounts;
using Pachora.Server.Api;
using Pachora.Server.Payments;
using Pachora.Server.Rooms;
using Pachora.Server.Storage;
using Pachora.Server.Tournaments;
using Pachora.Server.Wallet;

namespace Pachora.Server.Hosting;

/// <summary>Builds the server from its settings: appsettings.json, then PACHORA_ environment variables, then the command line.</summary>
public static class ServerApp
{
    /// <summary>
    /// Throws OptionsValidationException when a setting is out of range, before any folder is made.
    /// The caller runs the returned application.
    /// </summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // The content root is the program's own folder, so appsettings.json is found whatever
        // directory the server is started from.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // The prefix is cut off and a double underscore stands for a colon:
        // PACHORA_Game__Commission sets Game:Commission.
        builder.Configuration.AddEnvironmentVariables("PACHORA_");
        // The builder has read the arguments already, but the last source added wins; without this
        // second reading an environment variable would override the command line.
        builder.Configuration.AddCommandLine(args);
        // The slim builder leaves out Kestrel's HTTPS configuration, so HTTPS endpoints in the
        // settings need this call.
        builder.WebHost.UseKestrelHttpsConfiguration();
        if (builder.Configuration["LogFormat"] == "json")
            builder.Logging.AddJsonConsole();

        // Bound by hand because the checks, the folder and the registrations below need values
        // before a container exists to supply IOptions.
        var options = new ServerOptions();
        builder.Configuration.Bind(options);
        Check(options);
        PrivateFile.CreateFolder(options.DataFolder);
        builder.Services.Configure<ServerOptions>(builder.Configuration);
        // Data may be blank or relative in the configuration. Writing the resolved path back gives
        // readers of IOptions the same folder as the code that uses this copy.
        builder.Services.PostConfigure<ServerOptions>(o => o.Data = options.DataFolder);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
        });

        builder.Services.AddServerStorage(options);
        // Adds the system clock unless a TimeProvider is registered by now.
        builder.Services.TryAddSingletonTime();
        builder.Services.AddSingleton<SessionCache>();
        builder.Services.AddSingleton<AccountThrottle>();
        builder.Services.AddSingleton<AccountQuotas>();
        builder.Services.AddSingleton<HashingGate>();
        builder.Services.AddSingleton<Phones>();
        // A factory, since the container cannot supply the folder string by itself.
        builder.Services.AddSingleton(_ => new CodeHasher(options.DataFolder));
        builder.Services.AddSingleton<ISmsSender>(sp => new DevelopmentSmsSender(options.DataFolder, sp.GetRequiredService<TimeProvider>()));
        builder.Services.AddSingleton(_ => new DevelopmentSignInProvider(options.DataFolder));
        // Forwards to the singleton above, so both types resolve to one instance; registering the
        // class a second time would create another.
        builder.Services.AddSingleton<ISignInProvider>(sp => sp.GetRequiredService<DevelopmentSignInProvider>());
        builder.Services.AddSingleton<IPaymentProvider, SandboxPaymentProvider>();
        // Scoped services get one instance per request. A singleton must not take one in its
        // constructor, or it would keep it beyond its scope.
        builder.Services.AddScoped<SessionService>();
        builder.Services.AddScoped<OneTimeCodeService>();
        builder.Services.AddScoped<AccountService>();
        builder.Services.AddScoped<WalletService>();
        builder.Services.AddSingleton(_ => new AdTickets(options.DataFolder));
        builder.Services.AddScoped<AdRewardService>();
        builder.Services.AddScoped<TournamentService>();
        builder.Services.AddScoped<RechargeService>();
        builder.Services.AddScoped<PlayLimitService>();
        builder.Services.AddScoped<ShopService>();
        builder.Services.AddSingleton<PaymentAddress>();
        builder.Services.AddScoped<AnnouncementService>();
        builder.Services.AddScoped<Rooms.GameHistoryService>();
        builder.Services.AddHostedService<SessionSweeper>();
        builder.AddHostedRooms();

        builder.Services.Configure<JsonOptions>(o =>
        {
            // First in the chain, so the generated metadata is asked before any other resolver.
            o.SerializerOptions.TypeInfoResolverChain.Insert(0, ApiJson.Default);
            // Every text of every body is checked as it is read.
            o.SerializerOptions.Converters.Add(new PlainTextConverter());
            // A null sent for a property declared non-nullable fails the read instead of slipping
            // into the object.
            o.SerializerOptions.RespectNullableAnnotations = true;
            // A number sent as text is a wrong type, not a number.
            o.SerializerOptions.NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict;
            // A constructor parameter without a default must be present in the body; otherwise it
            // would silently become null or zero.
            o.SerializerOptions.RespectRequiredConstructorParameters = true;
        });
        // Binding failures then throw in every environment, not just in development, and travel up
        // through the middleware added below.
        builder.Services.Configure<RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);
        // Keys kept on disk let data protected before a restart be read after it. The folder is
        // closed to other users before a key is written there.
        var keys = Path.Combine(options.DataFolder, "keys");
        PrivateFile.CreateFolder(keys);
        builder.Services.AddDataProtection().PersistKeysToFileSystem(new DirectoryInfo(keys));
        builder.Services.AddAntiforgery();
        builder.Services.AddRateLimiter(o =>
        {
            // The middleware's own default is 503.
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = async (context, token) =>
            {
                // Set before the write, because writing the body starts the response and fixes its
                // headers.
                context.HttpContext.Response.ContentType = "application/json; charset=utf-8";
                await context.HttpContext.Response.WriteAsync("{\"message\":\"too many attempts, try again later\"}", token);
            };
            // Each client key has its own one-minute window. With a limit of 10, the eleventh
            // request in a window is refused at once, as nothing queues. The limiter rejects a
            // permit limit below 1, so a setting of zero or less counts as 1. Endpoints are
            // limited when they name this policy.
            o.AddPolicy(Endpoints.AuthPolicy, http => RateLimitPartition.GetFixedWindowLimiter(
                ClientAddress.Key(http),
                _ => new FixedWindowRateLimiterOptions { PermitLimit = Math.Max(1, options.Limits.AuthPerAddressPerMinute), Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
        });

        builder.Services.Configure<ForwardedHeadersOptions>(o =>
        {
            o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            // Only the proxies named in the settings are believed, loopback included; through them, every hop they name.
            o.KnownProxies.Clear();
            o.KnownIPNetworks.Clear();
            o.ForwardLimit = null;
            foreach (var proxy in options.TrustedProxies)
            {
                // A value with a prefix length, such as a /8, parses as a network; a plain address
                // does not and goes to the other branch. Parse cannot throw there, since Check has
                // tried the same two forms.
                if (System.Net.IPNetwork.TryParse(proxy, out var network))
                    o.KnownIPNetworks.Add(network);
                else
                    o.KnownProxies.Add(System.Net.IPAddress.Parse(proxy));
            }
        });

        // Runs after the registrations above, so a service the hook registers again wins when a
        // single one is resolved. It also runs after the settings were bound and checked, so a
        // setting changed here does not reach the captured copy.
        configure?.Invoke(builder);
        var app = builder.Build();
        // First: every later decision on the client's address sees the one a trusted proxy forwarded. Without a
        // proxy named the middleware stays out, since with no known proxy it would believe anyone.
        if (options.TrustedProxies.Length > 0)
            app.UseForwardedHeaders();
        // Placed around the rate limiter and the endpoints, so exceptions thrown by either pass
        // through it.
        app.UseMiddleware<BadRequestReplies>();
        app.UseRateLimiter();
        app.MapHostedRooms();
        Endpoints.Map(app);
        // Logs the kind of database, not the connection string, which can hold a password.
        ServerLog.Storage(app.Logger, string.IsNullOrWhiteSpace(options.Db) ? "SQLite" : "PostgreSQL", options.DataFolder);
        return app;
    }

    /// <summary>
    /// Looks for an existing registration first, so a clock that was put in earlier is kept.
    /// </summary>
    private static void TryAddSingletonTime(this IServiceCollection services)
    {
        if (!services.Any(d => d.ServiceType == typeof(TimeProvider)))
            services.AddSingleton(TimeProvider.System);
    }

    /// <summary>
    /// Stops at the first broken rule, so several bad settings surface one start at a time. Build
    /// relies on these checks when it later parses the same values.
    /// </summary>
    private static void Check(ServerOptions options)
    {
        var game = options.Game;
        // An empty list is refused too; fees of 1 and 1,000,000 both pass.
        if (game.Fees.Length == 0 || game.Fees.Any(f => f <= 0 || f > 1_000_000))
            throw new OptionsValidationException(nameof(GameOptions.Fees), typeof(GameOptions), ["Game:Fees must list entry fees from 1 to 1,000,000."]);
        // A recharge limit above the balance limit is refused: 6,000 against a balance limit of
        // 5,000 fails.
        if (game.MaxBalance is < 1 or > 1_000_000_000 || game.MaxRecharge < 1 || game.MaxRecharge > game.MaxBalance)
            throw new OptionsValidationException(nameof(GameOptions.MaxBalance), typeof(GameOptions), ["Game:MaxBalance is from 1 to 1,000,000,000 coins, and Game:MaxRecharge from 1 to Game:MaxBalance."]);
        if (game.Commission is < 0 or > 100)
            throw new OptionsValidationException(nameof(GameOptions.Commission), typeof(GameOptions), ["Game:Commission is a percentage from 0 to 100."]);
        // Only the development stand-ins are built in; a name they do not answer to must not start a server that seems to work.
        if (options.Payment.Provider != "sandbox" || options.FacebookProvider != "development" || options.SmsProvider != "development")
            throw new OptionsValidationException(nameof(ServerOptions), typeof(ServerOptions), ["Payment:Provider must be \"sandbox\", FacebookProvider and SmsProvider \"development\": no other provider is built in."]);
        // An unset AllowedRegions passes, since it stands for the default region alone.
        if (!Phones.IsRegion(options.Phones.DefaultRegion) || (options.Phones.AllowedRegions ?? []).Any(r => !Phones.IsRegion(r)))
            throw new OptionsValidationException(nameof(PhoneOptions), typeof(PhoneOptions), ["Phones:DefaultRegion and Phones:AllowedRegions are region codes such as \"IN\"."]);
        // A blank host passes. A bare scheme and host has the path "/"; adding /shop changes it
        // and fails, as does a user name before the host.
        if (!string.IsNullOrWhiteSpace(options.Payment.Host)
            && (!Uri.TryCreate(options.Payment.Host, UriKind.Absolute, out var payment) || payment.Scheme is not ("http" or "https") || payment.PathAndQuery != "/" || payment.UserInfo.Length > 0))
            throw new OptionsValidationException(nameof(PaymentOptions.Host), typeof(PaymentOptions), ["Payment:Host is a scheme and host (and port), such as https://pay.example.com."]);
        // Tries the same two parsers as the proxy loop in Build; keep them in step, or a value
        // accepted here could throw there.
        if (options.TrustedProxies.Any(p => !System.Net.IPNetwork.TryParse(p, out _) && !System.Net.IPAddress.TryParse(p, out _)))
            throw new OptionsValidationException(nameof(ServerOptions.TrustedProxies), typeof(ServerOptions), ["TrustedProxies lists addresses such as 127.0.0.1 or networks such as 10.0.0.0/8."]);
        // The upper bound works out as 7 × 24 × 60 = 10,080 minutes.
        if (options.Rooms.AbandonedAfterMinutes is < ServerRoomOptions.MinAbandonedAfterMinutes or > 7 * 24 * 60)
            throw new OptionsValidationException(nameof(ServerRoomOptions.AbandonedAfterMinutes), typeof(ServerRoomOptions), ["Rooms:AbandonedAfterMinutes is from 60 to 10080 (a week)."]);
        // One reward of zero or less refuses the whole list.
        if (game.DailyRewards.Any(r => r <= 0) || game.WelcomeBonus <= 0)
            throw new OptionsValidationException(nameof(GameOptions.DailyRewards), typeof(GameOptions), ["Game:DailyRewards and Game:WelcomeBonus must be above zero."]);
        // The reward and the daily count may be zero, but the seconds start at 1.
        if (game.AdReward is < 0 or > 1_000_000 || game.AdRewardsPerDay is < 0 or > 100 || game.AdSeconds is < 1 or > 600)
            throw new OptionsValidationException(nameof(GameOptions.AdReward), typeof(GameOptions), ["Game:AdReward is from 0 to 1,000,000 coins, Game:AdRewardsPerDay from 0 to 100 and Game:AdSeconds from 1 to 600."]);
    }
}
