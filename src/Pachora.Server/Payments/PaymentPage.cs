/*
 * Shows one recharge order and takes the player's decision on it. A GET finds the order by its id
 * and, while its status is "created", renders a form with an antiforgery token and two buttons.
 * The POST of that form checks the token, finds the order again, then either cancels it with a
 * conditional update or hands it to the wallet service to be completed. The status column decides
 * between competing clicks, so a page left open can't cancel an order that is already settled.
 * Every answer, refusals included, is a whole HTML page built by one helper.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.EntityFrameworkCore;
using Pachora.Server.Storage;
using Pachora.Server.Wallet;

namespace Pachora.Server.Payments;

/// <summary>The payment page that the client opens in its web view: the order, its amount, Pay and Cancel.</summary>
public static class PaymentPage
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet(RechargeService.PagePath, ShowAsync);
        // The framework's own antiforgery step is off because SubmitAsync validates the token
        // itself, which lets a stale form get a readable page.
        app.MapPost(RechargeService.PagePath, SubmitAsync).DisableAntiforgery();
    }

    private static async Task<IResult> ShowAsync(HttpContext http, ServerDb db, IAntiforgery antiforgery, IPaymentProvider provider, string? order, string? amt)
    {
        if (order is null)
        {
            if (amt is null)
                return Page(StatusCodes.Status200OK, "Recharge", "<p>Start a recharge in the game to pay for it here.</p>");
            // NumberStyles.None takes bare digits only: "250" is shown, while "-5", "+5", " 5" and
            // "1,000" get the 400 page. The parsed number is printed, not the query text, and it
            // starts no order.
            if (!int.TryParse(amt, NumberStyles.None, CultureInfo.InvariantCulture, out var shown))
                return Page(StatusCodes.Status400BadRequest, "Recharge", "<p>The amount is not a whole number.</p>");
            return Page(StatusCodes.Status200OK, "Recharge", $"<p>Amount: <strong>{shown}</strong> coins</p><p>Start a recharge in the game to pay for it here.</p>");
        }
        // The shape is tested first, so a malformed id costs no query and ends in the same 404 as
        // an unknown one.
        var found = RechargeService.IsOrderId(order) ? await db.RechargeOrders.AsNoTracking().FirstOrDefaultAsync(o => o.Id == order) : null;
        if (found is null)
            return Page(StatusCodes.Status404NotFound, "Recharge", "<p>No such order.</p>");
        var encoder = HtmlEncoder.Default;
        var html = new StringBuilder();
        html.Append(CultureInfo.InvariantCulture, $"<p>{encoder.Encode(provider.Name)}</p>");
        html.Append(CultureInfo.InvariantCulture, $"<p>Order: <code>{encoder.Encode(found.Id)}</code></p><p>Amount: <strong>{found.Amount}</strong> coins</p>");
        // A settled order gets its status and no form, so there is no button left to press.
        if (found.Status != "created")
        {
            html.Append(CultureInfo.InvariantCulture, $"<p>This order is <strong>{encoder.Encode(found.Status)}</strong>.</p>");
            return Page(StatusCodes.Status200OK, "Recharge", html.ToString());
        }
        // This also sets the antiforgery cookie on the response, so it must run before any of the
        // page is written. The POST needs both the cookie and the hidden field.
        var tokens = antiforgery.GetAndStoreTokens(http);
        html.Append(CultureInfo.InvariantCulture, $"""
            <form method="post" action="{RechargeService.PagePath}">
              <input type="hidden" name="{encoder.Encode(tokens.FormFieldName)}" value="{encoder.Encode(tokens.RequestToken ?? "")}">
              <input type="hidden" name="order" value="{encoder.Encode(found.Id)}">
              <button type="submit" name="action" value="pay">Pay</button>
              <button type="submit" name="action" value="cancel">Cancel</button>
            </form>
            """);
        return Page(StatusCodes.Status200OK, "Recharge", html.ToString());
    }

    private static async Task<IResult> SubmitAsync(HttpContext http, ServerDb db, WriteGate gate, IAntiforgery antiforgery, IPaymentProvider provider, WalletService wallet, PlayLimitService limits)
    {
        // The content type is tested first because reading a form from a body of another type
        // throws.
        if (!http.Request.HasFormContentType || !await antiforgery.IsRequestValidAsync(http))
            return Page(StatusCodes.Status400BadRequest, "Recharge", "<p>This form has expired. Open the payment page again.</p>");
        var form = await http.Request.ReadFormAsync();
        var order = form["order"].ToString();
        var action = form["action"].ToString();
        // Untracked, so this is a snapshot: the status may change before the steps below, and they
        // don't rely on the one read here.
        var found = RechargeService.IsOrderId(order) ? await db.RechargeOrders.AsNoTracking().FirstOrDefaultAsync(o => o.Id == order) : null;
        if (found is null)
            return Page(StatusCodes.Status404NotFound, "Recharge", "<p>No such order.</p>");
        if (action == "cancel")
        {
            // The status test sits inside the UPDATE, so the database decides the race with a
            // payment: 1 row means this request cancelled the order, 0 means it had already left
            // "created".
            if (await db.ExecuteAsync(gate, $"UPDATE \"RechargeOrders\" SET \"Status\" = 'cancelled' WHERE \"Id\" = {order} AND \"Status\" = 'created'") == 1)
                return Page(StatusCodes.Status200OK, "Recharge", "<p>The payment was cancelled. You can close this page.</p>");
            // Paid or cancelled before: nothing changed, and the page says which.
            var status = await db.RechargeOrders.AsNoTracking().Where(o => o.Id == order).Select(o => o.Status).FirstAsync();
            return Page(StatusCodes.Status409Conflict, "Recharge", $"<p>Cancel changed nothing: this order is already {HtmlEncoder.Default.Encode(status)}. You can close this page.</p>");
        }
        // Cancel works with any provider, but Pay goes on only where the page itself may complete
        // orders.
        if (action != "pay" || !provider.CompletesOnPage)
            return Page(StatusCodes.Status400BadRequest, "Recharge", "<p>Nothing to do.</p>");
        // An order started before a break or a self-exclusion is not paid during it: here nothing has been paid yet.
        if (await limits.PausedAsync(found.AccountId, "recharges") is { } paused)
            return Page(StatusCodes.Status409Conflict, "Recharge", $"<p>Nothing was paid: {HtmlEncoder.Default.Encode(paused["refused: ".Length..])}. You can close this page.</p>");
        // The snapshot's status isn't tested here: an order that is already complete or cancelled
        // comes back from the wallet as an outcome and falls to the last arm.
        return await wallet.CompleteRechargeAsync(order) switch
        {
            RechargeOutcome.Paid => Page(StatusCodes.Status200OK, "Recharge", $"<p>Paid: <strong>{found.Amount}</strong> coins were added to your wallet. You can close this page.</p>"),
            RechargeOutcome.NoRoom => Page(StatusCodes.Status409Conflict, "Recharge", "<p>Nothing was paid: your wallet would hold more coins than a wallet may. You can close this page.</p>"),
            _ => Page(StatusCodes.Status409Conflict, "Recharge", "<p>This order is already complete or was cancelled.</p>"),
        };
    }

    /// <summary>
    /// Title and body go into the markup as they are, so a caller must HTML-encode any stored or
    /// received text before passing it in.
    /// </summary>
    private static IResult Page(int status, string title, string body) => Results.Content(
        $"<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\"><title>{title}</title>"
        + "<style>body{font-family:sans-serif;max-width:28rem;margin:2rem auto;padding:0 1rem}button{font-size:1.2rem;margin:.5rem .5rem 0 0;padding:.5rem 1.5rem}</style>"
        + $"</head><body><h1>{title}</h1>{body}</body></html>",
        "text/html; charset=utf-8", Encoding.UTF8, status);
}
