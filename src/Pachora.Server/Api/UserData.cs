using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The game mode and type of a tournament entry.</summary>
public sealed class UserData
{
    [JsonPropertyName("mode")]
    public string? Mode { get; init; }

    [JsonPropertyName("type")]
    public string? Type { get; init; }
}
