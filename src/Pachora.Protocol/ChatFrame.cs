using System.Text.Json.Serialization;

namespace Pachora.Protocol;

/// <summary>
/// One JSON message of the chat service, either way: <see cref="Type"/> says which (<see cref="ChatKinds"/>) and the
/// other fields are those that kind uses. Its text never goes to a log: a token or a private message may be in it.
/// </summary>
public sealed record ChatFrame
{
    [JsonPropertyName("t")]
    public string Type { get; init; } = "";

    [JsonPropertyName("token")]
    public string? Token { get; init; }

    [JsonPropertyName("user")]
    public string? User { get; init; }

    [JsonPropertyName("name")]
    public string? Name { get; init; }

    [JsonPropertyName("from")]
    public string? From { get; init; }

    [JsonPropertyName("to")]
    public string? To { get; init; }

    [JsonPropertyName("channel")]
    public string? Channel { get; init; }

    [JsonPropertyName("text")]
    public string? Text { get; init; }

    [JsonPropertyName("status")]
    public int? Status { get; init; }

    [JsonPropertyName("reason")]
    public string? Reason { get; init; }

    /// <summary>The sender's clock in milliseconds, handed back unchanged; the load generator times delivery with it.</summary>
    [JsonPropertyName("sent")]
    public long? Sent { get; init; }

    public override string ToString() => "ChatFrame " + Type;
}
