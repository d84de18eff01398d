/*
 * Sends the load generator's calls as JSON POSTs and plays the account and payment exchanges a run
 * needs before it can start. NewGuestAsync and RechargeAsync both go through PostAsync, which
 * turns a reply into a status and a parsed body. The id and token that NewGuestAsync returns are
 * what RechargeAsync presents. The payment page itself is HTML, so it is read and submitted with a
 * separate client.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Pachora.LoadGen;

/// <summary>The requests the load generator sends, over one shared connection pool.</summary>
public sealed partial class Api(HttpClient http)
{
    public async Task<(HttpStatusCode Status, JsonElement Body)> PostAsync(string endpoint, string json, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, endpoint) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        // The token goes out as it stands, with no scheme such as Bearer before it and no check of
        // the header's form.
        if (token is not null)
            request.Headers.TryAddWithoutValidation("authorization", token);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // Thrown rather than returned, since Driver does not count this exception as a failed
        // request: the run ends with the hint instead of measuring the limiter.
        if (response.StatusCode == HttpStatusCode.TooManyRequests)
            throw new InvalidOperationException("the server throttles: start it with --Limits:AuthPerAddressPerMinute=1000000 --Limits:AuthPerAccountPer10Minutes=1000000 --Limits:TournamentsPerAccountPerHour=1000000 --Limits:RechargeOrdersPerAccountPerHour=1000000");
        // An empty reply gives a default element of kind Undefined. Clone lets the element outlive
        // its document.
        return (response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    public static string Json(object body) => JsonSerializer.Serialize(body);

    /// <summary>A guest account logged in by its device secret.</summary>
    public async Task<(string Id, string Token)> NewGuestAsync(string tag)
    {
        var mobile = "load-" + tag + "-" + Guid.NewGuid().ToString("N")[..12];
        var secret = Guid.NewGuid().ToString("N") + Guid.NewGuid().ToString("N");
        await PostAsync("createUser", Json(new { username = "Load", mobile, LoggedType = "guest", deviceSecret = secret }));
        var (_, login) = await PostAsync("login", Json(new { mobile, deviceSecret = secret }));
        return (login.GetProperty("_id").GetString()!, login.GetProperty("token").GetString()!);
    }

    /// <summary>Buys coins through the sandbox payment page, as a player would.</summary>
    public async Task RechargeAsync(string id, string token, int amount)
    {
        var (_, page) = await PostAsync("initiatePaymentViaPaytm", Json(new { amount, transaction_type = 4, userId = id }), token);
        // A cookie jar for this one purchase: the form's verification token is checked together
        // with a cookie, which must come back with the POST.
        using var browser = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer() });
        var address = new Uri(page.GetString()!);
        var html = await browser.GetStringAsync(address);
        var form = new Dictionary<string, string>
        {
            ["__RequestVerificationToken"] = FormToken().Match(html).Groups[1].Value,
            ["order"] = OrderField().Match(html).Groups[1].Value,
            ["action"] = "pay",
        };
        // AbsolutePath drops the query, so a page at /pay?x=1 is posted back to /pay.
        using var paid = await browser.PostAsync(new Uri(address, address.AbsolutePath), new FormUrlEncodedContent(form));
        paid.EnsureSuccessStatusCode();
    }

    [GeneratedRegex("name=\"__RequestVerificationToken\" value=\"([^\"]+)\"")]
    private static partial Regex FormToken();

    [GeneratedRegex("name=\"order\" value=\"([^\"]+)\"")]
    private static partial Regex OrderField();
}
