/*
 * Resolves the request's token to a session before the endpoint runs, and leaves the session's
 * account id on the HttpContext, where CallerExtensions.AccountId reads it; an endpoint without
 * this filter makes that call throw.
 */
using Pachora.Server.Api;

namespace Pachora.Server.Accounts;

/// <summary>Lets a request through only with the token of a live session in its "authorization" header.</summary>
public sealed class RequireSession : IEndpointFilter
{
    public const string Header = "authorization";

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var token = http.Request.Headers[Header].ToString();
        // A missing header reads as an empty string, so it is refused here along with overlong
        // tokens, before any session lookup.
        if (token.Length is 0 or > 200)
            return Replies.Unauthorized();
        var sessions = http.RequestServices.GetRequiredService<SessionService>();
        var session = await sessions.AuthenticateAsync(token);
        if (session is null)
            return Replies.Unauthorized();
        // Must come before next, since the endpoint reads the account id from the context.
        http.SetAccountId(session.AccountId);
        return await next(context);
    }
}
