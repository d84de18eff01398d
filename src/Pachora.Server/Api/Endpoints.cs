/*
 * Builds the server's route table once at startup. Map makes two groups with an empty prefix, so
 * they add nothing to the paths and serve to share behavior: routes on the first need no session,
 * those on the second pass the RequireSession filter before their handler. Each handler is a thin
 * lambda whose parameters the framework fills from the HttpContext, the JSON body and the service
 * container, and which hands the work to a service. The development sign-in route is added under
 * conditions, then the payment page and a fallback for unmatched paths.
 */
using Pachora.Server.Accounts;
using Pachora.Server.Hosting;
using Pachora.Server.Payments;
using Pachora.Server.Tournaments;
using Pachora.Server.Wallet;

namespace Pachora.Server.Api;

/// <summary>One POST route per endpoint, at the base URL followed by the endpoint's name.</summary>
public static class Endpoints
{
    /// <summary>
    /// RequireRateLimiting looks the policy up by this name, so the rate limiter must have a policy
    /// registered under the same text, or requests to the routes that use it fail.
    /// </summary>
    public const string AuthPolicy = "auth";

    public static void Map(WebApplication app)
    {
        // Mapped on the app itself, so it passes no session filter. The reply is a constant that
        // touches no database: it shows that the process answers, not that its storage works.
        app.MapGet("/health", () => TypedResults.Json(new HealthReply { Status = "ok" }, ApiJson.Default.HealthReply));

        // Open to anyone: they come before a login, or are the login. Throttled per address.
        var open = app.MapGroup("");
        // The rate limit is attached route by route, not to the group, so a route added here is
        // under this policy only when it makes the call itself.
        open.MapPost("/login", (HttpContext h, LoginRequest r, AccountService s) => s.LoginAsync(h, r)).RequireRateLimiting(AuthPolicy);
        open.MapPost("/createUser", (CreateUserRequest r, AccountService s) => s.CreateUserAsync(r)).RequireRateLimiting(AuthPolicy);
        open.MapPost("/sendOtp", (HttpContext h, SendOtpRequest r, AccountService s) => s.SendCodeAsync(h, r)).RequireRateLimiting(AuthPolicy);
        // Needs no session, since a player who forgot his password cannot log in to get one; the
        // body's code, requested through sendOtp beforehand, stands for it.
        open.MapPost("/forgotPassword", (ForgotPasswordRequest r, AccountService s) => s.ForgotPasswordAsync(r)).RequireRateLimiting(AuthPolicy);
        // IOptions keeps the values it computed first, so a changed version or address in the
        // configuration reaches clients after a restart.
        open.MapPost("/getAppVersion", (Microsoft.Extensions.Options.IOptions<ServerOptions> o) =>
            TypedResults.Json(new GameVersion { Version = o.Value.Game.AppVersion, Url = o.Value.Game.AppUrl, Status = o.Value.Game.RedeemStatus }, ApiJson.Default.GameVersion));
        open.MapPost("/getTournamentSettings", (TournamentService s) => s.Settings());

        // The filter covers the routes mapped on this group and no others: an endpoint that needs
        // a login but is mapped on "open" or "app" would run without a session check.
        var player = app.MapGroup("").AddEndpointFilter<RequireSession>();
        player.MapPost("/logout", (HttpContext h, LogoutRequest r, AccountService s) => s.LogoutAsync(h, r));
        player.MapPost("/updateUser", (HttpContext h, UpdateUserRequest r, AccountService s) => s.UpdateUserAsync(h, r));
        player.MapPost("/setReferralCode", (HttpContext h, ReferralRequest r, AccountService s) => s.SetReferralAsync(h, r));
        player.MapPost("/getDevices", (HttpContext h, UserIdRequest r, AccountService s) => s.DevicesAsync(h, r));
        player.MapPost("/removeDevice", (HttpContext h, RemoveDeviceRequest r, AccountService s) => s.RemoveDeviceAsync(h, r));
        // Calls a static reader with the connections and cache it needs, so that this request does
        // not have the container build a WalletService.
        player.MapPost("/getUserBalance", (HttpContext h, BalanceRequest r, Storage.DirectConnections d, BalanceCache c) => BalanceReader.ReplyAsync(h, r, d, c));
        player.MapPost("/getDailyReward", (HttpContext h, UserIdRequest r, WalletService s) => s.DailyAsync(h, r));
        player.MapPost("/addBalanceToUser", (HttpContext h, AddBalanceRequest r, WalletService s) => s.AddBalanceAsync(h, r));
        player.MapPost("/requestForTransaction", (HttpContext h, PaymentDatabse r, WalletService s) => s.RequestWithdrawalAsync(h, r));
        player.MapPost("/getUserTransaction", (HttpContext h, TransactionDayRequest r, WalletService s) => s.TransactionsAsync(h, r));
        // Narrower than its name: it lists withdrawal requests, as AllTransactionObj describes,
        // while getUserTransaction above goes to TransactionsAsync.
        player.MapPost("/getAllTransaction", (HttpContext h, UserIdRequest r, WalletService s) => s.WithdrawalsAsync(h, r));
        player.MapPost("/getUserGameStat", (HttpContext h, GameStatRequest r, WalletService s) => s.GameStatAsync(h, r));
        player.MapPost("/initiatePaymentViaPaytm", (HttpContext h, RechargeDatabse r, RechargeService s) => s.InitiateAsync(h, r));
        player.MapPost("/createTournament", (HttpContext h, TournamentData r, TournamentService s) => s.CreateAsync(h, r));
        // The session is still required by the group, but the HttpContext is not passed on: the
        // service gets the room request alone.
        player.MapPost("/getTournamentById", (RoomRequest r, TournamentService s) => s.FindAsync(r));
        player.MapPost("/joinTournament", (HttpContext h, JoinTournamentRequest r, TournamentService s) => s.JoinAsync(h, r));
        // Tournaments are created, found and joined through TournamentService, but the end of a
        // game is claimed through RoomResultService.
        player.MapPost("/tournamentOver", (HttpContext h, TournamentOverRequest r, Rooms.RoomResultService s) => s.ClaimAsync(h, r));
        player.MapPost("/getGameHistory", (HttpContext h, GameHistoryRequest r, Rooms.GameHistoryService s) => s.HistoryAsync(h, r));
        player.MapPost("/getGameRecord", (HttpContext h, GameRecordRequest r, Rooms.GameHistoryService s) => s.RecordAsync(h, r));
        // Declares no body parameter, so whatever body the client sends is not read.
        player.MapPost("/getAllAnnouncement", (AnnouncementService s) => s.ListAsync());
        // Friends, blocks and reports.
        player.MapPost("/getFriends", (HttpContext h, UserIdRequest r, Social.SocialService s) => s.FriendsAsync(h, r));
        player.MapPost("/addFriend", (HttpContext h, PlayerRequest r, Social.SocialService s) => s.AddFriendAsync(h, r));
        player.MapPost("/removeFriend", (HttpContext h, PlayerRequest r, Social.SocialService s) => s.RemoveFriendAsync(h, r));
        player.MapPost("/blockPlayer", (HttpContext h, PlayerRequest r, Social.SocialService s) => s.BlockAsync(h, r));
        player.MapPost("/unblockPlayer", (HttpContext h, PlayerRequest r, Social.SocialService s) => s.UnblockAsync(h, r));
        player.MapPost("/reportPlayer", (HttpContext h, PlayerRequest r, Social.SocialService s) => s.ReportAsync(h, r));

        // Play within bounds, and the shop.
        player.MapPost("/getPlayLimits", (HttpContext h, UserIdRequest r, PlayLimitService s) => s.GetAsync(h, r));
        player.MapPost("/setDepositLimits", (HttpContext h, DepositLimitsRequest r, PlayLimitService s) => s.SetDepositLimitsAsync(h, r));
        player.MapPost("/startCoolOff", (HttpContext h, CoolOffRequest r, PlayLimitService s) => s.CoolOffAsync(h, r));
        player.MapPost("/selfExclude", (HttpContext h, SelfExclusionRequest r, PlayLimitService s) => s.SelfExcludeAsync(h, r));
        player.MapPost("/getOwnedPacks", (HttpContext h, UserIdRequest r, ShopService s) => s.OwnedAsync(h, r));
        player.MapPost("/buyPack", (HttpContext h, PackPurchaseRequest r, ShopService s) => s.BuyAsync(h, r));
        // Rewarded videos: a ticket before the video, its coins once after it.
        player.MapPost("/getAdTicket", (HttpContext h, UserIdRequest r, AdRewardService s) => s.TicketAsync(h, r));
        player.MapPost("/claimAdReward", (HttpContext h, AdClaimRequest r, AdRewardService s) => s.ClaimAsync(h, r));

        // An explicit setting wins over the environment: false turns the tokens off even in
        // Development, true turns them on even in Production, and only an unset (null) value lets
        // the environment decide.
        var devTokens = app.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<ServerOptions>>().Value.Facebook.DevelopmentTokens ?? app.Environment.IsDevelopment();
        if (devTokens && app.Services.GetService<DevelopmentSignInProvider>() is { } devSignIn)
        {
            // The development stand-in for the Facebook login of the client: hands out tokens that it alone accepts.
            // Only where a setting turns it on, and then to callers on this machine (a forwarded caller is not):
            // anyone else could have one for any Facebook id and take that account.
            open.MapPost("/devFacebookToken", (HttpContext h, FacebookTokenRequest r) =>
                h.Connection.RemoteIpAddress is not { } from || !System.Net.IPAddress.IsLoopback(from)
                    ? Replies.Message("refused: development sign-in tokens are for this machine only", StatusCodes.Status403Forbidden)
                    : Validation.IsAccountKey(r.UserId)
                        ? TypedResults.Json(new FacebookTokenReply { AccessToken = devSignIn.Issue(r.UserId) }, ApiJson.Default.FacebookTokenReply)
                        : Replies.Invalid("userId")).RequireRateLimiting(AuthPolicy);
        }

        // Receives the app rather than a group, so the RequireSession filter above does not apply
        // to what it maps.
        PaymentPage.Map(app);
        // A fallback has the lowest precedence wherever it is mapped, so it hides no route. Its
        // default pattern skips paths that look like file names: "/nothing" gets this message,
        // "/nothing.png" the framework's bare 404.
        app.MapFallback(() => Replies.Message("unknown endpoint", StatusCodes.Status404NotFound));
    }
}
