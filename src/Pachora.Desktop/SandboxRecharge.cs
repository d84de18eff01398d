using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Pachora.Game.Server;

namespace Pachora.Desktop;

/// <summary>
/// Buys coins as a player does with the sandbox payment page: the game asks the server for an order, and the page's
/// Pay button is pressed. Used by the online autoplay; a real provider's page cannot be pressed this way.
/// </summary>
internal static partial class SandboxRecharge
{
    /// <summary>Asks for <paramref name="amount"/> coins; answers null when they were paid, else why not.</summary>
    public static async Task<string?> BuyAsync(int amount)
    {
        var reply = await API.Instance.CommunicateWithAPI(
            new Dictionary<string, object> { ["amount"] = amount, ["transaction_type"] = 4, ["userId"] = API.Instance.playerData?._id ?? "" },
            API.PAYTM_RECHARGE);
        string? page;
        try
        {
            page = JsonSerializer.Deserialize<string>(reply);
        }
        catch (JsonException)
        {
            page = null;
        }
        if (page == null || !Uri.TryCreate(page, UriKind.Absolute, out var address))
            return "the server opened no payment page: " + (reply.Length > 200 ? reply[..200] : reply);

        using var handler = new HttpClientHandler { CookieContainer = new CookieContainer() };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(15) };
        var form = await http.GetStringAsync(address);
        var fields = new Dictionary<string, string>();
        foreach (Match m in HiddenField().Matches(form)) fields[WebUtility.HtmlDecode(m.Groups[1].Value)] = WebUtility.HtmlDecode(m.Groups[2].Value);
        if (!fields.ContainsKey("order")) return "the payment page has no order to pay";
        fields["action"] = "pay";
        using var paid = await http.PostAsync(new Uri(address.GetLeftPart(UriPartial.Path)), new FormUrlEncodedContent(fields));
        return paid.IsSuccessStatusCode ? null : $"the payment page answered {(int)paid.StatusCode}";
    }

    [GeneratedRegex("""<input type="hidden" name="([^"]*)" value="([^"]*)">""")]
    private static partial Regex HiddenField();
}
