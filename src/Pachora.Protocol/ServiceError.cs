namespace Pachora.Protocol;

/// <summary>An operation refused for a reason that is not a join's; the connection stays unless the frame itself was bad.</summary>
public sealed record ServiceError(int Code, string Message) : ServerMessage;
