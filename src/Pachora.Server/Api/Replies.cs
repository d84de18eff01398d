/*
 * Builds replies through Message, which wraps the text in a MessageReply and serializes it with
 * ApiJson's type metadata; the other methods only fix the status code and the wording.
 */
namespace Pachora.Server.Api;

/// <summary>The replies every endpoint shares. A refusal always carries a "message" that says why.</summary>
public static class Replies
{
    public static IResult Message(string message, int status = StatusCodes.Status200OK) =>
        TypedResults.Json(new MessageReply { Message = message }, ApiJson.Default.MessageReply, statusCode: status);

    /// <summary>
    /// Sends the text "true", not a JSON boolean: {"message":"true"} with status 200.
    /// </summary>
    public static IResult True() => Message("true");

    public static IResult Refused(string reason) => Message(reason, StatusCodes.Status409Conflict);

    /// <summary>
    /// Uses the same prefix as BadRequestReplies, so refused values and unreadable bodies read
    /// alike.
    /// </summary>
    public static IResult Invalid(string reason) => Message("invalid request: " + reason, StatusCodes.Status400BadRequest);

    /// <summary>
    /// The argument starts the sentence: "tournament" gives "tournament not found".
    /// </summary>
    public static IResult NotFound(string what) => Message(what + " not found", StatusCodes.Status404NotFound);

    public static IResult Unauthorized() => Message("not logged in: the authorization token is missing, expired or revoked", StatusCodes.Status401Unauthorized);

    public static IResult OtherPlayer() => Message("refused: the request names another player", StatusCodes.Status403Forbidden);

    public static IResult TooMany() => Message("too many attempts, try again later", StatusCodes.Status429TooManyRequests);

    public static IResult Busy() => Message("server busy, try again later", StatusCodes.Status503ServiceUnavailable);
}
