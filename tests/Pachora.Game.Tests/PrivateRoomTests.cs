/*
 * Drives two or three headless devices through the private room dialog, against a game server
 * started inside the test. Every test funds a device twice, on the server with Recharge and in the
 * client's own playerData with SetAmt, so both sides hold the same balance before a room is made.
 * HostRoom and JoinByCode carry the usual path from the menu to a room, and Type stands in for the
 * keyboard. Answers from the server do not come within a tap, so the tests wait with Until on a
 * condition before they assert on a room, a refusal or a balance.
 */
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Matchmaking;
using Pachora.Game.Scenes;
using Pachora.Game.Server;
using Pachora.Protocol;
using static Pachora.Game.Tests.OnlineDevices;

namespace Pachora.Game.Tests;

/// <summary>The private room dialog on devices with the real menu, against the game server and its rooms.</summary>
public sealed class PrivateRoomTests
{
    /// <summary>
    /// A node that does not exist counts as not shown, so this can be polled in a wait before the
    /// window has been made.
    /// </summary>
    private static bool Shown(HeadlessHost h, string name) => h.Find(name) is { ActiveInHierarchy: true };

    /// <summary>
    /// The dialog is asserted straight after the tap with no wait, so a failure to open shows here
    /// and not as a later timeout.
    /// </summary>
    private static void OpenPrivate(HeadlessHost h)
    {
        h.Tap(MenuScene.PlayPrivate);
        Assert.True(Shown(h, OnlineScreens.PrivateRoomDialog));
    }

    /// <summary>
    /// Replaces the whole content at once and then calls the dialog's handler by hand, so the
    /// controller judges the new code before the next tap. The dialog's controller must already be
    /// in the world, or the call fails on null.
    /// </summary>
    private static void Type(HeadlessHost h, string code) => h.Run(() =>
    {
        var field = h.Get(OnlineScreens.PrivateCodeField).GetComponent<InputField>()!;
        field.Content = code;
        h.World.FindComponent<EnterPrivateCodeDialogController>()!.onValueChanged();
    });

    [Fact]
    public async Task A_host_creates_a_room_under_a_code_a_friend_joins_by_it_and_the_host_starts_the_game()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var host = server.NewDevice("Asha", 1, menu: true);
        var friend = server.NewDevice("Ravi", 2, menu: true);
        HeadlessHost[] both = [host, friend];
        foreach (var d in both) server.Recharge(d, 500);
        foreach (var d in both) d.Run(() => API.Instance.playerData!.SetAmt(500));

        OpenPrivate(host);
        host.Tap(OnlineScreens.CreatePrivate);
        // The code alone is not enough to go on: the tournament id must be set on the host's
        // manager too.
        Until(both, () => !string.IsNullOrEmpty(Gm(host).privateRoomID) && Gm(host)._TournamentData.tournamentId != null, "the host's room under its code");
        var code = Gm(host).privateRoomID!;
        // Eight digits without a leading zero, so 10000000 to 99999999.
        Assert.Matches("^[1-9][0-9]{7}$", code);
        Assert.Equal(code, host.Get("RoomID").GetComponent<Text>()!.Content);
        // The host is still alone, so the start must be off; the wait after the friend's join
        // looks for the same button turning usable.
        Assert.False(host.Get("StartPrivate").GetComponent<Button>()!.Interactable);
        host.Tap(OnlineScreens.ShareCodeButton);
        Assert.Contains("Room code -'" + code + "'", host.Clipboard.Text, StringComparison.Ordinal);
        Assert.Equal(ControlAvatars.CodeCopiedText, host.Get("ShareNotice").GetComponent<Text>()!.Content);

        OpenPrivate(friend);
        // Seven of the eight digits leave the join button off; the full code typed next has to
        // turn it on, or the tap would do nothing.
        Type(friend, code[..7]);
        Assert.False(friend.Get(OnlineScreens.JoinPrivate).GetComponent<Button>()!.Interactable);
        Type(friend, code);
        friend.Tap(OnlineScreens.JoinPrivate);
        Until(both, () => InRoom(friend) && host.Get("StartPrivate").GetComponent<Button>()!.Interactable, "the friend in the room and the host's start usable");
        // The friend picked neither a stake nor a mode in this test, yet after joining by code his
        // manager must hold the stake of 100 and classic mode.
        Assert.Equal((100, MyGameMode.Classic, true), (Gm(friend).payoutCoins, Gm(friend).mode, Gm(friend).JoinedByID));

        host.Tap("StartPrivate");
        Until(both, () => Gm(host).roomGameStart != null && Gm(friend).roomGameStart != null
            && Scene(host) == SceneNames.GameScene && Scene(friend) == SceneNames.GameScene, "the private game on both devices");
        // A private game starts with the people in the room: two seats, and no bot added to them.
        Assert.Equal(2, Gm(host).roomGameStart!.SeatIds.Count);
        Assert.DoesNotContain(Gm(host).roomGameStart!.SeatIds, SeatIds.IsBot);
    }

    [Fact]
    public async Task A_code_no_room_bears_says_so_a_low_balance_shows_its_dialog_and_guessing_is_held_back()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var host = server.NewDevice("Asha", 1, menu: true);
        var guesser = server.NewDevice("Ravi", 2, menu: true);
        HeadlessHost[] both = [host, guesser];
        server.Recharge(host, 500);
        server.Recharge(guesser, 50);
        host.Run(() => API.Instance.playerData!.SetAmt(500));
        guesser.Run(() => API.Instance.playerData!.SetAmt(50));

        // Fifty coins do not pay a room of a hundred.
        OpenPrivate(guesser);
        guesser.Tap(OnlineScreens.CreatePrivate);
        Assert.True(Shown(guesser, OnlineScreens.LowBalanceDialog));
        guesser.Tap(OnlineScreens.CloseLowBalance);

        OpenPrivate(host);
        host.Tap(OnlineScreens.CreatePrivate);
        Until(both, () => !string.IsNullOrEmpty(Gm(host).privateRoomID), "the host's room");
        var code = Gm(host).privateRoomID!;

        string Failure() => guesser.Get(OnlineScreens.PrivateFailed).GetComponent<Text>()!.Content;
        // The wrong code keeps the form of a real one, so the join button accepts it, and it can't
        // be the room's own: should the room have drawn 11111111, the guess is 22222222.
        var wrong = code == "11111111" ? "22222222" : "11111111";
        Type(guesser, wrong);
        guesser.Tap(OnlineScreens.JoinPrivate);
        Until(both, () => Shown(guesser, OnlineScreens.PrivateFailed), "the answer for a code nobody holds");
        Assert.Equal(EnterPrivateCodeDialogController.NoRoomText, Failure());
        // Nine misses on top of the one above make ten, which uses up what the server allows in
        // the minute.
        for (var i = 0; i < 9; i++)
        {
            Type(guesser, wrong);
            guesser.Tap(OnlineScreens.JoinPrivate);
            Until(both, () => Shown(guesser, OnlineScreens.PrivateFailed), "another miss");
        }
        // Ten misses in the minute: even the right code waits now, and nothing was joined.
        Type(guesser, code);
        guesser.Tap(OnlineScreens.JoinPrivate);
        Until(both, () => Shown(guesser, OnlineScreens.PrivateFailed), "the refusal of an eleventh code");
        Assert.Equal(EnterPrivateCodeDialogController.TooManyText, Failure());
        Assert.False(InRoom(guesser));
        // The host's view of the room is asked as well as the guesser's: a count of 1 means that
        // the right code let nobody in.
        Assert.Equal(1, host.Run(() => RoomsOf(host).CurrentRoom!.PlayerCount));
    }

    /// <summary>
    /// Returns only when the host is in the room and has its code, so the code can be handed to
    /// JoinByCode at once. The host must be out of any earlier room first.
    /// </summary>
    private static string HostRoom(HeadlessHost host, IReadOnlyList<HeadlessHost> all)
    {
        OpenPrivate(host);
        host.Tap(OnlineScreens.CreatePrivate);
        Until(all, () => InRoom(host) && !string.IsNullOrEmpty(Gm(host).privateRoomID), "the host's room");
        return Gm(host).privateRoomID!;
    }

    /// <summary>
    /// Does not wait for the outcome, because callers use it both for a join that succeeds and for
    /// one that is refused; each waits for its own result.
    /// </summary>
    private static void JoinByCode(HeadlessHost h, string code)
    {
        OpenPrivate(h);
        Type(h, code);
        h.Tap(OnlineScreens.JoinPrivate);
    }

    [Fact]
    public async Task The_host_leaving_ends_the_room_for_the_others_and_a_started_room_takes_nobody_else()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var host = server.NewDevice("Asha", 1, menu: true);
        var guest = server.NewDevice("Ravi", 2, menu: true);
        var late = server.NewDevice("Bina", 3, menu: true);
        HeadlessHost[] all = [host, guest, late];
        foreach (var d in all) server.Recharge(d, 500);
        foreach (var d in all) d.Run(() => API.Instance.playerData!.SetAmt(500));

        // The host goes before the start: the guest is put out of the room and told so.
        var first = HostRoom(host, all);
        JoinByCode(guest, first);
        Until(all, () => InRoom(guest) && host.Get("StartPrivate").GetComponent<Button>()!.Interactable, "the guest in the first room");
        // Which of the two buttons is on screen depends on the state of the waiting screen, so the
        // visible one is tapped.
        host.Tap(Shown(host, OnlineScreens.LeaveRoom) ? OnlineScreens.LeaveRoom : OnlineScreens.CancelSearch);
        Until(all, () => !InRoom(guest) && Shown(guest, "FailedToJoinRoom"), "the guest out of the host's room, with the join-failed window");
        // The host opens a second room below, so his leave must be complete before the test goes
        // on.
        Until(all, () => !InRoom(host), "the host out of his room");

        // A second room, started with two: closed to a third player who comes with its code.
        guest.Tap("FailedOk");
        var second = HostRoom(host, all);
        JoinByCode(guest, second);
        Until(all, () => InRoom(guest) && host.Get("StartPrivate").GetComponent<Button>()!.Interactable, "the guest in the second room");
        host.Tap("StartPrivate");
        Until(all, () => Gm(host).roomGameStart != null && Gm(guest).roomGameStart != null, "the game of two");
        JoinByCode(late, second);
        // Either form of refusal will do, the text in the dialog or the join-failed window; what
        // counts is that the late player is outside and the room still holds two.
        Until(all, () => Shown(late, OnlineScreens.PrivateFailed) || Shown(late, "FailedToJoinRoom"), "the late player's refusal");
        Assert.False(InRoom(late));
        Assert.Equal(2, host.Run(() => RoomsOf(host).CurrentRoom!.PlayerCount));
    }

    [Fact]
    public async Task A_private_game_by_code_is_played_to_its_end_and_its_pot_paid_to_the_winner()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var host = server.NewDevice("Asha", 1, menu: true, playable: true);
        var friend = server.NewDevice("Ravi", 2, menu: true, playable: true);
        HeadlessHost[] both = [host, friend];
        foreach (var d in both) server.Recharge(d, 500);
        foreach (var d in both) d.Run(() => API.Instance.playerData!.SetAmt(500));
        // Null until the game scene is loaded, which is why the first wait reads it with a null
        // check and the later ones do not.
        Session.GameGUIController? Gui(HeadlessHost h) => h.World.FindComponent<Session.GameGUIController>();
        // A fetch that brings no balance gives -1, which matches neither 580 nor 400 and so can't
        // pass for a result.
        int Balance(HeadlessHost d) => FrameLoopWait.Run(d, () => API.Instance.FetchBalance(API.Instance.playerData!)) ?? -1;

        var code = HostRoom(host, both);
        JoinByCode(friend, code);
        Until(both, () => InRoom(friend) && host.Get("StartPrivate").GetComponent<Button>()!.Interactable, "the friend in the room");
        host.Tap("StartPrivate");
        // Both devices must have their seats set up before auto-roll is switched on, since the
        // loop below looks for the avatar that owns the local dice.
        Until(both, () => Gui(host)?.checkPlayerObjects == true && Gui(friend)?.checkPlayerObjects == true, "both game scenes seated");
        foreach (var d in both)
            d.Run(() =>
            {
                foreach (var avatar in d.World.FindComponents<Session.PlayerAvatarController>(includeInactive: true))
                    if (avatar._Controller is { isMyDice: true } && avatar.AutoRollToggle is { } toggle) toggle.IsOn = true;
            });
        // The condition itself drives the game: each poll moves the server's clock on by 10 ms and
        // lets each device choose a pawn, then looks for both finish windows. Auto-roll only
        // throws the dice, so without the choice a turn with several movable pawns would wait.
        Until(both, () =>
        {
            server.Clock.Advance(TimeSpan.FromSeconds(0.01));
            foreach (var d in both) d.Run(() => d.World.FindComponent<Board.LudoGameController>()?.ChooseForLocalSeat());
            return Gui(host)!.FinishWindowActive && Gui(friend)!.FinishWindowActive;
        }, "the end of the private game on both devices", seconds: 240);

        // The winner is read from the host's list, and the friend's list must then name the same
        // player first.
        var winner = Gui(host)!.playersFinished[0].id == Gui(host)!.myId ? host : friend;
        var loser = winner == host ? friend : host;
        Assert.Equal(winner.Run(() => Gui(winner)!.myId), loser.Run(() => Gui(loser)!.playersFinished[0].id));
        // The pot of two fees of 100, less the commission of 10 per cent, goes to the winner.
        Until(both, () => Balance(winner) == 580, "the prize on the winner's balance", seconds: 20);
        Assert.Equal(400, Balance(loser));
    }
}
