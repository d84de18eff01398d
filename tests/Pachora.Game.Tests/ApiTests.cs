/*
 * Sends requests through the game's API client to a loopback HTTP server and checks both ends: the
 * recorded method, path, headers and body, and the text the caller receives. UseServer puts the
 * base address into the world's settings, and Exchange starts a call on the host's frame loop and
 * runs that loop until the reply is there. Both the server and the host are made anew for each
 * test, so the recorded requests and the player data of one test don't reach another.
 */
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Server;

namespace Pachora.Game.Tests;

/// <summary>The game server client over real HTTP on loopback: what goes out, what comes back, where it comes back.</summary>
public sealed class ApiTests : IDisposable
{
    private readonly LoopbackServer server = new();
    private readonly HeadlessHost host = new();

    /// <summary>
    /// The address has to be in the settings before a test makes its first call.
    /// </summary>
    public ApiTests() => UseServer(server.BaseUrl);

    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
    }

    [Fact]
    public void A_map_goes_out_as_compact_json_in_insertion_order_to_the_endpoint_with_the_json_type_and_no_token()
    {
        // Mixes a text, a null, a number and an array, so the exact comparison below shows that
        // nulls are kept and numbers stay unquoted.
        var body = new Dictionary<string, object?> { ["mobile"] = "9876543210", ["password"] = null, ["AvatarIndex"] = 3, ["type"] = new[] { "0", "1" } };

        var reply = Exchange(api => api.CommunicateWithAPI(body, API.LOGIN));

        Assert.Equal("{}", reply);
        var sent = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/login", ""), (sent.Method, sent.Path, sent.Query));
        Assert.Equal("""{"mobile":"9876543210","password":null,"AvatarIndex":3,"type":["0","1"]}""", sent.Text);
        // 0xEF is the first byte of a UTF-8 byte order mark; the body has to begin with its
        // opening brace instead.
        Assert.NotEqual(0xEF, sent.Body[0]);
        Assert.Equal("application/json", sent.Headers["Content-Type"]);
        // With nobody logged in there is no authorization header at all, not an empty one.
        Assert.False(sent.Headers.ContainsKey("authorization"));
    }

    [Fact]
    public void A_record_goes_out_with_its_fields_in_order_and_unset_texts_as_null_and_the_token_as_it_is_stored()
    {
        // The token is expected in the header exactly as stored, with no scheme word such as
        // Bearer before it.
        host.Run(() => API.Instance.playerData = new PlayerData { token = "tok.EN-1" });

        Exchange(api => api.CommunicateWithAPI(new UserData { type = "1" }, API.JOIN_TOURNAMENT));

        var sent = Assert.Single(server.Requests);
        Assert.Equal("""{"mode":null,"type":"1"}""", sent.Text);
        Assert.Equal("tok.EN-1", sent.Headers["authorization"]);
    }

    /// <summary>
    /// The first value picks the client method to call, the second is the HTTP method the server
    /// should then see.
    /// </summary>
    [Theory]
    [InlineData("post", "POST")]
    [InlineData("get", "GET")]
    public void Requests_without_a_body_still_say_json(string form, string method)
    {
        Exchange(api => form == "get" ? api.ComunicateWithAPIGet(API.APP_VERSION) : api.CommunicateWithAPI(API.APP_VERSION));

        var sent = Assert.Single(server.Requests);
        Assert.Equal((method, "/getAppVersion"), (sent.Method, sent.Path));
        Assert.Empty(sent.Body);
        Assert.Equal("application/json", sent.Headers["Content-Type"]);
    }

    [Fact]
    public void An_error_status_hands_its_body_over_unchanged()
    {
        // Neither an exception nor a replacement text may come of the 500; the caller gets the
        // server's own message.
        server.Status = 500;
        server.Reply = """{"message":"failed: try later"}""";

        Assert.Equal("""{"message":"failed: try later"}""", Exchange(api => api.CommunicateWithAPI(API.Get_Announcement)));
    }

    [Fact]
    public void A_server_that_is_not_there_gives_an_empty_reply_and_a_failure_inside_gives_null()
    {
        // Nothing listens on the free port, so the connection itself fails and the reply is an
        // empty text.
        UseServer($"http://127.0.0.1:{LoopbackServer.FreePort()}/");
        Assert.Equal("", Exchange(api => api.CommunicateWithAPI(API.APP_VERSION)));

        UseServer(server.BaseUrl);
        var loop = new Dictionary<string, object?>();
        // A map that contains itself can't be written as JSON, so the call fails before anything
        // is sent, which the empty request list confirms.
        loop["self"] = loop;
        Assert.Equal(API.Failed, Exchange(api => api.CommunicateWithAPI(loop, API.LOGIN)));
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void The_reply_comes_back_on_the_frame_loop_and_the_log_has_neither_token_nor_body()
    {
        server.Reply = """{"message":"true","token":"secret-token-in-reply"}""";
        host.Run(() => API.Instance.playerData = new PlayerData { token = "secret-token-sent" });
        var frameThread = host.Run(() => Environment.CurrentManagedThreadId);
        int? resumedOn = null;

        Exchange(async api =>
        {
            var text = await api.CommunicateWithAPI(new Dictionary<string, string> { ["mobile"] = "9876543210", ["password"] = "pass-word-1" }, API.LOGIN);
            // Runs after the await, so it records the thread on which the client's caller is
            // resumed.
            resumedOn = Environment.CurrentManagedThreadId;
            return text;
        });

        Assert.Equal(frameThread, resumedOn);
        var logged = string.Join("\n", host.Run(() => World.Current.Log.Entries.Select(e => e.Message).ToList()));
        // Makes sure the call was logged at all; with an empty log the checks for secrets below
        // would pass without proving anything.
        Assert.Contains("login", logged);
        foreach (var secret in new[] { "secret-token-in-reply", "secret-token-sent", "pass-word-1", "9876543210" })
            Assert.DoesNotContain(secret, logged);
    }

    /// <summary>
    /// Only the first case carries a balance. The others, a reply without one, an empty reply and
    /// an error that isn't JSON, must leave the 999 set beforehand, so 999 also tells the test
    /// below to expect the failure mark.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"balance\":250}", 250)]
    [InlineData(200, "{\"message\":\"refused\"}", 999)]
    [InlineData(200, "", 999)]
    [InlineData(500, "oops", 999)]
    public void Refreshing_the_balance_asks_for_the_player_sets_what_comes_back_and_leaves_no_overlay(int status, string reply, int balance)
    {
        server.Status = status;
        server.Reply = reply;
        var loader = host.Run(() =>
        {
            World.Current.CreateNode(LoaderPanelHandler.CanvasName);
            API.Instance.playerData = new PlayerData { _id = "p-42", token = "t", amount = 999 };
            return World.Current.CreateNode("Loader handler").AddComponent<LoaderPanelHandler>();
        });
        host.Step();

        // The refresh is started but not awaited, so the overlay can be seen while it is under
        // way. The Exchange below then runs the frame loop until it ends, ignoring its API
        // argument and returning an empty text just to fit the signature.
        var refresh = host.Run(() => API.Instance.UpdateBal());
        Assert.True(loader.IsLoaderEnabled);
        Exchange(async _ =>
        {
            await refresh;
            return "";
        });

        Assert.Equal("""{"user_id":"p-42"}""", Assert.Single(server.Requests).Text);
        // A refresh without a balance keeps the last known one and marks it, instead of showing 0 coins.
        Assert.Equal(balance, host.Run(() => API.Instance.playerData!.amount));
        Assert.Equal(balance == 999, host.Run(() => API.Instance.BalanceRefreshFailed));
        Assert.False(loader.IsLoaderEnabled);
    }

    /// <summary>
    /// Replaces the settings as a whole, and the next call uses the new address, so a test can
    /// change servers halfway.
    /// </summary>
    private void UseServer(string baseUrl) =>
        host.Run(() => World.Current.Services.Set(GameSettings.BuiltIn.With(nameof(API.BaseUrl), baseUrl)));

    private string Exchange(Func<API, Task<string>> start) => FrameLoopWait.Run(host, () => start(API.Instance));
}
