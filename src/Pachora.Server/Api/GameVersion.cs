/*
 * Carries three required texts, so the reply cannot be built without a version, a url and a
 * status.
 */
using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The reply of "getAppVersion".</summary>
public sealed class GameVersion
{
    [JsonPropertyName("version")]
    public required string Version { get; init; }

    [JsonPropertyName("url")]
    public required string Url { get; init; }

    [JsonPropertyName("status")]
    public required string Status { get; init; }
}
