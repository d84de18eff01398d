using System.Globalization;

namespace Pachora.Protocol;

/// <summary>The seat ids of an online game and their order, as every device of a room works them out.</summary>
public static class SeatIds
{
    public const string BotPrefix = "_BOT";

    // The fixed collation the devices sort seat ids with: ids compare as text, so "10" comes before "2".
    private static readonly CompareInfo Collation = CultureInfo.GetCultureInfo("en-US").CompareInfo;

    public static bool IsBot(string id) => id.Contains(BotPrefix, StringComparison.Ordinal);

    /// <summary>A person's seat id: the actor number in decimal.</summary>
    public static string OfActor(int actor) => actor.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The ids of a room's game: the people's actor numbers, then bots in the opponent positions the people leave free
    /// (each device lists the other people first, so the bots take positions people - 1 to seats - 2 everywhere).
    /// </summary>
    public static List<string> Of(IReadOnlyList<int> actors, int seats)
    {
        var ids = new List<string>(seats);
        foreach (var a in actors) ids.Add(OfActor(a));
        for (var position = actors.Count - 1; ids.Count < seats; position++) ids.Add(BotPrefix + position.ToString(CultureInfo.InvariantCulture));
        Sort(ids);
        return ids;
    }

    /// <summary>A bubble sort of n passes, swapping neighbours that the collation ranks the wrong way round.</summary>
    public static void Sort(List<string> ids)
    {
        var n = ids.Count;
        for (var pass = 0; pass < n; pass++)
            for (var j = 0; j + 1 < n; j++)
                if (Collation.Compare(ids[j], ids[j + 1], CompareOptions.None) > 0)
                    (ids[j], ids[j + 1]) = (ids[j + 1], ids[j]);
    }
}
