using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The body of "removeDevice": one of the player's own devices, by the id "getDevices" gave it.</summary>
public sealed class RemoveDeviceRequest
{
    [JsonPropertyName("userId")]
    public required string UserId { get; init; }

    [JsonPropertyName("deviceId")]
    public required string DeviceId { get; init; }
}
