using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>One device that logs in to the account by itself, as "getDevices" lists it.</summary>
public sealed class DeviceInfo
{
    [JsonPropertyName("id")]
    public required string Id { get; init; }

    /// <summary>When it was registered, UTC, ISO 8601.</summary>
    [JsonPropertyName("createdAt")]
    public required string CreatedAt { get; init; }

    /// <summary>Its last automatic login, or null when it has made none.</summary>
    [JsonPropertyName("lastUsedAt")]
    public string? LastUsedAt { get; init; }
}
