using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;
using Pachora.Server.Api;

namespace Pachora.Server.Hosting;

/// <summary>Turns a body that cannot be read (not JSON, wrong types, missing fields, too large), and any failure, into a clear JSON reply.</summary>
public sealed class BadRequestReplies(RequestDelegate next, IOptions<ServerOptions> options, ILogger<BadRequestReplies> log)
{
    private readonly long _maxBody = options.Value.Limits.MaxBodyBytes;

    public async Task InvokeAsync(HttpContext context)
    {
        // Checked here rather than by Kestrel, which would answer with an empty body.
        if (context.Request.ContentLength > _maxBody)
        {
            ServerLog.BadRequest(log, context.Request.Path, "body too large");
            await WriteAsync(context, StatusCodes.Status413PayloadTooLarge, "invalid request: the body is too large");
            return;
        }
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
            size.MaxRequestBodySize = _maxBody;
        try
        {
            await next(context);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            // The JSON reader's message names the field and position, never the value.
            var reason = e.InnerException is JsonException json ? Reason(json) : e.Message;
            ServerLog.BadRequest(log, context.Request.Path, reason);
            var message = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "invalid request: the body is too large" : "invalid request: " + reason;
            await WriteAsync(context, e.StatusCode, message);
        }
        catch (Exception e) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
        {
            // Every movement of coins is one transaction, so a failure in the middle of one has changed nothing.
            ServerLog.Failed(log, context.Request.Path, e);
            await WriteAsync(context, StatusCodes.Status500InternalServerError, "failed: server error, try again");
        }
    }

    // A refusal of the text converter carries only its reason; the field comes from the reader's path.
    private static string Reason(JsonException json) =>
        json.Message.StartsWith(PlainText.Refusal, StringComparison.Ordinal) && json.Path is { Length: > 2 } path
            ? path[2..] + ": " + PlainText.Refusal
            : json.Message;

    private static async Task WriteAsync(HttpContext context, int status, string message)
    {
        context.Response.Clear();
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        await JsonSerializer.SerializeAsync(context.Response.Body, new MessageReply { Message = message }, ApiJson.Default.MessageReply);
        // Sent now, so that the server does not put its own empty error reply in its place.
        await context.Response.CompleteAsync();
    }
}
