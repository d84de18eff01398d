using System.Text.Json.Serialization;

namespace Pachora.Rooms;

/// <summary>The JSON of the service calls between the room service and the game server.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, RespectNullableAnnotations = true)]
[JsonSerializable(typeof(AccountQuery))]
[JsonSerializable(typeof(AccountAnswer))]
[JsonSerializable(typeof(GameReport))]
[JsonSerializable(typeof(ContactsQuery))]
[JsonSerializable(typeof(ContactsAnswer))]
public sealed partial class RoomsJson : JsonSerializerContext;
