using System.Text.Json;

namespace Pachora.Game.Server;

/// <summary>Reading the JSON object replies of the login screens.</summary>
public static class ServerReply
{
    /// <summary>The reply as a map from text to any value; throws when it is no JSON object.</summary>
    public static Dictionary<string, JsonElement> Map(string reply) =>
        JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(reply) ?? throw new JsonException("The reply is JSON null.");

    /// <summary>The "message" when it is a text; a message of another JSON kind (true, a number) counts as none.</summary>
    public static string? Message(IReadOnlyDictionary<string, JsonElement> map) =>
        map.TryGetValue("message", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;

    /// <summary>A required text of the reply; throws when it is missing or not a text.</summary>
    public static string Text(IReadOnlyDictionary<string, JsonElement> map, string key) =>
        map.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()!
            : throw new FormatException($"The reply has no text \"{key}\".");
}
