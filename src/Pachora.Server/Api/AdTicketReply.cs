using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The reply of "getAdTicket": the ticket a watched video is claimed with, the video's length and its coins.</summary>
public sealed class AdTicketReply
{
    [JsonPropertyName("ticket")]
    public required string Ticket { get; init; }

    [JsonPropertyName("seconds")]
    public int Seconds { get; init; }

    [JsonPropertyName("reward")]
    public int Reward { get; init; }

    /// <summary>Videos that still pay today, this one included.</summary>
    [JsonPropertyName("left")]
    public int Left { get; init; }
}
