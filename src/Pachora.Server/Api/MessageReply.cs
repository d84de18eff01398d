using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>A reply that only says how a request went.</summary>
public sealed class MessageReply
{
    [JsonPropertyName("message")]
    public required string Message { get; init; }
}
