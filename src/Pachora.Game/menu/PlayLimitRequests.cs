/*
 * Sends the play-limit requests along one path, SendAsync, which adds the player's id to the
 * fields, sends them and parses the answer. The public methods only choose the endpoint and its
 * fields. Callers get the limits when the server accepted, else null, with the raw reply beside
 * them to take a reason from.
 */
using System.Text.Json;
using Pachora.Game.Server;

namespace Pachora.Game.Menu;

/// <summary>The requests of play within bounds: read the limits, set them, start a break or a self-exclusion.</summary>
public static class PlayLimitRequests
{
    public static Task<(PlayLimits? Limits, string Reply)> GetAsync() => SendAsync(API.PLAY_LIMITS, []);

    public static Task<(PlayLimits? Limits, string Reply)> SetDepositLimitsAsync(int day, int week, int month) =>
        SendAsync(API.SET_DEPOSIT_LIMITS, new() { ["day"] = day, ["week"] = week, ["month"] = month });

    public static Task<(PlayLimits? Limits, string Reply)> CoolOffAsync(int days) => SendAsync(API.START_COOL_OFF, new() { ["days"] = days });

    public static Task<(PlayLimits? Limits, string Reply)> SelfExcludeAsync(string period) => SendAsync(API.SELF_EXCLUDE, new() { ["period"] = period });

    private static async Task<(PlayLimits?, string)> SendAsync(string endpoint, Dictionary<string, object> fields)
    {
        // Without player data nothing is sent, and the reply is empty.
        if (API.Instance.playerData is not { } player) return (null, "");
        var body = new Dictionary<string, object> { ["userId"] = player.id };
        foreach (var (k, v) in fields) body[k] = v;
        var reply = await API.Instance.CommunicateWithAPI(body, endpoint);
        try
        {
            // Only a message of "true" counts as limits.
            return (JsonSerializer.Deserialize<PlayLimits>(reply, API.Json) is { message: "true" } limits ? limits : null, reply);
        }
        catch (JsonException)
        {
            return (null, reply);
        }
    }
}
