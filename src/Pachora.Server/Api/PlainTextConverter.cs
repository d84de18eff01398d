using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>Reads every text of every request body as <see cref="PlainText"/>, so that no endpoint can forget the check.</summary>
public sealed class PlainTextConverter : JsonConverter<string>
{
    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String)
            throw new JsonException();
        var value = reader.GetString()!;
        return PlainText.IsPlain(value) ? value : throw new JsonException(PlainText.Refusal);
    }

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
}
