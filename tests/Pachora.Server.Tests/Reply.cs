using System.Net;
using System.Text.Json;

namespace Pachora.Server.Tests;

/// <summary>A server reply: its status and its body, as text and as JSON when it is JSON.</summary>
public sealed record Reply(HttpStatusCode Status, string Text)
{
    public JsonElement Json => JsonDocument.Parse(Text).RootElement;

    public string Message => Json.GetProperty("message").GetString()!;

    public string Get(string name) => Json.GetProperty(name).ToString();
}
