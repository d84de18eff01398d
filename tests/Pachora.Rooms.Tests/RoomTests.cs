/*
 * Tests the room around the game: joining, leaving, the master, properties, message numbers, the
 * event cache and the time an absent player has to come back. Each test drives a RoomFixture step
 * by step and checks outcomes, room state and the messages of single peers. An actor can be
 * inactive, still holding its place, or gone, and many tests turn on that difference. Peer and
 * actor numbers agree while peers join in order from 1; peers 9 and 102 stand for new connections
 * of account 2.
 */
using Pachora.Protocol;

namespace Pachora.Rooms.Tests;

public sealed class RoomTests
{
    private static Dictionary<string, object?> GameKey(int fee = 100) => new() { ["m"] = "ClassicTwoPlayer" + fee, ["fp"] = 0 };

    /// <summary>
    /// The room holds three. Actor 2 leaves for good and frees a place, yet the next to join
    /// becomes 3, not 2. Actor 1 only disconnects, so 1, 3 and 4 fill the room and a fifth account
    /// is turned away.
    /// </summary>
    [Fact]
    public void Actor_numbers_start_at_one_and_are_never_given_again()
    {
        var f = new RoomFixture(maxPlayers: 3);
        var a = f.Join(1);
        var b = f.Join(2);
        f.Do(r => r.Leave(b, becomeInactive: false));
        var c = f.Join(3);
        f.Do(r => r.Disconnected(a));
        var d = f.Join(4);
        var again = f.TryJoin(5);

        Assert.Equal((1, 2, 3, 4), (a, b, c, d));
        // The inactive actor keeps its place, so the room of three is full, and it comes back as itself.
        Assert.Equal(ErrorCodes.RoomFull, again.ErrorCode);
        Assert.Equal(1, f.Room.Rejoin(1, RoomFixture.Account(1)).Actor);
    }

    /// <summary>
    /// Four changes in a row: actor 1 goes inactive and 2 takes over, 2 leaves and 3 takes over,
    /// then 1 comes back and is the lowest active number again.
    /// </summary>
    [Fact]
    public void The_master_is_the_lowest_active_actor_and_moves_when_it_goes_inactive_or_leaves()
    {
        var f = new RoomFixture(maxPlayers: 4);
        f.Join(1);
        f.Join(2);
        f.Join(3);
        var first = f.Room.Master;
        f.Do(r => r.Disconnected(1));
        var afterInactive = f.Room.Master;
        f.Do(r => r.Leave(2, becomeInactive: false));
        var afterLeave = f.Room.Master;
        f.Do(r => r.Rejoin(1, RoomFixture.Account(1)));

        Assert.Equal((1, 2, 3, 1), (first, afterInactive, afterLeave, f.Room.Master));
        // Actor 3 is present throughout, so its messages show the whole chain of changes.
        Assert.Equal([2, 3, 1], f.Received(3).OfType<MasterChanged>().Select(m => m.Master));
        // The rejoiner learns the master from its snapshot, not from a message of its own.
        var snapshot = f.Received(1).OfType<RoomJoined>().Last();
        Assert.Equal(1, snapshot.Master);
        Assert.True(snapshot.Rejoined);
    }

    /// <summary>
    /// Each refusal is tested with the other causes ruled out: the room still has a free place when
    /// it is closed, and it is open again when it is full.
    /// </summary>
    [Fact]
    public void Joins_are_refused_for_a_closed_or_full_room_and_for_an_account_already_in_it()
    {
        var f = new RoomFixture(maxPlayers: 2);
        f.Join(1);
        var twice = f.TryJoin(1);
        // An empty dictionary changes no property, so only the open flag is set.
        f.Do(r => r.SetRoomProperties(1, new SetRoomProperties(new Dictionary<string, object?>(), IsOpen: false, null)));
        var closed = f.TryJoin(2);
        f.Do(r => r.SetRoomProperties(1, new SetRoomProperties(new Dictionary<string, object?>(), IsOpen: true, null)));
        f.Join(2);
        var full = f.TryJoin(3);

        Assert.Equal([ErrorCodes.RejoinRefused, ErrorCodes.RoomClosed, ErrorCodes.RoomFull], new[] { twice, closed, full }.Select(o => o.ErrorCode));
        Assert.Equal(2, f.Room.PlayerCount);
    }

    /// <summary>
    /// Raises several kinds of messages to show that they share one count per receiver, which lets
    /// a device notice a gap.
    /// </summary>
    [Fact]
    public void Every_message_to_an_actor_is_numbered_one_by_one_from_its_join()
    {
        var f = new RoomFixture(maxPlayers: 3, properties: GameKey());
        f.Join(1);
        f.Join(2);
        f.Do(r => r.SetPlayerProperties(2, new SetPlayerProperties(new Dictionary<string, object?> { ["AvatarIndex"] = "7" })));
        f.Do(r => r.Disconnected(2));
        f.Do(r => r.Rejoin(2, RoomFixture.Account(2)));
        f.Join(3);

        var toOne = f.Received(1).OfType<RoomMessage>().Select(m => m.Seq).ToList();
        Assert.Equal(Enumerable.Range(1, toOne.Count).Select(i => (long)i), toOne);
        // A rejoin starts the count again at its snapshot.
        var toTwo = f.Received(2).OfType<RoomMessage>().ToList();
        // The last snapshot is the one from the rejoin; the first came with the join and belongs
        // to the earlier count.
        var rejoin = toTwo.FindLastIndex(m => m is RoomJoined);
        // With six messages and the snapshot at index 4, for instance, the numbers from there on
        // must be 1 and 2.
        Assert.Equal(Enumerable.Range(1, toTwo.Count - rejoin).Select(i => (long)i), toTwo.Skip(rejoin).Select(m => m.Seq));
    }

    [Fact]
    public void Properties_merge_remove_with_null_and_the_game_keys_stay_fixed()
    {
        var f = new RoomFixture(maxPlayers: 2, properties: new Dictionary<string, object?> { ["m"] = "QuickTwoPlayer50", ["fp"] = 1, ["x"] = 1 });
        f.Join(1);
        f.Join(2);
        // Merging leaves keys that are not named alone: "x" is removed by null, "y" is added, and
        // "m" stays.
        f.Do(r => r.SetRoomProperties(2, new SetRoomProperties(new Dictionary<string, object?> { ["x"] = null, ["y"] = "a" }, null, null)));
        f.Do(r => r.SetRoomProperties(2, new SetRoomProperties(new Dictionary<string, object?> { ["m"] = "QuickTwoPlayer0" }, null, null)));
        // A value of 50,000 characters is refused as a whole: actor 1 gets the refusal and actor 2
        // hears of no change.
        f.Do(r => r.SetPlayerProperties(1, new SetPlayerProperties(new Dictionary<string, object?> { ["AvatarIndex"] = new string('A', 50_000) })));

        Assert.False(f.Room.Properties.ContainsKey("x"));
        Assert.Equal("a", f.Room.Properties["y"]);
        Assert.Equal("QuickTwoPlayer50", f.Room.Properties["m"]);
        Assert.Single(f.Received(2).OfType<EventRefused>());
        Assert.Single(f.Received(1).OfType<EventRefused>());
        Assert.Empty(f.Received(2).OfType<PlayerPropertiesChanged>());
        // Only lobby-visible keys are listed.
        Assert.Equal(["m"], f.Room.Listing.Properties.Keys);
    }

    /// <summary>
    /// The draw is made while the room is being built, before anyone joins. With seed 42 and four
    /// seats it gives 42 % 4 = 2, which differs from the 1 asked for, so a room that kept the
    /// creator's wish would fail.
    /// </summary>
    [Fact]
    public void The_room_draws_the_first_player_itself()
    {
        // The creator asks for seat 1; the room's own draw from its seed decides.
        var f = new RoomFixture(maxPlayers: 4, properties: new Dictionary<string, object?> { ["m"] = "ClassicFourPlayer100", ["fp"] = 1 }, seed: 42);

        Assert.Equal((int)(42UL % 4), f.Room.Properties["fp"]);
    }

    /// <summary>
    /// Compares the events as first relayed with those sent again on a rejoin; a device that
    /// rebuilds its game from them depends on the order.
    /// </summary>
    [Fact]
    public void Cached_events_come_back_after_the_snapshot_in_the_order_the_room_took_them()
    {
        var f = new RoomFixture(properties: GameKey());
        f.Join(1);
        f.Join(2);
        f.Raise(1, EventCodes.StartGame, null);
        new GameDriver(f).PlayTurns(6);
        // Only these four codes are expected back. StartGame is left out because the GameStarted
        // message takes its place in the replay.
        var relayed = f.Relayed.Where(e => e.Code is EventCodes.DiceRoll or EventCodes.PawnMove or EventCodes.NextPlayerTurn or EventCodes.TurnLost).ToList();

        f.Do(r => r.Disconnected(2));
        // Empties the lists so that index 0 is the snapshot of the rejoin, with nothing from
        // before the disconnection.
        f.Forget();
        f.Do(r => r.Rejoin(2, RoomFixture.Account(2)));
        var back = f.Received(2);

        Assert.IsType<RoomJoined>(back[0]);
        Assert.IsType<GameStarted>(back[1]);
        // Cast throws on anything but a RoomEvent, so it also checks that no other kind of message
        // follows the first two.
        var replayed = back.Skip(2).Cast<RoomEvent>().Select(e => (e.Code, e.Sender, e.Content)).ToList();
        // Every cached event, both players' (the rejoiner's own too), in the order the room took them.
        Assert.Equal(relayed, replayed);
        Assert.Contains(replayed, e => e.Sender == 2);
        Assert.Contains(replayed, e => e.Sender == 1);
    }

    /// <summary>
    /// The window is 1000 milliseconds: a tick at 999 keeps the actor and one at exactly 1000
    /// removes it, together with its cached events and its seat in the match.
    /// </summary>
    [Fact]
    public void When_an_inactive_actor_runs_out_of_time_it_leaves_with_its_cached_events_and_its_seat()
    {
        var f = new RoomFixture(ttlMs: 1000, properties: GameKey());
        f.Join(1);
        f.Join(2);
        f.Raise(1, EventCodes.StartGame, null);
        new GameDriver(f).PlayTurns(4);
        // Counted from what actor 1 received, and taken with the cache size before the
        // disconnection, so that the exact drop can be checked afterwards.
        var cachedOfTwo = f.Events(1).Count(e => e.Sender == 2);
        var cached = f.Room.CachedEvents;

        f.Do(r => r.Disconnected(2));
        f.Time.Advance(TimeSpan.FromMilliseconds(999));
        f.Do(r => r.Tick());
        var keptWithinTtl = f.Room.PlayerCount;
        f.Time.Advance(TimeSpan.FromMilliseconds(1));
        f.Do(r => r.Tick());

        Assert.True(cachedOfTwo > 0);
        Assert.Equal(2, keptWithinTtl);
        Assert.Equal(1, f.Room.PlayerCount);
        Assert.Equal(cached - cachedOfTwo, f.Room.CachedEvents);
        // A new connection of the same account does not bring the actor back once it has been
        // removed.
        Assert.Equal(ErrorCodes.RejoinRefused, f.Room.Rejoin(9, RoomFixture.Account(2)).ErrorCode);
        Assert.Contains(f.Received(1).OfType<ActorLeft>(), l => l is { Actor: 2, Inactive: false });
        // Its seat left the game, which leaves actor 1 alone and first.
        Assert.True(f.Room.Referee.IsOver);
        // Places lists seats in finishing order, so index 0 is the winner's seat.
        Assert.Equal(f.Room.Referee.SeatOf(1), f.Room.Referee.Match!.Places[0]);
        Assert.Single(f.Reports);
    }

    /// <summary>
    /// No Tick is called after the clock moves. Rejoin has to find the expired window itself, and
    /// it also carries out the removal: the others are told and the game ends.
    /// </summary>
    [Fact]
    public void A_rejoin_after_the_window_is_refused_even_before_the_room_clock_came_round_to_it()
    {
        var f = new RoomFixture(ttlMs: 1000, properties: GameKey());
        f.Join(1);
        f.Join(2);
        f.Raise(1, EventCodes.StartGame, null);
        f.Do(r => r.Disconnected(2));
        f.Time.Advance(TimeSpan.FromMilliseconds(1000));

        var late = f.Room.Rejoin(9, RoomFixture.Account(2));
        f.Collect();

        Assert.Equal(ErrorCodes.RejoinRefused, late.ErrorCode);
        Assert.Equal(1, f.Room.PlayerCount);
        // The late peer learns of the refusal from the outcome alone; no message is sent to it.
        Assert.Empty(f.Received(9));
        Assert.Contains(f.Received(1).OfType<ActorLeft>(), l => l is { Actor: 2, Inactive: false });
        Assert.True(f.Room.Referee.IsOver);
    }

    /// <summary>
    /// The names are matched by the test's switch. "active" has no case there and leaves the
    /// started game as it is, and so would a misspelt name.
    /// </summary>
    public static TheoryData<string, bool> KeptPlaces => new()
    {
        { "active", true },
        { "taken back by a new connection", true },
        { "inactive within its window", false },
        { "no place", false },
        { "the game over", false },
    };

    /// <summary>
    /// Keeps is true only when the account has an active actor in a game that is not over. Each
    /// false row breaks one part of that: an inactive actor, no actor, or a finished game.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeptPlaces))]
    public void A_room_holds_a_player_back_from_a_second_seat_only_while_it_sits_in_a_game_going_on(string state, bool kept)
    {
        var f = new RoomFixture(ttlMs: 1000, properties: GameKey());
        f.Join(1);
        f.Join(2);
        f.Raise(1, EventCodes.StartGame, null);
        var user = RoomFixture.Account(2).UserId;
        switch (state)
        {
            case "inactive within its window":
                f.Do(r => r.Disconnected(2));
                // One millisecond short of the window, so the actor still has its place and could
                // rejoin, yet it does not hold the player back.
                f.Time.Advance(TimeSpan.FromMilliseconds(999));
                break;
            case "taken back by a new connection":
                f.Do(r => r.Disconnected(2));
                // Peer 102 is a different connection of account 2, which makes the actor active
                // again.
                f.Do(r => r.Rejoin(102, RoomFixture.Account(2)));
                break;
            case "no place":
                user = RoomFixture.Account(3).UserId;
                break;
            case "the game over":
                // Actor 1 leaving for good ends the two-seat game, while actor 2 still sits in the
                // room.
                f.Do(r => r.Leave(1, false));
                break;
        }

        Assert.Equal(kept, f.Room.Keeps(user));
    }

    /// <summary>
    /// The old connection is not reported as lost first; the rejoin has to displace it. Peer 2 is
    /// told that it left, peer 102 gets the snapshot, and the actor keeps number 2.
    /// </summary>
    [Fact]
    public void A_new_connection_of_the_same_account_takes_its_actor_over_from_the_old_one()
    {
        var f = new RoomFixture(properties: GameKey());
        f.Join(1);
        f.Join(2);

        var outcome = f.Room.Rejoin(102, RoomFixture.Account(2));
        f.Collect();

        Assert.Equal(2, outcome.Actor);
        Assert.IsType<RoomLeft>(f.Received(2).Last());
        Assert.True(f.Received(102)[0] is RoomJoined { Rejoined: true, Actor: 2 });
        // HeldBy takes the actor and then the peer. Exactly one of the two connections may speak
        // for actor 2 after the change.
        Assert.False(f.Room.HeldBy(2, 2));
        Assert.True(f.Room.HeldBy(2, 102));
        // The others saw it go inactive and come back, so their list of players stays right.
        Assert.Equal(["ActorLeft", "ActorEntered"], f.Received(1).Skip(2).Select(m => m.GetType().Name));
        Assert.Equal(2, f.Room.PlayerCount);
    }
}
