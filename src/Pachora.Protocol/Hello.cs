namespace Pachora.Protocol;

/// <summary>The first frame of a connection: the application's pool and the game server's session token.</summary>
public sealed record Hello(string AppId, string AppVersion, string Token) : ClientMessage
{
    // The token stays out of logs and exception texts.
    public override string ToString() => $"Hello {{ AppId = {AppId}, AppVersion = {AppVersion} }}";
}
