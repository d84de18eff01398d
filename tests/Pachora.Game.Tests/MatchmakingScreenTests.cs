/*
 * Drives the online search screen and checks its countdown, the opponents' places and the ways a
 * search ends. Each test begins with Searching, which opens the configuration screen and taps
 * Start; Timer and Places then fetch the component to be examined. The tests change state inside
 * Host.Run and let time pass by stepping frames, so a delay is checked by stepping to just before
 * it and then just past it. Results are read from the visible nodes, from GameManager, and from
 * the calls and sounds the device has recorded.
 */
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Matchmaking;
using Pachora.Game.Scenes;

namespace Pachora.Game.Tests;

public class MatchmakingScreenTests
{
    /// <summary>A device whose search has started from the configuration screen, for two or four players.</summary>
    private static OnlineMenu Searching(bool four = false)
    {
        var d = new OnlineMenu();
        // The fee reply is in place before the screen opens, because the tap on Start follows with
        // no waiting in between.
        d.Fees.Reply = """{"type":[100,200],"commission":10}""";
        d.OpenConfiguration(four);
        d.Host.Tap(OnlineScreens.StartButton);
        // Checked here so that a search that never started fails in this helper and not as an odd
        // error later in a test.
        Assert.True(d.Shown(OnlineScreens.MatchPlayersCanvas));
        return d;
    }

    private static WaitingTimer Timer(OnlineMenu d) => d.Host.Get(WaitingTimer.NodeName).GetComponent<WaitingTimer>()!;

    private static ControlAvatars Places(OnlineMenu d) => d.Host.World.FindComponent<ControlAvatars>()!;

    /// <summary>
    /// Both labels in one value, so that a single assert also proves that the other label stayed
    /// empty.
    /// </summary>
    private static (string Seconds, string NoPlayer) Labels(WaitingTimer t) => (t.label!.Content, t.NoPlayerFound!.Content);

    [Fact]
    public void A_countdown_of_45_shows_44_after_one_frame_and_gives_up_2_s_after_it_runs_out()
    {
        using var d = Searching();
        var timer = Timer(d);
        // The search is already on, yet both labels stay empty until startTimer is called.
        Assert.Equal(("", ""), Labels(timer));

        var started = d.Host.World.Time.Time;
        // The label shows whole seconds rounded down: one frame after 45 the time is just under
        // 45, so it reads 44.
        d.Host.Run(() => timer.startTimer(45f));
        d.Host.Step();
        Assert.Equal(("44", ""), Labels(timer));

        // The first frame and 44.8 s together leave less than 0.2 s, which rounds down to 0 while
        // the message is still empty.
        d.Host.StepSeconds(44.8f);
        Assert.Equal(("0", ""), Labels(timer));
        Assert.True(d.Host.StepUntil(() => timer.NoPlayerFound!.Content == WaitingTimer.NoPlayerFoundText, 10), "the countdown never ran out");
        // The message may not come before the full 45 s; the 0.3 s above it leaves room for whole
        // frames.
        Assert.InRange(d.Host.World.Time.Time - started, 45f, 45.3f);
        Assert.False(timer.IsRunning);

        // "No Player Found" stays for two seconds, then the search is given up once.
        d.Host.StepSeconds(1.9f);
        // At 1.9 s the redirect is still pending. The next 0.2 s passes the two seconds, and
        // IsInvoking then turns false because nothing schedules it again.
        Assert.True(timer.IsInvoking(WaitingTimer.RedirectCall));
        Assert.Equal(WaitingTimer.NoPlayerFoundText, timer.NoPlayerFound!.Content);
        d.Host.StepSeconds(0.2f);
        Assert.False(timer.IsInvoking(WaitingTimer.RedirectCall));
    }

    [Fact]
    public void A_second_start_leaves_one_countdown_at_normal_speed_with_the_newer_time()
    {
        using var d = Searching();
        var timer = Timer(d);
        d.Host.Run(() => timer.startTimer(45f));
        d.Host.StepSeconds(3.1f);
        // 45 less 3.1 is 41.9, shown as 41.
        Assert.Equal("41", timer.label!.Content);

        d.Host.Run(() => timer.startTimer(30f));
        d.Host.Step();
        Assert.Equal("29", timer.label.Content);
        // Two countdowns at once would take 20 s off in 10.
        d.Host.StepSeconds(10f);
        // 30 s less one frame and 10 s is just under 20, so the label reads 19 and the time lies
        // in the narrow range below.
        Assert.Equal("19", timer.label.Content);
        Assert.InRange(timer.time, 19.8f, 20f);
    }

    /// <summary>
    /// NaN is the awkward case: every ordered comparison with it is false, so a test such as "time
    /// is at or below zero" would never end the countdown.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(0f)]
    public void A_countdown_without_time_left_says_no_player_was_found(float start)
    {
        using var d = Searching();
        var timer = Timer(d);
        d.Host.Run(() => timer.startTimer(start));
        // A few frames are enough, since with no time left the message must come at once and the
        // redirect must already be scheduled.
        d.Host.Step(3);
        Assert.Equal(WaitingTimer.NoPlayerFoundText, timer.NoPlayerFound!.Content);
        Assert.True(timer.IsInvoking(WaitingTimer.RedirectCall));
    }

    [Fact]
    public void Hiding_the_screen_stops_the_countdown_and_clears_its_labels()
    {
        using var d = Searching();
        var timer = Timer(d);
        d.Host.Run(() => timer.startTimer(5f));
        d.Host.StepSeconds(1f);
        // The canvas is switched off directly and not through a cancel, so it is the hiding itself
        // that has to reset the timer.
        d.Host.Run(() => d.Host.Get(OnlineScreens.MatchPlayersCanvas).SetActive(false));
        Assert.Equal((0f, ""), (timer.time, timer.NoPlayerFound!.Content));

        // About 4 s of countdown were left and the redirect takes 2 s more, so anything that
        // survived the hiding would show within these 10 s.
        d.Host.StepSeconds(10f);
        Assert.False(timer.IsRunning);
        Assert.False(timer.IsInvoking(WaitingTimer.RedirectCall));

        // Shown again for the next search, it starts empty.
        d.Host.Tap(OnlineScreens.StartButton);
        Assert.Equal(("", ""), Labels(timer));
    }

    /// <summary>
    /// Each row holds the ids in the three opponents' seats, null for a free one, and whether the
    /// cancel then leaves the room.
    /// </summary>
    public static TheoryData<string?[], bool> Rooms => new()
    {
        // Alone: the room is left.
        { [null, null, null], true },
        // Bots are not people: the room is left too.
        { ["_BOT0", null, null], true },
        // Someone else is there: the search goes on.
        { ["7", null, null], false },
        { ["_BOT0", null, "12"], false },
    };

    [Theory]
    [MemberData(nameof(Rooms))]
    public void A_cancel_leaves_the_room_3_s_later_unless_another_person_is_in_it(string?[] seats, bool leaves)
    {
        using var d = Searching(four: true);
        d.Host.Run(() =>
        {
            // The ids are written straight into GameManager without PlayerJoined, so the decision
            // rests on opponentsIDs. imReady is set to make its clearing visible afterwards.
            for (var i = 0; i < seats.Length; i++) GameManager.Instance.opponentsIDs[i] = seats[i];
            d.Host.World.FindComponent<PlayFabManager>(includeInactive: true)!.imReady = true;
        });

        d.Host.Tap(OnlineScreens.CancelSearch);
        Assert.False(d.Shown(OnlineScreens.CancelSearch));
        Assert.True(d.Shown(OnlineScreens.Cancelling));
        // The cancel only swaps the button for the notice at first. The room is judged 3 s after
        // the tap, so nothing may be left at 2.9 s.
        d.Host.StepSeconds(2.9f);
        Assert.Empty(d.Room.Leaves);
        Assert.True(d.Shown(OnlineScreens.MatchPlayersCanvas));

        d.Host.StepSeconds(0.2f);
        var manager = d.Host.World.FindComponent<PlayFabManager>(includeInactive: true)!;
        if (leaves)
        {
            // Left as an inactive player, with the connection kept and no marker set.
            Assert.Equal([true], d.Room.Leaves);
            Assert.Equal((0, false), (d.Room.Disconnects, d.Room.LocalPlayerIsInactive));
            Assert.False(d.Shown(OnlineScreens.MatchPlayersCanvas));
            // A running search has the shorter roomDisconnectTimeout; leaving puts the long one
            // back.
            Assert.Equal(StaticStrings.roomDisconnectTimeoutLong, d.Room.BackgroundTimeout);
            Assert.False(manager.imReady);
            // Back at the menu, whose choices start the next game.
            Assert.False(d.Shown(OnlineScreens.ConfigurationScreen));
            Assert.True(d.Shown(MenuScene.PlayOnline));
        }
        else
        {
            Assert.Empty(d.Room.Leaves);
            Assert.True(d.Shown(OnlineScreens.MatchPlayersCanvas));
            Assert.True(manager.imReady);
            // The search goes on, and the cancel is offered again.
            Assert.True(d.Shown(OnlineScreens.CancelSearch));
            Assert.False(d.Shown(OnlineScreens.Cancelling));
        }
        // The extra time would reveal a second leave, or a late one in a room where the search
        // went on.
        d.Host.StepSeconds(5f);
        Assert.Equal(leaves ? 1 : 0, d.Room.Leaves.Count);
    }

    [Fact]
    public void Giving_up_leaves_the_room_and_the_service_and_marks_the_player_as_gone_by_choice()
    {
        using var d = Searching(four: true);
        var places = Places(d);
        // Master and a hidden bar are set first, so that the Classic mode and the visible bars
        // found later must come from the call.
        d.Host.Run(() => GameManager.Instance.mode = MyGameMode.Master);
        d.Host.Run(() => places.OppoProgressBar[2]!.SetActive(false));

        d.Host.Run(places.CancelWaitingForPlayer);

        var gm = d.Gm;
        Assert.Equal((MyGameType.TwoPlayer, MyGameMode.Classic, 1), (gm.type, gm.mode, gm.currentPlayersCount));
        Assert.True(d.Room.LocalPlayerIsInactive);
        Assert.Equal([true], d.Room.Leaves);
        Assert.Equal(1, d.Room.Disconnects);
        Assert.False(d.Shown(OnlineScreens.MatchPlayersCanvas) || d.Shown(OnlineScreens.ConfigurationScreen));
        // ActiveSelf is read because the screen is hidden by now, and a node under a hidden parent
        // is not active in the hierarchy.
        Assert.All(places.OppoProgressBar, bar => Assert.True(bar!.ActiveSelf));
    }

    /// <summary>
    /// The required number includes the local player: 2 needs one searching place, 4 needs all
    /// three.
    /// </summary>
    [Theory]
    [InlineData(false, 2, new[] { true, false, false })]
    [InlineData(true, 4, new[] { true, true, true })]
    public void A_search_shows_one_searching_place_per_opponent(bool four, int required, bool[] searching)
    {
        using var d = Searching(four);
        var places = Places(d);

        Assert.Equal(required, d.Gm.requiredPlayers);
        Assert.Equal(searching, places.OppoProgressBar.Select(b => b!.ActiveInHierarchy).ToArray());
        Assert.All(places.OppoAvatar, a => Assert.False(a!.ActiveInHierarchy));
        Assert.Equal(StaticStrings.roomDisconnectTimeout, d.Room.BackgroundTimeout);
        // GameManager holds this same component, so a caller going through controlAvatars changes
        // what is on the screen.
        Assert.Same(places, d.Gm.controlAvatars);
    }

    [Fact]
    public void Seats_fill_as_players_arrive_and_free_as_they_leave()
    {
        using var d = Searching(four: true);
        var places = Places(d);
        var picture = Sprite.Named("avatar/5");
        d.Host.Run(() =>
        {
            // PlayerJoined takes the name and picture from GameManager's arrays, so the seat must
            // be filled before the call.
            var gm = GameManager.Instance;
            gm.currentPlayersCount = 1;
            gm.opponentsIDs[1] = "12";
            gm.opponentsNames[1] = "Zoya";
            gm.opponentsAvatars[1] = picture;
            places.PlayerJoined(1, "12");
        });
        // The number of sounds after the first arrival, compared below to show that an arrival
        // without a seat plays none.
        var joined = d.Host.Audio.Played.Count;

        Assert.Equal(2, d.Gm.currentPlayersCount);
        Assert.Equal([false, true, false], places.OppoAvatar.Select(a => a!.ActiveInHierarchy).ToArray());
        Assert.Equal([true, false, true], places.OppoProgressBar.Select(b => b!.ActiveInHierarchy).ToArray());
        Assert.Equal(("Zoya", picture), (places.OppoName[1]!.Content, places.OppoAvatarImage[1]!.Sprite));
        Assert.Contains(d.Host.Audio.Played, p => p.Clip == SessionSounds.PlayerJoined().Name);

        // An id that holds no seat is counted, but no place shows it.
        d.Host.Run(() => places.PlayerJoined(0, "99"));
        // Index 0 was passed, but opponentsIDs[0] is null and not "99". The count rises from 2 to
        // 3 while the place stays hidden.
        Assert.Equal(3, d.Gm.currentPlayersCount);
        Assert.False(places.OppoAvatar[0]!.ActiveInHierarchy);
        Assert.Equal(joined, d.Host.Audio.Played.Count);

        // Leaving undoes the arrival: the count drops from 3 to 2, the seat's arrays are cleared,
        // and the place goes back to searching.
        d.Host.Run(() => places.PlayerDisconnected(1));
        var gm = d.Gm;
        Assert.Equal(2, gm.currentPlayersCount);
        Assert.Equal((null, null, null), (gm.opponentsIDs[1], gm.opponentsNames[1], gm.opponentsAvatars[1]));
        Assert.False(places.OppoAvatar[1]!.ActiveInHierarchy);
        Assert.Equal("", places.OppoName[1]!.Content);
        Assert.True(places.OppoProgressBar[1]!.ActiveInHierarchy);
        Assert.Contains(d.Host.Audio.Played, p => p.Clip == SessionSounds.PlayerLeft().Name);

        // A player who held no seat frees none and leaves the count alone.
        d.Host.Run(() => places.PlayerDisconnected(-1));
        Assert.Equal(2, d.Gm.currentPlayersCount);

        // The seat is free for the next arrival.
        d.Host.Run(() =>
        {
            GameManager.Instance.opponentsIDs[1] = "_BOT1";
            GameManager.Instance.opponentsNames[1] = "Kabir";
            places.PlayerJoined(1, "_BOT1");
        });
        Assert.Equal(("Kabir", true), (places.OppoName[1]!.Content, places.OppoAvatar[1]!.ActiveInHierarchy));
    }

    [Fact]
    public void A_new_search_starts_with_empty_places()
    {
        using var d = Searching(four: true);
        var places = Places(d);
        d.Host.Run(() =>
        {
            GameManager.Instance.opponentsIDs[0] = "4";
            GameManager.Instance.opponentsNames[0] = "Omar";
            places.PlayerJoined(0, "4");
            places.CancelWaitingForPlayer();
        });
        // The second search is for two players, so the required number must change from 4 to 2 as
        // well.
        d.Host.Tap("TwoPlayers");
        d.Host.Tap(MenuScene.PlayOnline);
        // The configuration screen is now opened from the menu, and Start can be tapped only once
        // it has become interactable.
        Assert.True(d.Host.StepUntil(() => d.Config.StartButton!.Interactable, 200));
        d.Host.Tap(OnlineScreens.StartButton);

        Assert.All(places.OppoAvatar, a => Assert.False(a!.ActiveInHierarchy));
        Assert.Equal("", places.OppoName[0]!.Content);
        Assert.Equal(2, d.Gm.requiredPlayers);
        Assert.True(d.Shown(OnlineScreens.CancelSearch));
    }

    [Fact]
    public void Escape_on_the_search_cancels_it_rather_than_asking_to_quit()
    {
        using var d = Searching();
        d.Host.Press(Key.Escape);
        Assert.False(d.Shown(LoginSplash.QuitPanel));
        Assert.True(d.Shown(OnlineScreens.Cancelling));
        // Escape takes the same path as the cancel button, so the room is left once the 3 s have
        // passed.
        d.Host.StepSeconds(3.1f);
        Assert.Equal([true], d.Room.Leaves);
        Assert.False(d.Shown(OnlineScreens.MatchPlayersCanvas));
    }
}
