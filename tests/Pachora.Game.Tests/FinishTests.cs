/*
 * Checks how a game ends: which seat takes which place, when the finish window opens and what it
 * says. The session tests build a table with SessionFixture, call StartGame, finish seats through
 * the GUI controller inside f.Run, and then read back the window, the avatars and the turn. Lines
 * reduces the window to one string per line, so a single comparison covers names, order and hidden
 * lines. Many cases rest on one rule: the game is over once a single player is left, and that
 * player is listed last without a finish call of its own. The play-again test goes through the
 * menu instead and compares two games in a row.
 */
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Scenes;
using Pachora.Game.Session;

namespace Pachora.Game.Tests;

public class FinishTests
{
    /// <summary>
    /// Reads AvatarsMain and Names by the same index, so the two must stay parallel. A hidden line
    /// gives "-", so a two-seat game won by the local player becomes Me, Computer 1, -, -.
    /// </summary>
    private static string[] Lines(SessionFixture f)
    {
        var window = f.FinishWindow;
        return [.. window.AvatarsMain.Select((line, i) => line!.ActiveSelf ? window.Names[i]!.Content : "-")];
    }

    [Fact]
    public void When_the_local_player_wins_against_a_bot_the_bot_is_placed_second_at_once()
    {
        // FinishedGame takes no id and finishes the seat whose turn it is. With one bot the local
        // player sits at seat 1, so first: 1 makes the local player the winner and first: 0 the
        // bot.
        using var f = new SessionFixture(SessionFixture.Computer(1, first: 1));
        f.StartGame();

        f.Run(() => f.Gui.FinishedGame());

        Assert.True(f.Gui.FinishWindowActive);
        Assert.True(f.FinishWindow.Window!.ActiveSelf);
        Assert.Equal(["Me", "Computer 1", "-", "-"], Lines(f));
        Assert.Equal(GameFinishWindowController.GameOverText, f.FinishWindow.GameStatusText!.Content);
        Assert.All(f.FinishWindow.Backgrounds, b => Assert.False(b!.ActiveSelf));
        Assert.True(f.Avatar(1).Crown!.ActiveSelf);
        Assert.Equal("ui/badge/1", f.Avatar(1).Position!.Sprite!.Name);
        Assert.True(f.Avatar(1).Position!.Node.ActiveSelf);
        // The bot never finished by itself; it is marked finished because it was the only one
        // left. A local player left last is not marked, as the next test shows.
        Assert.True(f.Avatar(0).finished);
        Assert.False(f.Avatar(0).Crown!.ActiveSelf);
        Assert.All(f.Gui.playerObjects, p => Assert.False(p.timer!.ActiveSelf));
    }

    [Fact]
    public void When_a_bot_wins_a_two_seat_computer_game_the_game_ends_with_the_local_player_second()
    {
        using var f = new SessionFixture(SessionFixture.Computer(1, first: 0));
        f.StartGame();

        f.Run(() => f.Gui.FinishedGame());

        Assert.True(f.Gui.FinishWindowActive);
        Assert.Equal(["Computer 1", "Me", "-", "-"], Lines(f));
        // The one player still playing keeps the place indicator of the line.
        Assert.True(f.FinishWindow.placeIndicators[1]!.ActiveSelf);
        Assert.True(f.Avatar(0).Crown!.ActiveSelf);
        Assert.False(f.Avatar(1).finished);
    }

    [Fact]
    public void When_another_person_wins_a_pass_and_play_game_the_game_ends()
    {
        using var f = new SessionFixture(SessionFixture.PassAndPlay(1, first: 0));
        f.StartGame();

        f.Run(() => f.Gui.FinishedGame());

        Assert.True(f.Gui.FinishWindowActive);
        Assert.Equal(["Player 1", "Me", "-", "-"], Lines(f));
    }

    [Fact]
    public void Four_seats_are_listed_in_finishing_order_with_their_badges()
    {
        using var f = new SessionFixture(SessionFixture.Computer(3, first: 0));
        f.StartGame();
        // Names three of the four seats. The game itself has to add _BOT2 as the last one, which
        // is why the list of finished players is compared with this order plus _BOT2.
        string[] order = ["_BOT1", SessionFixture.LocalUser, "_BOT0"];

        f.Run(() =>
        {
            foreach (var id in order) f.Gui.SetFinishGame(id, true);
        });

        Assert.True(f.Gui.FinishWindowActive);
        Assert.Equal(["Computer 2", "Me", "Computer 1", "Computer 3"], Lines(f));
        Assert.Equal(order.Append("_BOT2"), f.Gui.playersFinished.Select(p => p.id));
        // Places count from 1 and the array from 0, so place 1 reads order[0], which is _BOT1 with
        // badge ui/badge/1. SeatOf turns the id into a seat, because the finishing order is not
        // the seating order.
        for (var place = 1; place <= 3; place++)
        {
            var avatar = f.Avatar(f.SeatOf(order[place - 1]));
            Assert.Equal($"ui/badge/{place}", avatar.Position!.Sprite!.Name);
            Assert.Equal(place == 1, avatar.Crown!.ActiveSelf);
            Assert.Equal("", avatar.Name!.Content);
            Assert.False(f.Seat(f.SeatOf(order[place - 1])).dice!.ActiveSelf);
        }
        // The fourth indicator is lit as well, since the remaining bot was given its place when
        // the game ended.
        Assert.All(f.FinishWindow.placeIndicators, p => Assert.True(p!.ActiveSelf));
        Assert.Equal("0", f.FinishWindow.prizeText[0]!.Content);
        Assert.False(f.FinishWindow.PrizeMainObjects[1]!.ActiveSelf);
    }

    [Fact]
    public void A_local_player_who_is_last_ends_the_game_when_the_third_bot_finishes()
    {
        using var f = new SessionFixture(SessionFixture.Computer(3, first: 0));
        f.StartGame();

        f.Run(() =>
        {
            f.Gui.SetFinishGame("_BOT2", true);
            f.Gui.SetFinishGame("_BOT0", true);
        });
        // Two players, the local one and _BOT1, are still in the game here, so it must go on. The
        // next finish leaves one player and ends it.
        Assert.False(f.Gui.FinishWindowActive);
        f.Run(() => f.Gui.SetFinishGame("_BOT1", true));

        Assert.True(f.Gui.FinishWindowActive);
        Assert.Equal(["Computer 3", "Computer 1", "Computer 2", "Me"], Lines(f));
        Assert.True(f.FinishWindow.placeIndicators[3]!.ActiveSelf);
    }

    [Fact]
    public void The_turn_never_returns_to_a_finished_seat()
    {
        using var f = new SessionFixture(SessionFixture.Computer(3, first: 3));
        f.StartGame();

        f.Run(() => f.Gui.SetFinishGame("_BOT1", true));
        var seen = new HashSet<int>();
        // Nine turns are three rounds of the three seats still playing, enough for the turn to
        // come past the finished seat more than once.
        for (var i = 0; i < 9; i++)
        {
            f.Run(() =>
            {
                // The local seat has to end its own turn, while a bot's turn is carried on by
                // BotDelay. The seat is recorded after the turn has moved.
                if (f.Gui.currentPlayerIndex == f.Gui.myIndex) f.Gui.SendFinishTurn();
                else f.Gui.BotDelay();
            });
            seen.Add(f.Gui.currentPlayerIndex);
        }

        // Sorted because a hash set has no order. The exact match proves two things: seat 1, where
        // _BOT1 sits, never got the turn, and the other three all did.
        Assert.Equal([0, 2, 3], seen.Order());
    }

    [Fact]
    public void Leaving_after_finishing_first_shows_the_window_with_the_others_unplaced()
    {
        using var f = new SessionFixture(SessionFixture.Computer(3, first: 3));
        f.StartGame();
        // The local player sits at seat 3 and finishes first. Three bots are still playing, so the
        // window stays closed until the player leaves.
        f.Run(() => f.Gui.FinishedGame());
        Assert.False(f.Gui.FinishWindowActive);

        f.Host.Tap("LeaveButton");

        Assert.Equal(GameScene.Name, f.Host.World.Scenes.ActiveSceneName);
        Assert.True(f.Gui.FinishWindowActive);
        // The bots without a place follow in seat order, and only the first line has its place
        // indicator lit.
        Assert.Equal(["Me", "Computer 1", "Computer 2", "Computer 3"], Lines(f));
        Assert.True(f.FinishWindow.placeIndicators[0]!.ActiveSelf);
        for (var line = 1; line < 4; line++) Assert.False(f.FinishWindow.placeIndicators[line]!.ActiveSelf);

        f.Host.Tap("FinishLeaveButton");
        f.Host.Step();
        Assert.Equal(GameGUIController.MenuSceneName, f.Host.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_finish_of_an_id_without_a_seat_changes_nothing()
    {
        using var f = new SessionFixture(SessionFixture.Computer(3, first: 0));
        f.StartGame();

        // Three bots have the ids _BOT0 to _BOT2, so this id matches no seat. The finished list,
        // the number of active players and the turn must all stay as they were.
        f.Run(() => f.Gui.SetFinishGame("_BOT9", true));

        Assert.Empty(f.Gui.playersFinished);
        Assert.Equal(4, f.Gui.ActivePlayersInRoom);
        Assert.Equal(0, f.Gui.currentPlayerIndex);
    }

    [Fact]
    public void Offline_an_id_with_an_underscore_is_found_whole()
    {
        using var f = new SessionFixture(SessionFixture.Computer(1), username: "bob_smith");
        f.StartGame();

        // The user name serves as the id offline. Cutting it at the underscore would give "bob",
        // which must have no seat and therefore return -1.
        Assert.Equal(f.Gui.myIndex, f.Run(() => f.Gui.GetPlayerPosition("bob_smith")));
        Assert.Equal(-1, f.Run(() => f.Gui.GetPlayerPosition("bob")));
    }

    [Fact]
    public void After_the_end_a_late_finish_or_departure_changes_nothing()
    {
        using var f = new SessionFixture(SessionFixture.Computer(3, first: 3));
        f.StartGame();
        f.Run(() =>
        {
            f.Gui.SetFinishGame("_BOT0", true);
            f.Gui.SetFinishGame("_BOT1", true);
            f.Gui.SetFinishGame("_BOT2", true);
        });
        Assert.True(f.Gui.FinishWindowActive);
        // Taken after the game is over, so that the comparison below shows whether the late calls
        // changed the window.
        var lines = Lines(f);

        f.Run(() =>
        {
            f.Gui.setPlayerDisconnected(3);
            f.Gui.CheckPlayersIfShouldFinishGame();
        });

        Assert.Equal(lines, Lines(f));
        Assert.False(f.Avatar(3).leftRoomObject!.ActiveSelf);
        // Finished and active players together must still make up the four seats; a late departure
        // that dropped a seat or counted it twice would move the sum off 4.
        Assert.Equal(4, f.Gui.playersFinished.Count + f.Gui.ActivePlayersInRoom);
    }

    /// <summary>
    /// Each row finishes as many ids as there are other players, one fewer than the seats, which is
    /// just enough to end the game. Ids count from 0 and names from 1: in the third row _BOT1 wins
    /// as Computer 2, and the local player, second in the list, came 2nd.
    /// </summary>
    public static TheoryData<string, int, int, string[], string, bool> Results => new()
    {
        // kind, others, first seat, finishing ids, what the window says, whether it celebrates
        { "computer", 1, 1, [SessionFixture.LocalUser], "You won!", true },
        { "computer", 1, 0, ["_BOT0"], "Computer 1 won. You came 2nd.", false },
        { "computer", 3, 0, ["_BOT1", SessionFixture.LocalUser, "_BOT0"], "Computer 2 won. You came 2nd.", false },
        { "computer", 3, 0, [SessionFixture.LocalUser, "_BOT0", "_BOT2"], "You won!", true },
        // Everyone at a pass-and-play table plays here: the window names the winner and celebrates.
        { "pass-and-play", 1, 0, ["_BOT0"], "Player 1 won!", true },
        { "pass-and-play", 3, 0, ["_BOT2", SessionFixture.LocalUser, "_BOT0"], "Player 3 won!", true },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void The_end_window_says_who_won_and_the_local_players_place_and_celebrates_a_win_at_this_device(
        string kind, int others, int first, string[] order, string said, bool celebrates)
    {
        // Any kind other than "computer" sets up a pass-and-play table.
        using var f = new SessionFixture(kind == "computer" ? SessionFixture.Computer(others, first) : SessionFixture.PassAndPlay(others, first));
        f.StartGame();

        f.Run(() =>
        {
            foreach (var id in order) f.Gui.SetFinishGame(id, true);
        });

        var window = f.FinishWindow;
        Assert.True(f.Gui.FinishWindowActive);
        Assert.Equal(GameFinishWindowController.GameOverText, window.GameStatusText!.Content);
        Assert.Equal(said, window.ResultText!.Content);
        Assert.Equal(celebrates, window.Celebration!.Playing);
        Assert.Equal(celebrates ? WinCelebration.PieceCount : 0, window.Celebration.PiecesShown);
        // A game on this device offers the same game again beside Leave, and shows no prize of 0.
        Assert.True(window.PlayAgainButton!.ActiveInHierarchy);
        Assert.True(window.LeaveButton!.ActiveInHierarchy);
        Assert.False(window.PrizeMainObjects[0]!.ActiveSelf);
        // The panel holds its lines and its buttons below them.
        var lines = window.AvatarsMain.Count(l => l!.ActiveSelf);
        // The count gives the last shown line only while the shown lines fill the window from the
        // top without gaps. Y grows downwards from the middle of the panel, so the buttons must
        // start below this line and end within half the panel's height.
        var lastLine = window.AvatarsMain[lines - 1]!.LocalPosition.Y + 36f;
        Assert.True(window.Buttons!.LocalPosition.Y - 26f > lastLine, "the buttons overlap the last line");
        Assert.True(window.Buttons.LocalPosition.Y + 26f < window.Panel!.Size.Y / 2f, "the buttons stick out of the panel");

        // Steps just past the end of the celebration. Rows without one must show no pieces here
        // either.
        f.Host.StepSeconds(WinCelebration.Duration + 0.1f);
        Assert.False(window.Celebration.Playing);
        Assert.Equal(0, window.Celebration.PiecesShown);
    }

    [Fact]
    public void Online_a_win_says_YOU_WON_with_the_coins_won_and_offers_no_play_again()
    {
        // Both flags for games on this device are off, which makes this an online game. A payout
        // of 100 with two required players has to appear as 200 coins won.
        using var f = new SessionFixture(gm =>
        {
            gm.payoutCoins = 100;
            gm.isLocalMultiplayer = false;
            gm.isPlayingWithComputer = false;
            gm.requiredPlayers = 2;
            gm.firstPlayerInGame = 0;
            gm.opponentsIDs[0] = "2";
            gm.opponentsNames[0] = "Ravi";
        });
        // Set before StartGame, so that the game finds the recording service from its first room
        // call on.
        f.Run(() => f.Host.World.Services.Set<Pachora.Game.Platform.IRoomService>(new RecordingRoomService()));
        f.StartGame();

        f.Run(() => f.Gui.SetFinishGame("1", true));
        f.Run(() => f.Gui.SetFinishGame("2", false));

        var window = f.FinishWindow;
        Assert.True(f.Gui.FinishWindowActive);
        Assert.Equal(GameFinishWindowController.YouWonText, window.GameStatusText!.Content);
        Assert.Equal("You won 200 coins!", window.ResultText!.Content);
        Assert.True(window.Celebration!.Playing);
        Assert.True(window.PrizeMainObjects[0]!.ActiveSelf);
        Assert.Equal("200", window.prizeText[0]!.Content);
        Assert.False(window.PlayAgainButton!.ActiveSelf);
        // With Play again hidden, Leave moves to the middle instead of keeping its place beside
        // it.
        Assert.Equal(0f, window.LeaveButton!.LocalPosition.X);
    }

    [Theory]
    [InlineData(MenuScene.PlayComputer, "FourPlayers")]
    [InlineData(MenuScene.PlayComputer, "TwoPlayers")]
    [InlineData(MenuScene.PlayLocal, "FourPlayers")]
    public void Play_again_starts_the_same_kind_of_game_with_the_same_seats(string play, string players)
    {
        using var host = MenuDevice.AtTheMenu(seed: 5);
        host.Tap(players);
        host.Tap("Mode2");
        var first = MenuDevice.Play(host, play);
        // Copies the list, so that the first game's seats can still be compared after the second
        // game has replaced it.
        PlayerObject[] Seats(GameGUIController gui) => [.. gui.playerObjects];
        var before = Seats(first);
        var (computer, mode) = host.Run(() => (GameManager.Instance.isPlayingWithComputer, GameManager.Instance.mode));
        host.Run(() =>
        {
            // Finishes every seat but the first, which leaves one player and so ends the game.
            foreach (var seat in first.playerObjects.Skip(1)) first.SetFinishGame(seat.id, true);
        });
        Assert.True(first.FinishWindowActive);

        host.Tap("PlayAgainButton");
        host.Step(2);
        var second = MenuDevice.Seated(host);

        // A different controller shows that the game was built anew and not merely reset. The
        // seats must match by id, name and avatar, in the same order.
        Assert.NotSame(first, second);
        Assert.False(second.FinishWindowActive);
        Assert.Equal(before.Select(p => (p.id, p.name, p.avatar?.Name)), Seats(second).Select(p => (p.id, p.name, p.avatar?.Name)));
        Assert.Equal((computer, mode), host.Run(() => (GameManager.Instance.isPlayingWithComputer, GameManager.Instance.mode)));
        Assert.Equal(MyGameMode.Master, mode);
        // Every pawn is back at -1, so no position is carried over from the first game.
        Assert.All(second.playerObjects.SelectMany(p => p.pawns), n => Assert.Equal(-1, n!.GetComponent<Pachora.Game.Board.LudoPawnController>()!.currentPosition));
        Assert.All(second.playerObjects, p => Assert.True(p.AvatarObject!.GetComponent<PlayerAvatarController>()!.Active));
    }
}
