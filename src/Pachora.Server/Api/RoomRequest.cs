/*
 * Binds the one required member, "room_id"; without it deserialization fails.
 */
using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The body of "getTournamentById".</summary>
public sealed class RoomRequest
{
    [JsonPropertyName("room_id")]
    public required string RoomId { get; init; }
}
