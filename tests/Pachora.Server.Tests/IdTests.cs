using Pachora.Server.Accounts;

namespace Pachora.Server.Tests;

/// <summary>The ids of accounts, tournaments, sessions and orders: unique, in the stored form, and in the order they were made.</summary>
public sealed class IdTests
{
    [Fact]
    public void Ids_made_at_one_time_are_distinct_ids_of_24_lowercase_hex_digits()
    {
        var at = DateTimeOffset.UtcNow;
        var ids = Enumerable.Range(0, 20_000).Select(_ => Secrets.NewId(at)).ToList();

        Assert.All(ids, id => Assert.True(Validation.IsId(id), id));
        Assert.Equal(ids.Count, ids.Distinct(StringComparer.Ordinal).Count());
        // The time is the same, the random part is not: the first half of the digits is shared.
        Assert.Single(ids.Select(id => id[..12]).Distinct(StringComparer.Ordinal));
    }

    public static TheoryData<DateTimeOffset, DateTimeOffset> LaterTimes => new()
    {
        { new DateTimeOffset(2026, 12, 25, 4, 0, 0, TimeSpan.Zero), new DateTimeOffset(2026, 12, 25, 4, 0, 0, TimeSpan.Zero).AddMilliseconds(1) },
        // A carry through every digit of the time's low bytes.
        { DateTimeOffset.FromUnixTimeMilliseconds(0xFFFF_FFFF), DateTimeOffset.FromUnixTimeMilliseconds(0x1_0000_0000) },
        { new DateTimeOffset(2026, 12, 25, 4, 0, 0, TimeSpan.Zero), new DateTimeOffset(2090, 1, 1, 0, 0, 0, TimeSpan.Zero) },
    };

    [Theory, MemberData(nameof(LaterTimes))]
    public void An_id_of_a_later_millisecond_sorts_after_every_id_of_an_earlier_one(DateTimeOffset earlier, DateTimeOffset later)
    {
        var before = Enumerable.Range(0, 200).Select(_ => Secrets.NewId(earlier)).ToList();
        var after = Enumerable.Range(0, 200).Select(_ => Secrets.NewId(later)).ToList();

        Assert.True(string.CompareOrdinal(before.Max(StringComparer.Ordinal), after.Min(StringComparer.Ordinal)) < 0);
    }

    [Fact]
    public void The_server_makes_its_ids_of_the_present_time()
    {
        var from = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var id = Secrets.NewId();
        var to = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        var ms = Convert.ToInt64(id[..12], 16);
        Assert.InRange(ms, from, to);
    }
}
