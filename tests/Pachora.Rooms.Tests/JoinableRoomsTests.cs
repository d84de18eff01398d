/*
 * Feeds JoinableRooms with changing listing entries and checks which names Matching gives back and
 * in what order. Tests go through the Set helper, which keeps each room's latest entry in _now
 * because the index wants the previous entry along with the new one. xUnit makes a new object of
 * this class for each test case, so no rooms carry over.
 */
namespace Pachora.Rooms.Tests;

/// <summary>The rooms a random join tries: only open, visible rooms with a free seat, matching, oldest first, as their entries change.</summary>
public sealed class JoinableRoomsTests
{
    /// <summary>
    /// A fixed time, so that the rooms' ages come from the minutes given to Entry alone.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly JoinableRooms _rooms = new();
    private readonly Dictionary<string, ListingEntry> _now = [];

    /// <summary>
    /// The defaults make a room that can be joined, with one of four seats taken; a test names only
    /// what it changes. A smaller minute means an older room.
    /// </summary>
    private static ListingEntry Entry(int minute, int players = 1, int max = 4, bool open = true, bool visible = true, string mode = "classic") =>
        new(open, visible, players, max, new() { ["m"] = mode }, [], Start.AddMinutes(minute));

    private void Set(string name, ListingEntry? entry)
    {
        // The previous entry is read before _now is changed, or the index would get the new entry
        // as the old one too. A null old entry means a new room, a null new one a room that is
        // gone.
        _rooms.Set(name, _now.GetValueOrDefault(name), entry);
        if (entry is null) _now.Remove(name);
        else _now[name] = entry;
    }

    private string[] Classic(int max = 4, int count = 16) => _rooms.Matching(new Dictionary<string, object?> { ["m"] = "classic" }, max, count);

    /// <summary>
    /// The first row is the baseline and the others each change one thing. The room of size 2 still
    /// has a free seat, so only its size keeps it out.
    /// </summary>
    public static TheoryData<string, ListingEntry, bool> Entries => new()
    {
        { "a free seat", Entry(0), true },
        { "full", Entry(0, players: 4), false },
        { "closed", Entry(0, open: false), false },
        { "hidden", Entry(0, visible: false), false },
        { "another mode", Entry(0, mode: "quick"), false },
        { "another size", Entry(0, max: 2), false },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void A_room_is_offered_only_when_a_random_join_could_take_it(string _, ListingEntry entry, bool offered)
    {
        Set("r", entry);
        Assert.Equal(offered ? ["r"] : [], Classic());
    }

    [Fact]
    public void Rooms_come_oldest_first_and_at_most_as_many_as_asked()
    {
        // Added neither by age nor by name, so the expected order can come only from the entries'
        // times.
        Set("late", Entry(3));
        Set("early", Entry(1));
        Set("middle", Entry(2));

        Assert.Equal(["early", "middle", "late"], Classic());
        Assert.Equal(["early", "middle"], Classic(count: 2));
        // A size of 0 is not compared with the rooms' size: these rooms of four are still found.
        Assert.Equal(["early", "middle", "late"], Classic(max: 0));
    }

    [Fact]
    public void Only_rooms_holding_every_expected_value_are_offered_and_a_changed_value_is_followed()
    {
        Set("a", Entry(1));
        Set("b", Entry(2, mode: "quick"));
        Set("c", Entry(3));
        var quick = new Dictionary<string, object?> { ["m"] = "quick" };

        Assert.Equal(["b"], _rooms.Matching(quick, 4, 16));
        // No room holds "lg", so a matching mode alone is not enough.
        Assert.Empty(_rooms.Matching(new Dictionary<string, object?> { ["m"] = "classic", ["lg"] = 7 }, 4, 16));
        Assert.Equal(["a", "b", "c"], _rooms.Matching(new Dictionary<string, object?>(), 0, 16));

        // A room whose value changed is found by its new value only.
        Set("a", Entry(1, mode: "quick"));
        Assert.Equal(["a", "b"], _rooms.Matching(quick, 4, 16));
        Assert.Equal(["c"], Classic());
    }

    [Fact]
    public void A_room_follows_its_entry_full_freed_and_gone()
    {
        Set("a", Entry(1));
        Set("b", Entry(2));

        Set("a", Entry(1, players: 4));
        Assert.Equal(["b"], Classic());

        // A seat freed again: the room is offered in its place by age, not as if it were new.
        Set("a", Entry(1, players: 3));
        Assert.Equal(["a", "b"], Classic());

        Set("a", null);
        Set("b", Entry(2, open: false));
        Assert.Empty(Classic());
        // Room b still has an entry but is closed, so Count covers only rooms on offer.
        Assert.Equal(0, _rooms.Count);
    }
}
