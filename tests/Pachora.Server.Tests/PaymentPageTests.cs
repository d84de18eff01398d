/*
 * Drives the recharge payment page over HTTP as a browser would. A player starts an order through
 * initiatePaymentViaPaytm and gets back the page's address; the page is fetched, its form token
 * and order id are read out of the HTML by the two regexes at the end, and a form with the action
 * pay or cancel is posted back. The tests check that an order is settled once and one way, that
 * the balance agrees, and that the address does not follow the request's Host header. PayAsync
 * packs the whole route into one call.
 */
using System.Net;
using Microsoft.EntityFrameworkCore;
using System.Text.RegularExpressions;

namespace Pachora.Server.Tests;

public sealed partial class PaymentPageTests
{
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task The_payment_page_completes_its_order_once_and_only_with_its_form_token(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        var player = await server.NewGuestAsync();
        var started = await server.PostAsync("initiatePaymentViaPaytm", new { amount = 750, transaction_type = 4, userId = player.Id }, player.Token);
        // The reply is a bare JSON string holding the full address of the page, with the order in
        // its query.
        var address = new Uri(started.Json.GetString()!);
        // The form token is checked against a cookie set with the page, so the same client, with
        // its cookie container, has to fetch the page and post the form.
        using var browser = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), UseCookies = true }) { BaseAddress = server.BaseAddress };

        var page = await browser.GetStringAsync(address.PathAndQuery, TestContext.Current.CancellationToken);
        var token = FormToken().Match(page).Groups[1].Value;
        var order = OrderField().Match(page).Groups[1].Value;
        // Has the cookie and the right order id but no form token, so the missing token is the one
        // reason for the refusal.
        var forged = await browser.PostAsync("/Ludo/payment/index.php", new FormUrlEncodedContent(new Dictionary<string, string> { ["order"] = order, ["action"] = "pay" }), TestContext.Current.CancellationToken);
        // Read before the real payment; afterwards a credit made by the forged post could no
        // longer be told from the proper one.
        var balanceAfterForged = await server.BalanceAsync(player);
        // Builds the same form for both posts, so the second differs from the first in nothing but
        // the state of the order.
        FormUrlEncodedContent Pay() => new(new Dictionary<string, string> { ["__RequestVerificationToken"] = token, ["order"] = order, ["action"] = "pay" });
        var paid = await browser.PostAsync("/Ludo/payment/index.php", Pay(), TestContext.Current.CancellationToken);
        var again = await browser.PostAsync("/Ludo/payment/index.php", Pay(), TestContext.Current.CancellationToken);

        Assert.Equal("/Ludo/payment/index.php", address.AbsolutePath);
        Assert.Contains("750", page);
        Assert.Contains(">Pay<", page);
        Assert.Contains(">Cancel<", page);
        Assert.NotEmpty(token);
        Assert.Equal(HttpStatusCode.BadRequest, forged.StatusCode);
        Assert.Equal(0, balanceAfterForged);
        Assert.Equal(HttpStatusCode.OK, paid.StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
        Assert.Equal(750, await server.BalanceAsync(player));
        // Two accepted-looking posts must leave a single entry in the statement, with the
        // transaction type the order was started with. The day asked for is the one on which
        // ManualClock starts.
        var statement = await server.PostAsync("getUserTransaction", new { user_id = player.Id, from = "2026-03-04", to = "2026-03-04" }, player.Token);
        Assert.Equal(4, Assert.Single(statement.Json.EnumerateArray()).GetProperty("transaction_type").GetInt32());
    }

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_cancelled_order_can_no_longer_be_paid(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        var player = await server.NewGuestAsync();
        var address = new Uri((await server.PostAsync("initiatePaymentViaPaytm", new { amount = 100, transaction_type = 4, userId = player.Id }, player.Token)).Json.GetString()!);
        using var browser = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer() }) { BaseAddress = server.BaseAddress };
        var page = await browser.GetStringAsync(address.PathAndQuery, TestContext.Current.CancellationToken);
        // Both actions send the token and order of the same page. The later conflict therefore
        // comes from the cancelled order; a bad token would give a bad request instead.
        FormUrlEncodedContent Form(string action) => new(new Dictionary<string, string>
        {
            ["__RequestVerificationToken"] = FormToken().Match(page).Groups[1].Value, ["order"] = OrderField().Match(page).Groups[1].Value, ["action"] = action,
        });

        var cancelled = await browser.PostAsync("/Ludo/payment/index.php", Form("cancel"), TestContext.Current.CancellationToken);
        var paid = await browser.PostAsync("/Ludo/payment/index.php", Form("pay"), TestContext.Current.CancellationToken);

        Assert.Equal(HttpStatusCode.OK, cancelled.StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, paid.StatusCode);
        Assert.Equal(0, await server.BalanceAsync(player));
    }

    // With Payment:Host unset the address was built from the request's Host header: a forged one sent the player to another site.
    [Fact]
    public async Task The_recharge_address_is_the_servers_own_whatever_host_the_request_names()
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite);
        await using var behindProxy = await LiveServer.StartAsync(Databases.Sqlite, "--Payment:Host=https://pay.pachora.test/");
        await using var anywhere = await LiveServer.StartAsync(Databases.Sqlite, "--urls", "http://0.0.0.0:0");
        // The request is built by hand because its Host header has to be changed, then sent
        // through the server's own client.
        async Task<Reply> Start(LiveServer on)
        {
            var player = await on.NewGuestAsync();
            using var request = new HttpRequestMessage(HttpMethod.Post, "initiatePaymentViaPaytm")
            {
                Content = new StringContent($$"""{"amount": 100, "transaction_type": 4, "userId": "{{player.Id}}"}""", System.Text.Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("authorization", player.Token);
            // This changes the header alone; the connection still goes to the client's base
            // address.
            request.Headers.Host = "evil.example";
            return await on.SendAsync(request);
        }

        var own = await Start(server);
        var configured = await Start(behindProxy);
        var unknown = await Start(anywhere);

        Assert.StartsWith(server.BaseAddress.GetLeftPart(UriPartial.Authority) + "/Ludo/payment/index.php?order=", own.Json.GetString());
        // The configured host ends in a slash and the path begins with one, yet the address must
        // have a single slash between them.
        Assert.StartsWith("https://pay.pachora.test/Ludo/payment/index.php?order=", configured.Json.GetString());
        Assert.Equal(HttpStatusCode.ServiceUnavailable, unknown.Status);
        Assert.Contains("Payment:Host", unknown.Message);
    }

    // Cancel after Pay answered "The payment was cancelled" though the order stayed paid.
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task Cancel_says_what_happened_to_the_order_and_an_order_id_that_is_no_id_finds_nothing(string db)
    {
        await using var server = await LiveServer.StartAsync(db);
        var player = await server.NewGuestAsync();
        using var browser = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer() }) { BaseAddress = server.BaseAddress };
        // Posts the token and order found in the given page, so the same page can be submitted
        // twice, as by a player who goes back in the browser.
        async Task<(HttpStatusCode Status, string Html)> Submit(string page, string action)
        {
            using var reply = await browser.PostAsync("/Ludo/payment/index.php", new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["__RequestVerificationToken"] = FormToken().Match(page).Groups[1].Value, ["order"] = OrderField().Match(page).Groups[1].Value, ["action"] = action,
            }), TestContext.Current.CancellationToken);
            return (reply.StatusCode, await reply.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        }
        // Starts a new order for the amount and returns the HTML of its page. Both pages are
        // loaded by one browser, so their tokens go with the same cookies.
        async Task<string> Page(int amount) => await browser.GetStringAsync(new Uri((await server.PostAsync("initiatePaymentViaPaytm", new { amount, transaction_type = 4, userId = player.Id }, player.Token)).Json.GetString()!).PathAndQuery, TestContext.Current.CancellationToken);
        var paidPage = await Page(300);
        var cancelledPage = await Page(400);

        var paid = await Submit(paidPage, "pay");
        var cancelAfterPay = await Submit(paidPage, "cancel");
        var cancelled = await Submit(cancelledPage, "cancel");
        var cancelAgain = await Submit(cancelledPage, "cancel");
        // The query value decodes to a text that begins with a NUL character, which some databases
        // reject in a text value. It must end as not found, not as a server error.
        using var nul = await browser.GetAsync("/Ludo/payment/index.php?order=%00abc", TestContext.Current.CancellationToken);

        Assert.Equal(HttpStatusCode.OK, paid.Status);
        Assert.Equal(HttpStatusCode.Conflict, cancelAfterPay.Status);
        Assert.Contains("already paid", cancelAfterPay.Html);
        // A conflict status alone would not do: the page must not tell a player who has paid that
        // the order was cancelled.
        Assert.DoesNotContain("was cancelled", cancelAfterPay.Html);
        Assert.Equal(HttpStatusCode.OK, cancelled.Status);
        Assert.Contains("cancelled", cancelled.Html);
        Assert.Equal(HttpStatusCode.Conflict, cancelAgain.Status);
        Assert.Contains("already cancelled", cancelAgain.Html);
        Assert.Equal(HttpStatusCode.NotFound, nul.StatusCode);
        Assert.Equal(300, await server.BalanceAsync(player));
        // Sorted by status, so the cancelled order comes first. It shows that the late cancel left
        // the paid order as it was.
        Assert.Equal(["cancelled", "paid"], await server.WithDbAsync(d => d.RechargeOrders.OrderBy(o => o.Status).Select(o => o.Status).ToListAsync(TestContext.Current.CancellationToken)));
    }

    /// <summary>
    /// An amount that is no whole number is refused with a message, and the script row checks that
    /// the page does not echo the raw query back as markup. That check runs for all rows, so the
    /// page itself cannot hold a plain script tag either.
    /// </summary>
    [Theory]
    [InlineData("?amt=500", HttpStatusCode.OK, "500")]
    [InlineData("?amt=5x", HttpStatusCode.BadRequest, "not a whole number")]
    [InlineData("?amt=<script>", HttpStatusCode.BadRequest, "not a whole number")]
    [InlineData("?order=unknown", HttpStatusCode.NotFound, "No such order")]
    public async Task The_page_shows_an_amount_or_says_what_is_wrong(string query, HttpStatusCode status, string says)
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite);

        using var response = await server.Http.GetAsync("/Ludo/payment/index.php" + query, TestContext.Current.CancellationToken);
        var html = await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken);

        Assert.Equal(status, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains(says, html);
        Assert.DoesNotContain("<script>", html);
    }

    /// <summary>Pays an order on its page as the player's browser would; true when the page says it was paid.</summary>
    internal static async Task<bool> PayAsync(LiveServer server, string pageAddress)
    {
        // A new browser for each call, so no cookies carry over from an earlier payment. If the
        // page lacks a field, the regex gives an empty text and the post goes out with it; a page
        // that answers with an error status throws at the fetch.
        using var browser = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer() }) { BaseAddress = server.BaseAddress };
        var page = await browser.GetStringAsync(new Uri(pageAddress).PathAndQuery, TestContext.Current.CancellationToken);
        using var paid = await browser.PostAsync("/Ludo/payment/index.php", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["__RequestVerificationToken"] = FormToken().Match(page).Groups[1].Value, ["order"] = OrderField().Match(page).Groups[1].Value, ["action"] = "pay",
        }), TestContext.Current.CancellationToken);
        // Any other status counts as not paid, such as the conflict for an order that is already
        // settled.
        return paid.StatusCode == HttpStatusCode.OK;
    }

    /// <summary>
    /// Needs the value attribute right after the name, in double quotes and not empty; a change in
    /// the page's markup that breaks this order leaves the tests without a token.
    /// </summary>
    [GeneratedRegex("name=\"__RequestVerificationToken\" value=\"([^\"]+)\"")]
    private static partial Regex FormToken();

    /// <summary>
    /// Bound to the same attribute order as the token's pattern.
    /// </summary>
    [GeneratedRegex("name=\"order\" value=\"([^\"]+)\"")]
    private static partial Regex OrderField();
}
