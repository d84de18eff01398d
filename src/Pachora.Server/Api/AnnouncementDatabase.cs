/*
 * Gives one announcement its JSON names. All members are required text, the date included, so
 * whoever builds it must have formatted the date already.
 */
using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>One announcement in the reply of "getAllAnnouncement".</summary>
public sealed class AnnouncementDatabase
{
    [JsonPropertyName("subject")]
    public required string Subject { get; init; }

    [JsonPropertyName("message")]
    public required string Message { get; init; }

    [JsonPropertyName("type")]
    public required string Type { get; init; }

    [JsonPropertyName("date")]
    public required string Date { get; init; }
}
