using System.Text.Json.Serialization;

namespace Pachora.Protocol;

/// <summary>The compiled JSON of <see cref="ChatFrame"/>; absent fields are left out.</summary>
[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(ChatFrame))]
public sealed partial class ChatJson : JsonSerializerContext;
