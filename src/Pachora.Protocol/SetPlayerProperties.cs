namespace Pachora.Protocol;

/// <summary>Changes the sender's own player properties (a null value removes a key).</summary>
public sealed record SetPlayerProperties(IReadOnlyDictionary<string, object?> Properties) : ClientMessage;
