using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;

namespace Pachora.RoomsLoad;

/// <summary>
/// The game server's result call as this generator answers it: every paid game's report by its room, set against the
/// games the clients saw end. A report handed on again (a room taken over after its node went) is answered as the
/// game server answers it, taken and paid once; it is counted as a repeat, and as differing when it says otherwise.
/// </summary>
public sealed class GameResults
{
    private readonly ConcurrentDictionary<string, Reported> _reports = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string?> _ended = new(StringComparer.Ordinal);

    /// <summary>A report as the room service sent it; false when it is not one.</summary>
    public bool Take(JsonElement report)
    {
        if (report.ValueKind != JsonValueKind.Object || !report.TryGetProperty("roomName", out var n) || n.GetString() is not { Length: > 0 } room) return false;
        var outcome = Outcome(report);
        _reports.AddOrUpdate(room, _ => new Reported(outcome), (_, r) => r.Again(outcome));
        return true;
    }

    private static string Outcome(JsonElement report)
    {
        var places = report.TryGetProperty("places", out var p) && p.ValueKind == JsonValueKind.Array ? string.Join(',', p.EnumerateArray().Select(e => e.GetInt32())) : "";
        var seed = report.TryGetProperty("seed", out var s) ? s.GetString() : "";
        return places + "/" + seed;
    }

    /// <summary>A client saw the room's game end (with its places and seed), or found it over after a rejoin (null).</summary>
    public void Ended(string room, IReadOnlyList<int>? places, ulong seed) =>
        _ended.AddOrUpdate(room, _ => places is null ? null : Outcome(places, seed), (_, known) => known ?? (places is null ? null : Outcome(places, seed)));

    /// <summary>An end another generator saw, as its part carries it: the places and seed, or null.</summary>
    public void Ended(string room, string? outcome) =>
        _ended.AddOrUpdate(room, _ => outcome, (_, known) => known ?? outcome);

    /// <summary>The ends the clients saw, by room, for a generator's part.</summary>
    public Dictionary<string, string?> Seen() => new(_ended, StringComparer.Ordinal);

    private static string Outcome(IReadOnlyList<int> places, ulong seed) => string.Join(',', places) + "/" + seed.ToString("x16", CultureInfo.InvariantCulture);

    public int Reports => _reports.Values.Sum(r => r.Count);

    /// <summary>Games reported at least once.</summary>
    public int Games => _reports.Count;

    /// <summary>Reports beyond the first of their game.</summary>
    public int Repeats => _reports.Values.Sum(r => r.Count - 1);

    /// <summary>Repeats that said something else than the first report of their game: a fault.</summary>
    public int Differing => _reports.Values.Sum(r => r.Differing);

    /// <summary>Games the clients saw end that no report came for.</summary>
    public int Missing => _ended.Keys.Count(room => !_reports.ContainsKey(room));

    /// <summary>Reports whose places or seed are not what the clients saw at the game's end.</summary>
    public int Mismatched => _ended.Count(e => e.Value is { } seen && _reports.TryGetValue(e.Key, out var r) && r.First != seen);

    /// <summary>Reports of rooms no client saw end.</summary>
    public int Unseen => _reports.Keys.Count(room => !_ended.ContainsKey(room));

    public int MostReportsOfOneGame => _reports.IsEmpty ? 0 : _reports.Values.Max(r => r.Count);

    private sealed record Reported(string First, int Count = 1, int Differing = 0)
    {
        public Reported Again(string outcome) => this with { Count = Count + 1, Differing = Differing + (outcome == First ? 0 : 1) };
    }
}
