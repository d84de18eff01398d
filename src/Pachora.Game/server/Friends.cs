using System.Text.Json;

namespace Pachora.Game.Server;

/// <summary>The game server's friends, blocks and reports, for the logged-in player.</summary>
public static class Friends
{
    public const string GetFriends = "getFriends";
    public const string AddFriend = "addFriend";
    public const string RemoveFriend = "removeFriend";
    public const string BlockPlayer = "blockPlayer";
    public const string ReportPlayer = "reportPlayer";

    /// <summary>The friends as (id, name) in the server's order, or null when the server could not be asked.</summary>
    public static async Task<List<(string Id, string Name)>?> ListAsync(API api)
    {
        ArgumentNullException.ThrowIfNull(api);
        if (api.playerData is not { } me) return null;
        var text = await api.CommunicateWithAPI(new Dictionary<string, object> { ["userId"] = me.id }, GetFriends);
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (!doc.RootElement.TryGetProperty("friends", out var friends) || friends.ValueKind != JsonValueKind.Array) return null;
            return [.. friends.EnumerateArray().Select(f => (f.GetProperty("id").GetString() ?? "", f.GetProperty("name").GetString() ?? ""))];
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The ids of the players the caller blocked, or null when the server could not be asked.</summary>
    public static async Task<HashSet<string>?> BlockedAsync(API api)
    {
        ArgumentNullException.ThrowIfNull(api);
        if (api.playerData is not { } me) return null;
        var text = await api.CommunicateWithAPI(new Dictionary<string, object> { ["userId"] = me.id }, GetFriends);
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (!doc.RootElement.TryGetProperty("blocked", out var blocked) || blocked.ValueKind != JsonValueKind.Array) return null;
            return new HashSet<string>(blocked.EnumerateArray().Select(b => b.GetString() ?? ""), StringComparer.Ordinal);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>One of the calls about another player; true when the server took it.</summary>
    public static async Task<bool> CallAsync(API api, string endpoint, string playerId, string? reason = null)
    {
        ArgumentNullException.ThrowIfNull(api);
        if (api.playerData is not { } me) return false;
        var body = new Dictionary<string, object> { ["userId"] = me.id, ["playerId"] = playerId };
        if (reason != null) body["reason"] = reason;
        var text = await api.CommunicateWithAPI(body, endpoint);
        try
        {
            return ServerReply.Message(ServerReply.Map(text)) == "true";
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
