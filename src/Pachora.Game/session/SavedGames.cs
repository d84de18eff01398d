using System.Globalization;
using System.Text.Json;
using Pachora.Engine;
using Pachora.Game.Core;

namespace Pachora.Game.Session;

/// <summary>
/// The saved-games map in the preferences ("SaveGames"): each game's key to its record's JSON, in saving order.
/// A map that cannot be read is kept aside under its own key and a new one is started, so a save never
/// overwrites games the player still has; a record that cannot be read is skipped.
/// </summary>
public static class SavedGames
{
    public const string DamagedPrefix = StaticStrings.SaveGameString + ".damaged-";

    // Fields a record does not have (those of older records) stay out, so a record reads as it was written.
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull };

    /// <summary>The key a record is stored under: day, date, a blank, time, and the player count last.</summary>
    public static string KeyOf(GameData data) =>
        data.Day + data.Date + " " + data.Time + data.numberofPlayers.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The key a new record goes under in this map: its own key, or, when a game saved in the same minute already
    /// has that one, the same with "#2", "#3"... before the player count, so no save replaces another.
    /// </summary>
    public static string NewKey(OrderedDictionary<string, string> map, GameData data)
    {
        ArgumentNullException.ThrowIfNull(map);
        var key = KeyOf(data);
        var count = data.numberofPlayers.ToString(CultureInfo.InvariantCulture);
        var stem = key[..^count.Length];
        for (var n = 2; map.ContainsKey(key); n++) key = stem + "#" + n.ToString(CultureInfo.InvariantCulture) + count;
        return key;
    }

    /// <summary>The mode's name as the menu shows it.</summary>
    public static string ModeName(int mode) => mode switch
    {
        (int)MyGameMode.Quick => "1 Goti",
        (int)MyGameMode.Master => "2 Goti",
        _ => "Classic",
    };

    public static string ToJson(GameData data) => JsonSerializer.Serialize(data, Json);

    /// <summary>The record, or null when the text is not one (with the reason logged).</summary>
    public static GameData? Parse(World world, string key, string json)
    {
        try
        {
            var data = JsonSerializer.Deserialize<GameData>(json, Json);
            if (data != null && IsWhole(data)) return data;
            world.Log.Warning($"The saved game '{key}' is not a whole record; it is left out.");
        }
        catch (JsonException e)
        {
            world.Log.Warning($"The saved game '{key}' cannot be read ({e.Message}); it is left out.");
        }
        return null;
    }

    /// <summary>Reads the map; one that cannot be read is set aside (see <see cref="DamagedPrefix"/>) and an empty one returned.</summary>
    public static OrderedDictionary<string, string> Read(World world)
    {
        var prefs = world.Preferences;
        var text = prefs.GetString(StaticStrings.SaveGameString, "null");
        if (text == "null") return [];
        try
        {
            return JsonSerializer.Deserialize<OrderedDictionary<string, string>>(text) ?? [];
        }
        catch (JsonException e)
        {
            var aside = DamagedPrefix + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss", CultureInfo.InvariantCulture);
            prefs.SetString(aside, text);
            prefs.DeleteKey(StaticStrings.SaveGameString);
            world.Log.Warning($"The saved games could not be read ({e.Message}); they are kept as '{aside}' and a new list is started.");
            return [];
        }
    }

    public static void Write(World world, OrderedDictionary<string, string> map) =>
        world.Preferences.SetString(StaticStrings.SaveGameString, JsonSerializer.Serialize(map));

    /// <summary>Whether an earlier list was set aside because it could not be read.</summary>
    public static bool AnySetAside(World world) => world.Preferences.Keys.Any(k => k.StartsWith(DamagedPrefix, StringComparison.Ordinal));

    // Two or four players, four slots of four pawns each on a 57-entry path, a seat that exists; a mode, a colour, seats
    // that finished (never the one holding the turn), joints of two pawns on one square, a name and the tokens of each
    // seat (the one holding the turn never out of them), where the record has them.
    private static bool IsWhole(GameData d) =>
        d.numberofPlayers is 2 or 4
        && d.currentPlayer >= 0 && d.currentPlayer < d.numberofPlayers
        && d.diceNumber is >= 0 and <= 6
        && d._PD_List is { Count: 4 }
        && d._PD_List.All(p => p is { dicePos.Length: 4 } && p.dicePos.All(v => v is >= -1 and <= 56))
        && UsedSlots(d.numberofPlayers).All(e => d._PD_List[e].playerIndex >= 0 && d._PD_List[e].playerIndex < d.numberofPlayers)
        && d.mode is null or >= 0 and <= 2
        && d.colour is null or >= 0 and <= 3
        && (d.names == null || (d.names.Count == d.numberofPlayers && d.names.All(n => n != null)))
        && (d.tokens == null || (d.tokens.Count == d.numberofPlayers && d.tokens.All(t => t is >= 0 and <= 255) && d.tokens[d.currentPlayer] > 0))
        && (d.finished == null || (d.finished.Count < d.numberofPlayers && d.finished.Distinct().Count() == d.finished.Count
            && d.finished.All(s => s >= 0 && s < d.numberofPlayers && s != d.currentPlayer)))
        && d._PD_List.All(p => p.joints == null || p.joints.All(j => j is { Length: 2 } && j[0] is >= 0 and <= 3 && j[1] is >= 0 and <= 3
            && j[0] != j[1] && p.dicePos[j[0]] >= 0 && p.dicePos[j[0]] == p.dicePos[j[1]]));

    /// <summary>The board slots a game of this many players sits in: 0 and 2 for two, all four otherwise.</summary>
    public static int[] UsedSlots(int players) => players == 2 ? [0, 2] : [0, 1, 2, 3];
}
