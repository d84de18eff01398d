/*
 * Asks the game server for the logged-in player's online games and turns its JSON replies into the
 * types the history list and the replay use. Both requests take the same path: without a player
 * they return at once, otherwise they post through API.Instance, parse the reply and look for the
 * property that marks success. Entry maps a game object for both, and Refusal words a reply that
 * lacks that property. Expected failures come back as the error text of the tuple, so callers test
 * that rather than catch reading errors.
 */
using System.Text.Json;
using Pachora.Game.Server;
using Pachora.Rules;

namespace Pachora.Game.History;

/// <summary>
/// The player's online games from the game server: a page of the history ("getGameHistory") and one game's record
/// ("getGameRecord") as the file a player can check and export.
/// </summary>
public static class GameHistoryClient
{
    public const string HistoryEndpoint = "getGameHistory";
    public const string RecordEndpoint = "getGameRecord";

    public const int PageSize = 8;

    /// <summary>A page of the history, newest first, and whether an older page follows; null with the reason when the server did not answer one.</summary>
    public static async Task<(IReadOnlyList<HistoryEntry>? Games, bool More, string? Error)> PageAsync(int page)
    {
        if (API.Instance.playerData is not { } player) return (null, false, "Log in to see your games.");
        var reply = await API.Instance.CommunicateWithAPI(new Dictionary<string, object> { ["userId"] = player.id, ["page"] = page, ["pageSize"] = PageSize }, HistoryEndpoint);
        try
        {
            using var doc = JsonDocument.Parse(reply);
            var root = doc.RootElement;
            // The kind is tested first because TryGetProperty throws on anything but an object; a
            // bare array or string thus reaches Refusal.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("games", out var games))
                return (null, false, Refusal(root));
            // The spread builds the list while doc is still open; a lazy query returned instead
            // would read a disposed document. One malformed game throws here and fails the whole
            // page.
            return ([.. games.EnumerateArray().Select(Entry)], root.GetProperty("more").GetBoolean(), null);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return (null, false, "The server's answer could not be read.");
        }
    }

    /// <summary>One game's record as a checkable file; null with the reason when the server did not answer one.</summary>
    public static async Task<(GameRecordFile? Record, HistoryEntry? Entry, string? Error)> RecordAsync(string tournamentId)
    {
        if (API.Instance.playerData is not { } player) return (null, null, "Log in to see your games.");
        var reply = await API.Instance.CommunicateWithAPI(new Dictionary<string, string> { ["userId"] = player.id, ["tournamentId"] = tournamentId }, RecordEndpoint);
        try
        {
            using var doc = JsonDocument.Parse(reply);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("game", out var game))
                return (null, null, Refusal(root));
            var entry = Entry(game);
            var log = root.GetProperty("log").EnumerateArray().Select(l => l.GetString() ?? "").ToList();
            // Seat kinds go in by their order in the reply's "seats" array, not by seat number: a
            // person listed before a bot gives [Person, Bot]. GameId must be set, as ReplayView
            // uses it to look up the fingerprint kept on this device.
            var record = GameRecordFile.FromLog(log, [.. entry.Seats.Select(s => s.IsBot ? SeatKind.Bot : SeatKind.Person)],
                root.GetProperty("seed").GetString() ?? "", root.GetProperty("seedSha256").GetString() ?? "") with
            {
                GameId = entry.TournamentId,
                Date = entry.Date,
                Fee = entry.Fee,
            };
            return (record, entry, null);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return (null, null, "The game's record could not be read: " + e.Message);
        }
    }

    /// <summary>
    /// A JSON null text becomes "", but a missing property or a wrong type throws, which the
    /// callers' catch filters turn into an error text. A seat kind other than "bot" counts as a
    /// person.
    /// </summary>
    private static HistoryEntry Entry(JsonElement g) => new(
        g.GetProperty("tournamentId").GetString() ?? "",
        g.GetProperty("date").GetString() ?? "",
        g.GetProperty("mode").GetString() ?? "",
        g.GetProperty("fee").GetInt32(),
        [.. g.GetProperty("seats").EnumerateArray().Select(s => new HistorySeat(
            s.GetProperty("seat").GetInt32(),
            s.GetProperty("seatId").GetString() ?? "",
            s.GetProperty("kind").GetString() == "bot",
            s.GetProperty("place").GetInt32(),
            s.GetProperty("you").GetBoolean()))],
        g.GetProperty("place").GetInt32(),
        g.GetProperty("coins").GetInt32(),
        g.GetProperty("voided").GetBoolean());

    private static string Refusal(JsonElement root) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String
            ? "The server says: " + m.GetString()
            : "The game server did not answer.";
}
