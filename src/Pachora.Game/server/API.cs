using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Pachora.Engine;
using Pachora.Game.Core;

namespace Pachora.Game.Server;

/// <summary>
/// The one client of the game server: every server operation is a single request naming an endpoint, with an
/// optional JSON body, answered by the reply body as text (whatever the HTTP status). Requests carry the
/// logged-in player's token; their continuations run on the frame loop when started there.
/// </summary>
public sealed class API
{
    public const string LOGIN = "login";
    public const string APP_VERSION = "getAppVersion";
    public const string Logout = "logout";
    public const string SIGNUP = "createUser";
    public const string USER_BALANCE = "getUserBalance";
    public const string PAYTM_RECHARGE = "initiatePaymentViaPaytm";
    public const string USER_TRANSACTION = "getUserTransaction";
    public const string UPDATE_USER = "updateUser";
    public const string CREATE_TOURNAMENT = "createTournament";
    public const string JOIN_TOURNAMENT = "joinTournament";
    public const string FETCH_TOURNEMANT_ID = "getTournamentById";
    public const string TOURNAMENT_OVER = "tournamentOver";
    public const string USER_STATS = "getUserGameStat";
    public const string ADD_BALANCE = "addBalanceToUser";
    public const string DAILY_REWARD = "getDailyReward";
    public const string SET_REFERRAL = "setReferralCode";
    public const string FORGOT_PASSWORD = "forgotPassword";
    public const string SEND_OTP = "sendOtp";
    public const string Tournmant_Setting = "getTournamentSettings";
    public const string Request_Transaction = "requestForTransaction";
    public const string GetAllTransaction = "getAllTransaction";
    public const string Get_Announcement = "getAllAnnouncement";
    public const string OWNED_PACKS = "getOwnedPacks";
    public const string BUY_PACK = "buyPack";
    public const string PLAY_LIMITS = "getPlayLimits";
    public const string SET_DEPOSIT_LIMITS = "setDepositLimits";
    public const string START_COOL_OFF = "startCoolOff";
    public const string SELF_EXCLUDE = "selfExclude";
    public const string AD_TICKET = "getAdTicket";
    public const string AD_CLAIM = "claimAdReward";

    /// <summary>What an exchange answers when something inside it failed.</summary>
    public const string Failed = "null";

    // One client for the process: a client per request would leave sockets behind.
    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };

    // A handler the world's services hold (an in-memory server of a test) and the client made over it.
    private HttpMessageHandler? worldHandler;
    private HttpClient? worldHttp;

    // Compact, members under their declared names in declaration order, unset texts as null.
    internal static readonly JsonSerializerOptions Json = new() { IncludeFields = true };


    /// <summary>The logged-in player's record; null while nobody has logged in on this device.</summary>
    public PlayerData? playerData;

    /// <summary>The running world's client, made on first use.</summary>
    public static API Instance => World.Current.Singleton(() => new API());

    /// <summary>Scheme, host and port of the game server, ending in "/".</summary>
    public static string BaseUrl => GameSettings.Current.Get(nameof(BaseUrl));

    /// <summary>
    /// How long a request may take. A request that never completes would hold up the balance poll for good, so
    /// after this it fails as a transport failure does.
    /// </summary>
    public static TimeSpan RequestTimeout =>
        TimeSpan.FromSeconds(int.TryParse(GameSettings.Current.Get(nameof(RequestTimeout)), out var s) && s > 0 ? s : 30);

    /// <summary>POST with <paramref name="obj"/> as the JSON body: a map (keys in insertion order) or a record.</summary>
    public Task<string> CommunicateWithAPI<T>(T obj, string endpoint) => ExchangeAsync(HttpMethod.Post, endpoint, () => JsonSerializer.SerializeToUtf8Bytes(obj, Json));

    /// <summary>
    /// POST of a request that moves coins, with the key that makes its repeat harmless: the server answers a request
    /// sent again with the same key as it answered the first, and records it once.
    /// </summary>
    public Task<string> CommunicateWithAPI<T>(T obj, string endpoint, string idempotencyKey) =>
        ExchangeAsync(HttpMethod.Post, endpoint, () => JsonSerializer.SerializeToUtf8Bytes(obj, Json), idempotencyKey);

    /// <summary>POST without a body (the content type is still sent).</summary>
    public Task<string> CommunicateWithAPI(string endpoint) => ExchangeAsync(HttpMethod.Post, endpoint, null);

    /// <summary>GET of the endpoint, with the same headers.</summary>
    public Task<string> ComunicateWithAPIGet(string endpoint) => ExchangeAsync(HttpMethod.Get, endpoint, null);

    /// <summary>What a failed balance refresh says; the balance shown stays the last one the server gave.</summary>
    public const string RefreshFailedText = "Could not refresh your balance. It shows the last known amount.";

    /// <summary>
    /// True after a refresh that got no balance, until a refresh or a poll gets one: the balance shown is the last
    /// known one and may be old.
    /// </summary>
    public bool BalanceRefreshFailed { get; private set; }

    /// <summary>
    /// Refreshes the balance under the busy overlay: "getUserBalance" for the player, its "balance" into the
    /// record. Anything else (no reply, another shape, no "balance") keeps the last known balance, marks it as
    /// not refreshed and says so; a balance of 0 there would read as coins lost. True when the balance came.
    /// </summary>
    public async Task<bool> UpdateBal()
    {
        var player = playerData;
        if (player == null) return false;
        LoaderPanelHandler.sharedInstance?.ShowLoader();
        int? balance;
        try
        {
            balance = await FetchBalance(player);
        }
        finally
        {
            LoaderPanelHandler.sharedInstance?.DisableLoader();
        }
        if (balance is { } b)
        {
            player.SetAmt(b);
            BalanceRefreshFailed = false;
            return true;
        }
        BalanceRefreshFailed = true;
        World.CurrentOrNull?.Log.Warning("The balance could not be refreshed; the last known balance stays.");
        AlertObject.SharedInstance?.EnableAlert(RefreshFailedText);
        return false;
    }

    /// <summary>Takes a balance the poll or another screen read from the server: it is current again.</summary>
    public void BalanceArrived(PlayerData player, int balance)
    {
        ArgumentNullException.ThrowIfNull(player);
        player.SetAmt(balance);
        BalanceRefreshFailed = false;
    }

    /// <summary>"getUserBalance" for the player: its "balance", or null when the reply is not a map holding one.</summary>
    public async Task<int?> FetchBalance(PlayerData player) =>
        ReadBalance(await CommunicateWithAPI(new Dictionary<string, string> { ["user_id"] = player.id }, USER_BALANCE));

    /// <summary>Replaces the player record with an empty one.</summary>
    public void ResetPlayerData() => playerData = new PlayerData();

    /// <summary>The "balance" of a reply read as a map from text to integer; null when it is not one.</summary>
    private static int? ReadBalance(string reply)
    {
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, int>>(reply) is { } map && map.TryGetValue("balance", out var balance) ? balance : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The shared client, unless the world's services hold a message handler to send through instead.</summary>
    private HttpClient ClientFor(World? world)
    {
        if (world?.Services.TryGet<HttpMessageHandler>() is not { } handler) return Http;
        if (!ReferenceEquals(handler, worldHandler) || worldHttp == null)
        {
            // The handler is its owner's: a client over another one leaves it open, and requests under way finish.
            worldHttp = new HttpClient(handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
            worldHandler = handler;
        }
        return worldHttp;
    }

    private async Task<string> ExchangeAsync(HttpMethod method, string endpoint, Func<byte[]>? body, string? idempotencyKey = null)
    {
        var world = World.CurrentOrNull;
        var log = world?.Log;
        try
        {
            using var request = new HttpRequestMessage(method, new Uri(BaseUrl + endpoint, UriKind.Absolute));
            request.Content = new ByteArrayContent(body?.Invoke() ?? []);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            var token = playerData?.token;
            if (!string.IsNullOrEmpty(token)) request.Headers.TryAddWithoutValidation("authorization", token);
            if (idempotencyKey != null) request.Headers.TryAddWithoutValidation("Idempotency-Key", idempotencyKey);
            using var timeout = new CancellationTokenSource(RequestTimeout);
            string text;
            int status;
            try
            {
                // No ConfigureAwait: the reply is handled on the frame loop that asked for it.
                using var response = await ClientFor(world).SendAsync(request, timeout.Token);
                status = (int)response.StatusCode;
                text = await response.Content.ReadAsStringAsync(timeout.Token);
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
            {
                // A transport failure is no error here: there is simply no reply text.
                log?.Warning($"Server request '{endpoint}' got no reply: {e.Message}");
                return "";
            }
            // The endpoint and the status only: a reply can hold the player's token.
            // The balance poll alone asks every five seconds: routine answers are debug lines.
            var line = $"Server request '{endpoint}': {status}, {text.Length} characters.";
            if (status is >= 200 and < 300) log?.Debug(line);
            else log?.Info(line);
            return text;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log?.Warning($"Server request '{endpoint}' failed: {e.GetType().Name}.");
            return Failed;
        }
    }
}
