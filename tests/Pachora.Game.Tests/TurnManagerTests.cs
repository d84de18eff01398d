/*
 * Tests how a running game screen seats its players, passes the turn and reacts to leaving. Each
 * test builds a SessionFixture for a computer, pass-and-play or id-based game, and most call
 * StartGame to get past the start banner before they look at seats. Actions go through f.Run or a
 * tap, and the outcome is read from both the GUI controller and the shared game state, which must
 * agree. Seats count in id order, while board slots count from the local player's corner, so the
 * two numbers often differ for the same player.
 */
using System.Globalization;
using Pachora.Engine;
using Pachora.Game.Board;
using Pachora.Game.Core;
using Pachora.Game.Matchmaking;
using Pachora.Game.Scenes;
using Pachora.Game.Session;

namespace Pachora.Game.Tests;

public class TurnManagerTests
{
    /// <summary>
    /// Each row gives the local id, the other ids and the expected order. In the last row two ids
    /// differ only in case, and the lowercase one comes first.
    /// </summary>
    public static TheoryData<string, string[], string[]> SeatOrders => new()
    {
        // Ids compare as text: "10" comes before "2", on both devices of the room.
        { "2", ["10"], ["10", "2"] },
        { "10", ["2"], ["10", "2"] },
        // "_" ranks before letters and digits, so bot seats come first.
        { "alice", ["_BOT0", "_BOT1", "_BOT2"], ["_BOT0", "_BOT1", "_BOT2", "alice"] },
        { "007", ["_BOT0"], ["_BOT0", "007"] },
        { "alice", ["_BOT2", "Alice", "_BOT0"], ["_BOT0", "_BOT2", "alice", "Alice"] },
    };

    [Theory]
    [MemberData(nameof(SeatOrders))]
    public void Seats_are_ordered_by_id_with_the_fixed_collation(string me, string[] others, string[] expected)
    {
        using var f = new SessionFixture(SessionFixture.WithIds(others), username: me);
        f.StartGame();

        Assert.Equal(expected, f.Gui.playerObjects.Select(p => p.id));
        // The local player has no fixed seat: the index follows from where the own id lands in the
        // sorted order.
        Assert.Equal(Array.IndexOf(expected, me), f.Gui.myIndex);
        Assert.Equal(f.Gui.myIndex, f.Game.myPlayerIndex);
        // Both sides must hold the same list object, not equal copies, so a change made through
        // one is seen through the other.
        Assert.Same(f.Gui.playerObjects, f.Game.playerObjects);
    }

    [Fact]
    public void Seat_order_does_not_follow_the_culture_of_the_device()
    {
        // Danish collation puts "aa" after "z"; every device must still agree on en-US order.
        var before = CultureInfo.CurrentCulture;
        // The culture is set before the fixture exists, so that all of the seating runs under it;
        // the finally block restores it for whatever runs next on this thread.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("da-DK");
        try
        {
            using var f = new SessionFixture(SessionFixture.WithIds("aab"), username: "zed");
            f.StartGame();
            Assert.Equal(["aab", "zed"], f.Gui.playerObjects.Select(p => p.id));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Each row gives the local id, the other ids, the slot of each seat in id order, and the empty
    /// slots. With three or four players the slot is (seat - own seat + 4) % 4: for "b" among "a",
    /// "b" and "c" the own seat is 1, so the slots are 3, 0 and 1. With two players the other one
    /// takes slot 2.
    /// </summary>
    public static TheoryData<string, string[], int[], int[]> SlotLayouts => new()
    {
        // Two seats sit on the diagonal: the local player bottom-left, the other top-right, on both devices.
        { "2", ["10"], [2, 0], [1, 3] },
        { "10", ["2"], [0, 2], [1, 3] },
        { "alice", ["_BOT0"], [2, 0], [1, 3] },
        // Three seats leave the corner between the last seat of the order and the first empty.
        { "a", ["b", "c"], [0, 1, 2], [3] },
        { "b", ["a", "c"], [3, 0, 1], [2] },
        { "c", ["a", "b"], [2, 3, 0], [1] },
        { "c", ["a", "b", "d"], [2, 3, 0, 1], [] },
    };

    [Theory]
    [MemberData(nameof(SlotLayouts))]
    public void Each_seat_gets_the_widgets_dice_pawns_and_ring_of_its_board_slot(string me, string[] others, int[] slotBySeat, int[] emptySlots)
    {
        // Only the row whose sole opponent is "_BOT0" runs as a computer game; the others use
        // plain ids.
        var computer = others is ["_BOT0"];
        using var f = new SessionFixture(computer ? SessionFixture.Computer(1) : SessionFixture.WithIds(others), username: me);
        f.StartGame();

        Assert.Equal(0, f.SlotOf(f.Gui.myIndex));
        for (var seat = 0; seat < slotBySeat.Length; seat++)
        {
            var slot = slotBySeat[seat];
            var p = f.Seat(seat);
            // Slots count from zero, but the avatar and dice nodes count from one while pawns do
            // not: slot 2 owns Player3, Dice3 and Pawn20 to Pawn23.
            Assert.Equal($"Player{slot + 1}", p.AvatarObject!.Name);
            Assert.True(p.AvatarObject.ActiveSelf);
            Assert.Equal($"Dice{slot + 1}", p.dice!.Name);
            Assert.Same(p.AvatarObject, p.dice.Parent);
            Assert.Same(p.AvatarObject, p.timer!.Parent!.Parent);
            Assert.Equal(p.name, f.Avatar(seat).Name!.Content);
            for (var i = 0; i < 4; i++)
            {
                var pawn = p.pawns[i]!;
                Assert.Equal($"Pawn{slot}{i}", pawn.Name);
                Assert.True(pawn.ActiveSelf);
                // A pawn's node name follows its slot, but its playerIndex must be the seat, or
                // moves would be credited to another player.
                Assert.Equal(seat, pawn.GetComponent<LudoPawnController>()!.playerIndex);
            }
        }
        foreach (var slot in emptySlots)
        {
            // Unused widgets stay in the scene but inactive, so the look-up has to include
            // inactive nodes.
            Assert.False(f.Host.World.Find($"Player{slot + 1}", includeInactive: true)!.ActiveSelf);
            for (var i = 0; i < 4; i++) Assert.False(f.Host.World.Find($"Pawn{slot}{i}", includeInactive: true)!.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(MyGameMode.Quick, "1 Goti")]
    [InlineData(MyGameMode.Master, "2 Goti")]
    [InlineData(MyGameMode.Classic, "Classic")]
    public void The_mode_label_names_the_mode(MyGameMode mode, string label)
    {
        using var f = new SessionFixture(SessionFixture.Computer(1, mode: mode));
        // One frame is enough here, because the label does not wait for the start banner to
        // finish.
        f.Host.Step();
        Assert.Equal(label, f.Gui._ModeText!.Content);
    }

    [Theory]
    [InlineData(0, "pawn/01")]
    [InlineData(1, "pawn/02")]
    [InlineData(2, "pawn/03")]
    [InlineData(3, "pawn/04")]
    public void The_chosen_colour_lands_on_the_local_corner_and_the_board_turns_with_it(int colour, string localSprite)
    {
        using var f = new SessionFixture(SessionFixture.Computer(3, colour: colour));
        f.Host.Step();

        // Each colour step turns the board by a quarter, so colour 3 gives 270 degrees.
        Assert.Equal(90f * colour, f.Gui.ludoBoard!.LocalRotation);
        var sprites = BoardBuilder.PawnColorSprites();
        for (var slot = 0; slot < 4; slot++)
            for (var i = 0; i < 4; i++)
            {
                var top = f.Host.World.Find($"Pawn{slot}{i}")!.FindChild("pawnTop")!.GetComponent<Image>()!;
                // The remainder in C# keeps the sign, so 4 is added before the second one. For
                // slot 0 and colour 3, -3 % 4 is -3, then 1, which picks sprites[1].
                Assert.Equal(sprites[((slot - colour) % 4 + 4) % 4].Name, top.Sprite!.Name);
                if (slot == 0) Assert.Equal(localSprite, top.Sprite.Name);
            }
    }

    [Fact]
    public void The_start_banner_blinks_three_times_before_the_seats_exist()
    {
        // Short frames of a hundredth of a second let the blinks be timed to about one frame.
        using var f = new SessionFixture(SessionFixture.Computer(1), frameTime: 0.01f);
        var banner = f.Host.World.Find("StartObj", includeInactive: true)!;
        var runs = new List<float>();
        float? shownAt = null;
        var builtAt = -1f;
        // The limit of 200 frames is two seconds of game time; if the seats never appear, builtAt
        // stays at -1 and the range check below fails instead of the loop running on.
        for (var frame = 0; frame < 200 && builtAt < 0f; frame++)
        {
            f.Host.Step();
            var now = (float)f.Host.World.Time.Time;
            if (banner.ActiveSelf && shownAt == null) shownAt = now;
            // This catches the frame where the banner goes from shown to hidden; clearing shownAt
            // lets the next blink start a new measurement.
            if (!banner.ActiveSelf && shownAt is { } since)
            {
                runs.Add(now - since);
                shownAt = null;
            }
            // The flag and the list go together: on every frame before the flag is set, no seat
            // may exist yet.
            if (f.Gui.checkPlayerObjects) builtAt = now;
            else Assert.Empty(f.Gui.playerObjects);
        }

        Assert.Equal(3, runs.Count);
        Assert.All(runs, r => Assert.InRange(r, 0.19f, 0.22f));
        // Three blinks of about 0.2 seconds, each with an equal pause, add up to 1.2 seconds.
        Assert.InRange(builtAt, 1.19f, 1.25f);
        Assert.False(banner.ActiveSelf);
    }

    /// <summary>
    /// Each row gives the seats that are gone, the seat the turn comes from and the seat that gets
    /// it. From seat 3 with seat 0 gone the search wraps round to 1; with all the others gone it
    /// comes back to the same seat.
    /// </summary>
    public static TheoryData<int[], int, int> NextSeats => new()
    {
        { [], 0, 1 },
        { [1], 0, 2 },
        { [1, 2], 0, 3 },
        { [0], 3, 1 },
        { [3, 0, 1], 2, 2 },
    };

    [Theory]
    [MemberData(nameof(NextSeats))]
    public void The_next_seat_skips_seats_that_no_longer_play(int[] gone, int from, int expected)
    {
        using var f = new SessionFixture(SessionFixture.Computer(3));
        f.StartGame();

        f.Run(() =>
        {
            foreach (var seat in gone) f.Avatar(seat).PlayerLeftRoom();
            // The argument is the seat that has just played, not the one to play next; the method
            // searches onward from it.
            f.Gui.setCurrentPlayerIndex(from);
        });

        Assert.Equal(expected, f.Gui.currentPlayerIndex);
        Assert.Same(f.Seat(expected), f.Game.currentPlayer);
    }

    [Fact]
    public void The_local_turn_enables_the_local_dice_and_shows_only_the_local_ring()
    {
        // alice sorts after the bot: seat 1.
        using var f = new SessionFixture(SessionFixture.Computer(1, first: 1));
        f.StartGame();

        var me = f.Seat(1);
        Assert.True(f.Game.isMyTurn);
        Assert.Same(me, f.Game.currentPlayer);
        Assert.True(me.dice!.GetComponent<GameDiceController>()!.button!.Interactable);
        Assert.True(me.timer!.ActiveSelf);
        Assert.False(f.Seat(0).timer!.ActiveSelf);
        var rolled = 0;
        // The handler counts rolls over two seconds without a tap, so a local dice that rolled by
        // itself would show up here.
        f.Run(() => f.Board.Rolled += (_, _) => rolled++);
        f.Host.StepSeconds(2f);
        Assert.Equal(0, rolled);
        Assert.Same(me, f.Game.currentPlayer);
    }

    [Fact]
    public void A_bot_turn_in_a_computer_game_rolls_by_itself()
    {
        using var f = new SessionFixture(SessionFixture.Computer(1, first: 0));
        f.StartGame();

        var bot = f.Seat(0);
        Assert.False(f.Game.isMyTurn);
        Assert.True(bot.timer!.ActiveSelf);
        Assert.False(f.Seat(1).timer!.ActiveSelf);
        GameDiceController? rolledBy = null;
        // Only the first roll is kept, so a later one cannot hide which dice began.
        f.Run(() => f.Board.Rolled += (d, _) => rolledBy ??= d);
        f.Host.StepSeconds(0.5f);
        Assert.Same(bot.dice!.GetComponent<GameDiceController>(), rolledBy);
    }

    [Fact]
    public void A_pass_and_play_seat_waits_for_its_person_to_roll()
    {
        using var f = new SessionFixture(SessionFixture.PassAndPlay(1, first: 0));
        f.StartGame();

        var other = f.Seat(0);
        // Pass-and-play seats carry bot-style ids too, so the id alone must not make a seat roll
        // by itself.
        Assert.Equal("_BOT0", other.id);
        Assert.False(f.Game.isMyTurn);
        var dice = other.dice!.GetComponent<GameDiceController>()!;
        Assert.True(dice.button!.Interactable);
        var rolled = 0;
        f.Run(() => f.Board.Rolled += (_, _) => rolled++);
        f.Host.StepSeconds(2f);
        Assert.Equal(0, rolled);

        // The tap shows that the dice was waiting for its person and was not locked.
        f.Host.Tap(other.dice);
        Assert.Equal(1, rolled);
    }

    [Fact]
    public void Ending_the_local_turn_hands_the_turn_on_and_locks_the_local_dice()
    {
        // Starting with the last seat makes the turn wrap from 3 to 0 when it is handed on.
        using var f = new SessionFixture(SessionFixture.Computer(3, first: 3));
        f.StartGame();
        Assert.Equal(3, f.Gui.myIndex);

        f.Run(() => f.Gui.SendFinishTurn());

        Assert.Equal(0, f.Gui.currentPlayerIndex);
        Assert.Same(f.Seat(0), f.Game.currentPlayer);
        Assert.False(f.Game.isMyTurn);
        Assert.False(f.Seat(3).dice!.GetComponent<GameDiceController>()!.button!.Interactable);
        Assert.True(f.Seat(0).timer!.ActiveSelf);
        Assert.False(f.Seat(3).timer!.ActiveSelf);
    }

    /// <summary>
    /// The two ways a turn can end, passed by method name so that each becomes its own test case.
    /// </summary>
    public static TheoryData<string> TurnEnds => new() { nameof(GameGUIController.SendFinishTurn), nameof(GameGUIController.BotDelay) };

    [Theory]
    [MemberData(nameof(TurnEnds))]
    public void With_the_end_window_showing_no_turn_passes(string call)
    {
        using var f = new SessionFixture(SessionFixture.Computer(3, first: 0));
        f.StartGame();
        f.Run(() => f.Gui.ShowGameFinishWindow());
        Assert.True(f.Gui.FinishWindowActive);

        f.Run(() =>
        {
            if (call == nameof(GameGUIController.SendFinishTurn)) f.Gui.SendFinishTurn();
            else f.Gui.BotDelay();
        });
        // Five seconds give a delayed turn change time to happen, so a late pass would be caught
        // as well.
        f.Host.StepSeconds(5f);

        Assert.Equal(0, f.Gui.currentPlayerIndex);
        Assert.Same(f.Seat(0), f.Game.currentPlayer);
    }

    [Fact]
    public void A_departure_of_the_turn_holder_passes_the_turn_at_once_and_clears_its_pawns()
    {
        using var f = new SessionFixture(SessionFixture.Computer(3, first: 1));
        f.StartGame();
        var leaving = f.Seat(1);
        var pawn = leaving.pawns[0]!.GetComponent<LudoPawnController>()!;
        // The pawn is put on the path first, so that the departure has something to clear.
        f.Run(() => pawn.AddInstantly(10));

        f.Run(() => f.Gui.setPlayerDisconnected(1));

        Assert.Equal(2, f.Gui.currentPlayerIndex);
        Assert.Equal(3, f.Gui.ActivePlayersInRoom);
        Assert.False(f.Avatar(1).Active);
        Assert.True(f.Avatar(1).leftRoomObject!.ActiveSelf);
        Assert.Equal("", f.Avatar(1).Name!.Content);
        Assert.False(leaving.dice!.ActiveSelf);
        // The pawn and the square each keep a record of the position, so both are checked: -1 on
        // the pawn and no entry left at path index 10.
        Assert.Equal(-1, pawn.currentPosition);
        Assert.Empty(pawn.path[10].pawns);
    }

    [Fact]
    public void A_departure_of_a_finished_player_changes_neither_the_count_nor_the_turn()
    {
        using var f = new SessionFixture(SessionFixture.Computer(3, first: 3));
        f.StartGame();
        // Finishing already lowers the count from 4 to 3; the later departure of the same player
        // must not lower it again to 2.
        f.Run(() => f.Gui.SetFinishGame("_BOT1", true));
        Assert.Equal(3, f.Gui.ActivePlayersInRoom);
        // The holder is read after the finish, so the comparison below sees only what the
        // departure does.
        var holder = f.Gui.currentPlayerIndex;

        f.Run(() => f.Gui.setPlayerDisconnected(1));

        Assert.Equal(3, f.Gui.ActivePlayersInRoom);
        Assert.Equal(holder, f.Gui.currentPlayerIndex);
        Assert.False(f.Avatar(1).leftRoomObject!.ActiveSelf);
    }

    [Fact]
    public void Leaving_a_pass_and_play_game_opens_the_save_dialog_and_stays()
    {
        using var f = new SessionFixture(SessionFixture.PassAndPlay(3));
        f.StartGame();

        f.Host.Tap("LeaveButton");
        f.Host.Step();

        Assert.True(f.Gui.SavingWindow!.ActiveSelf);
        // The tap must not change the scene or reset the state: the save dialog opens over the
        // game, which is still marked as a local one.
        Assert.Equal(GameScene.Name, f.Host.World.Scenes.ActiveSceneName);
        Assert.True(f.Game.isLocalMultiplayer);
        Assert.True(f.Gui.isgameOverManually);
    }

    [Fact]
    public void Leaving_a_computer_game_resets_the_game_state_and_opens_the_menu()
    {
        using var f = new SessionFixture(SessionFixture.Computer(3));
        PlayFabManager manager = null!;
        f.Run(() => manager = f.Host.World.CreateNode("PlayFabManager").AddComponent<PlayFabManager>());
        f.StartGame();
        f.Run(() =>
        {
            // The owner flag and the time scale are moved off their reset values, so the checks
            // after leaving prove that they were put back.
            manager.roomOwner = true;
            f.Host.World.Time.TimeScale = 0.5f;
        });

        f.Host.Tap("LeaveButton");
        f.Host.Step();
        // A game against the computer is not given up at one tap: the player is asked, and the game waits.
        Assert.Equal(GameScene.Name, f.Host.World.Scenes.ActiveSceneName);
        Assert.True(f.Gui.LeaveDialog!.ActiveSelf);
        // Only this second tap leaves the game; the first one just opened the question.
        f.Host.Tap("ConfirmLeave");
        f.Host.Step();

        Assert.Equal(GameGUIController.MenuSceneName, f.Host.World.Scenes.ActiveSceneName);
        var gm = f.Game;
        Assert.False(gm.roomOwner);
        Assert.False(manager.roomOwner);
        Assert.False(gm.isLocalMultiplayer);
        // The list keeps its three places and only the ids in them become null.
        Assert.Equal([null, null, null], gm.opponentsIDs);
        Assert.Equal(1f, f.Host.World.Time.TimeScale);
    }

    [Fact]
    public void The_chat_button_opens_and_closes_the_chat_and_names_what_it_does()
    {
        using var f = new SessionFixture(SessionFixture.Computer(1));
        f.StartGame();
        var label = f.Gui.ChatButton!.GetComponentInChildren<Text>()!;
        Assert.Equal("CHAT", label.Content);

        f.Host.Tap("ChatButton");
        Assert.True(f.Gui.ChatWindow!.ActiveSelf);
        Assert.Equal("X", label.Content);

        f.Host.Tap("ChatButton");
        Assert.False(f.Gui.ChatWindow.ActiveSelf);
        Assert.Equal("CHAT", label.Content);

        f.Host.Tap("TipButton");
        Assert.True(f.Gui.TIPObject!.ActiveSelf);
        // Called while the tip is showing, the method hides it.
        f.Run(() => f.Gui.TIPButton());
        Assert.False(f.Gui.TIPObject.ActiveSelf);
    }

    [Fact]
    public void Tapping_an_avatar_opens_that_players_card_unless_the_player_left()
    {
        using var f = new SessionFixture(SessionFixture.Computer(3, first: 3));
        f.StartGame();
        var window = f.Gui.PlayerInfoWindow!;
        var card = window.GetComponent<PlayerInfoController>()!;

        f.Host.Tap(f.Avatar(2).Avatar!.Node);
        Assert.True(window.ActiveSelf);
        // Shown names count from one and ids from zero, so seat 2 is "Computer 3" with the id
        // "_BOT2".
        Assert.Equal("Computer 3", card.playername!.Content);
        Assert.Equal(f.Seat(2).avatar, card.avatar!.Sprite);
        Assert.Equal("REF123", card.ReferralCode!.Content);
        Assert.Equal("_BOT2", f.Gui.CurrentPlayerID);

        // The window is closed before the next tap, so finding it closed afterwards means that the
        // tap on the departed player's avatar did not open it.
        f.Run(() => window.SetActive(false));
        f.Run(() => f.Avatar(1).PlayerLeftRoom());
        f.Host.Tap(f.Avatar(1).Avatar!.Node);
        Assert.False(window.ActiveSelf);

        // An id that no seat has opens seat 0's card.
        f.Run(() => f.Gui.ButtonClick("nobody"));
        Assert.True(window.ActiveSelf);
        Assert.Equal("Computer 1", card.playername.Content);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Against_the_computer_only_the_person_gets_an_auto_roll_switch(bool computer)
    {
        using var f = new SessionFixture(computer ? SessionFixture.Computer(3) : SessionFixture.PassAndPlay(3));
        f.StartGame();

        for (var seat = 0; seat < 4; seat++)
        {
            var toggle = f.Avatar(seat).AutoRollToggle!.Node;
            // In pass-and-play every seat is a person and gets the switch; against the computer
            // only the local seat does. ActiveInHierarchy also counts a switch as hidden when one
            // of its parents is.
            var human = seat == f.Gui.myIndex || !computer;
            Assert.Equal(human, toggle.ActiveInHierarchy);
        }
    }

    [Fact]
    public void With_auto_roll_on_the_local_dice_rolls_by_itself()
    {
        using var f = new SessionFixture(SessionFixture.Computer(1, first: 0));
        f.StartGame();
        var me = f.Gui.myIndex;
        // The bot holds the turn at this point, so the switch is set ahead of time and has to take
        // effect once the turn reaches the local seat.
        f.Run(() => f.Avatar(me).AutoRollToggle!.IsOn = true);
        GameDiceController? rolledBy = null;
        var mine = f.Seat(me).dice!.GetComponent<GameDiceController>();
        // The bot rolls first and raises the same event, so rolls from other dice are ignored.
        f.Run(() => f.Board.Rolled += (d, _) => { if (d == mine) rolledBy = d; });

        Assert.True(f.Host.StepUntil(() => rolledBy != null, maxFrames: 2000), "The local dice never rolled by itself.");
    }
}
