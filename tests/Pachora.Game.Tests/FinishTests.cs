using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Scenes;
using Pachora.Game.Session;

namespace Pachora.Game.Tests;

public class FinishTests
{
    private static string[] Lines(SessionFixture f)
    {
        var window = f.FinishWindow;
        return [.. window.AvatarsMain.Select((line, i) => line!.ActiveSelf ? window.Names[i]!.Content : "-")];
    }

    [Fact]
    public void When_the_local_player_wins_against_a_bot_the_bot_is_placed_second_at_once()
    {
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
        string[] order = ["_BOT1", SessionFixture.LocalUser, "_BOT0"];

        f.Run(() =>
        {
            foreach (var id in order) f.Gui.SetFinishGame(id, true);
        });

        Assert.True(f.Gui.FinishWindowActive);
        Assert.Equal(["Computer 2", "Me", "Computer 1", "Computer 3"], Lines(f));
        Assert.Equal(order.Append("_BOT2"), f.Gui.playersFinished.Select(p => p.id));
        for (var place = 1; place <= 3; place++)
        {
            var avatar = f.Avatar(f.SeatOf(order[place - 1]));
            Assert.Equal($"ui/badge/{place}", avatar.Position!.Sprite!.Name);
            Assert.Equal(place == 1, avatar.Crown!.ActiveSelf);
            Assert.Equal("", avatar.Name!.Content);
            Assert.False(f.Seat(f.SeatOf(order[place - 1])).dice!.ActiveSelf);
        }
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
        for (var i = 0; i < 9; i++)
        {
            f.Run(() =>
            {
                if (f.Gui.currentPlayerIndex == f.Gui.myIndex) f.Gui.SendFinishTurn();
                else f.Gui.BotDelay();
            });
            seen.Add(f.Gui.currentPlayerIndex);
        }

        Assert.Equal([0, 2, 3], seen.Order());
    }

    [Fact]
    public void Leaving_after_finishing_first_shows_the_window_with_the_others_unplaced()
    {
        using var f = new SessionFixture(SessionFixture.Computer(3, first: 3));
        f.StartGame();
        f.Run(() => f.Gui.FinishedGame());
        Assert.False(f.Gui.FinishWindowActive);

        f.Host.Tap("LeaveButton");

        Assert.Equal(GameScene.Name, f.Host.World.Scenes.ActiveSceneName);
        Assert.True(f.Gui.FinishWindowActive);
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
        var lines = Lines(f);

        f.Run(() =>
        {
            f.Gui.setPlayerDisconnected(3);
            f.Gui.CheckPlayersIfShouldFinishGame();
        });

        Assert.Equal(lines, Lines(f));
        Assert.False(f.Avatar(3).leftRoomObject!.ActiveSelf);
        Assert.Equal(4, f.Gui.playersFinished.Count + f.Gui.ActivePlayersInRoom);
    }
}
