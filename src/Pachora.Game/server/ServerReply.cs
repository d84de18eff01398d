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

    // The reasons the server gives, said as a player would like to read them. The server's replies keep their
    // "failed: " form, which the forms test for.
    private static readonly Dictionary<string, string> Sentences = new(StringComparer.Ordinal)
    {
        ["mobile is not a phone number"] = "That is not a phone number. Type the 10 digits of your mobile number.",
        ["the password needs 8 to 128 characters"] = "Your password needs at least 8 characters (and at most 128).",
        ["the one-time code sent to this number is needed"] = "Type the code we sent to your phone by SMS.",
        ["wrong or used one-time code"] = "That code is not right, or it was used already. Ask for a new one.",
        ["no account with this number"] = "There is no account with this number yet.",
        ["server error, try again"] = "Something went wrong on our side. Please try again.",
        ["mobile: a phone number"] = "That is not a phone number we can send a code to.",
        ["username"] = "Please type a name.",
        ["username: control or format characters are not allowed"] = "A name cannot hold control or invisible formatting characters.",
    };

    // The fields a refusal may name, in a player's words.
    private static readonly Dictionary<string, string> Fields = new(StringComparer.Ordinal)
    {
        ["username"] = "The name",
        ["mobile"] = "The phone number",
        ["password"] = "The password",
        ["otp"] = "The code",
    };

    /// <summary>Whether a reply's message is the server refusing the request ("failed: …" or "invalid request: …").</summary>
    public static bool IsRefusal(string message) =>
        message.Contains("failed", StringComparison.Ordinal) || message.StartsWith(Invalid, StringComparison.Ordinal);

    private const string Invalid = "invalid request:";

    /// <summary>
    /// A reply's message as a player reads it: the server's reason of a refusal ("failed: …") as a sentence; any
    /// other text as it stands.
    /// </summary>
    public static string ForPlayer(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        const string Failed = "failed:";
        string reason;
        if (message.StartsWith(Failed, StringComparison.Ordinal)) reason = message[Failed.Length..].Trim();
        else if (message.StartsWith(Invalid, StringComparison.Ordinal)) reason = message[Invalid.Length..].Trim();
        else return message;
        if (Sentences.TryGetValue(reason, out var sentence)) return sentence;
        // "field: what is wrong", with the field in a player's words.
        var colon = reason.IndexOf(':', StringComparison.Ordinal);
        if (colon > 0 && Fields.TryGetValue(reason[..colon], out var field)) reason = field + ": " + reason[(colon + 1)..].Trim();
        if (reason.Length == 0) return "That did not work. Please try again.";
        var text = char.ToUpperInvariant(reason[0]) + reason[1..];
        return text.EndsWith('.') || text.EndsWith('!') || text.EndsWith('?') ? text : text + ".";
    }

    /// <summary>A required text of the reply; throws when it is missing or not a text.</summary>
    public static string Text(IReadOnlyDictionary<string, JsonElement> map, string key) =>
        map.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()!
            : throw new FormatException($"The reply has no text \"{key}\".");
}
