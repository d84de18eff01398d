namespace Pachora.Protocol;

/// <summary>The kinds of <see cref="ChatFrame"/> and the reasons of a refusal.</summary>
public static class ChatKinds
{
    // Client to service.
    public const string Hello = "hello";
    public const string Subscribe = "subscribe";
    public const string SetStatus = "setStatus";
    public const string Private = "private";
    public const string Publish = "publish";
    public const string Reload = "reload";

    /// <summary>Keeps a quiet connection open; the service answers nothing.</summary>
    public const string Ping = "ping";

    // Service to client.
    public const string Welcome = "welcome";
    public const string Subscribed = "subscribed";
    public const string Status = "status";
    public const string Message = "message";
    public const string Refused = "refused";

    // Reasons of a refusal.
    public const string NotAuthenticated = "not authenticated";
    public const string ForgedSender = "sender is not the account";
    public const string TooLong = "message too long";
    public const string TooFast = "too many messages";
    public const string BadRequest = "bad request";

    /// <summary>The channel name a private message arrives on.</summary>
    public const string PrivateChannel = "private";

    /// <summary>The online status of a user with no connection.</summary>
    public const int Offline = 0;
}
