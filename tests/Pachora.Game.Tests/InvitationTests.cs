/*
 * Plays friendship, invitation and in-game menu scenarios with two devices, Asha and Ravi, against
 * one server in this process. TwoFriendsAsync prepares each scenario: it starts the server, funds
 * both wallets, befriends the two if asked and waits until both are on the chat service. The tests
 * then tap through the real screens and use Until to run all devices until a condition holds,
 * since an effect on one device depends on messages from the other. State of a device is read
 * inside its own Run, because the singletons belong to the current world. Absence is checked after
 * a log entry or a stretch of frames, not at once.
 */
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Matchmaking;
using Pachora.Game.Menu;
using Pachora.Game.Scenes;
using Pachora.Game.Server;
using Pachora.Game.Session;
using Microsoft.Extensions.DependencyInjection;
using static Pachora.Game.Tests.OnlineDevices;

namespace Pachora.Game.Tests;

/// <summary>Friends, the chat service and invitations on devices with the real menu, against the game server, its rooms and its chat.</summary>
public sealed class InvitationTests
{
    /// <summary>
    /// False both for a node that does not exist and for one that is hidden, so it can be polled
    /// before a screen has been built.
    /// </summary>
    private static bool Shown(HeadlessHost h, string name) => h.Find(name) is { ActiveInHierarchy: true };

    private static string Id(HeadlessHost h) => h.Run(() => API.Instance.playerData!.id);

    /// <summary>
    /// Comparing with true makes a chat that has not been created yet count as offline.
    /// </summary>
    private static bool ChatOnline(HeadlessHost h) => h.Run(() => Manager(h).Chat?.IsConnected == true);

    /// <summary>
    /// Inactive nodes are included because the dialog is hidden until an invitation arrives.
    /// </summary>
    private static InvitationListener Invitation(HeadlessHost h) =>
        h.Run(() => h.World.FindComponent<InvitationListener>(includeInactive: true)!);

    private static FacebookFriendsMenu FriendsMenu(HeadlessHost h) => h.Run(() => h.World.FindComponent<FacebookFriendsMenu>(includeInactive: true)!);

    /// <summary>
    /// Adds the friend by a direct server call, leaving the menus out. The id is read first, in the
    /// other device's world, because the call itself runs in this one's.
    /// </summary>
    private static void Befriend(HeadlessHost h, HeadlessHost other)
    {
        var id = Id(other);
        Assert.True(FrameLoopWait.Run(h, () => Friends.CallAsync(API.Instance, Friends.AddFriend, id)));
    }

    /// <summary>Creates a private room from the menu's dialog and waits in it; its code.</summary>
    private static string CreatePrivateRoom(HeadlessHost h, IReadOnlyList<HeadlessHost> all)
    {
        h.Tap(MenuScene.PlayPrivate);
        h.Tap(OnlineScreens.CreatePrivate);
        // Being in a room is not enough: the tests send the code to the other player, so the wait
        // lasts until it is filled in as well.
        Until(all, () => InRoom(h) && !string.IsNullOrEmpty(Gm(h).privateRoomID), "a private room of " + h.World.Name);
        return Gm(h).privateRoomID!;
    }

    /// <summary>
    /// Coins are set for Ravi alone because the tests vary whether he can afford Asha's room; she
    /// gets 500 in every case.
    /// </summary>
    private static async Task<(OnlineServer Server, HeadlessHost Asha, HeadlessHost Ravi)> TwoFriendsAsync(int ravisCoins = 500, bool friends = true, bool playable = false)
    {
        var server = await OnlineServer.StartAsync(inProcess: true);
        var asha = server.NewDevice("Asha", 1, menu: true, playable: playable);
        var ravi = server.NewDevice("Ravi", 2, menu: true, playable: playable);
        server.Recharge(asha, 500);
        server.Recharge(ravi, ravisCoins);
        // The recharge changes the balance on the server; the amount the device holds is set
        // separately so that both agree.
        asha.Run(() => API.Instance.playerData!.SetAmt(500));
        ravi.Run(() => API.Instance.playerData!.SetAmt(ravisCoins));
        if (friends) Befriend(asha, ravi);
        // An invitation travels over chat, so a test that sent one before both were connected
        // could lose it.
        Until([asha, ravi], () => ChatOnline(asha) && ChatOnline(ravi), "both devices on the chat service");
        return (server, asha, ravi);
    }

    [Fact]
    public async Task An_invitation_is_shown_and_accepted_while_the_invitee_waits_in_another_room_and_the_fee_is_the_rooms_own()
    {
        var (server, asha, ravi) = await TwoFriendsAsync();
        // Disposes the server at the end of the test, even when an assertion fails.
        await using var _ = server;
        HeadlessHost[] both = [asha, ravi];
        // Ravi opens his own room first, so the invitation finds him in a room that he has to
        // leave when he accepts.
        var ravisRoom = CreatePrivateRoom(ravi, both);
        var code = CreatePrivateRoom(asha, both);

        // Asha's client could write any fee into the text; the dialog does not believe it.
        asha.Run(() => Manager(asha).challengeFriend(Id(ravi), "5;" + code));
        // The message goes through the chat service, so both devices run until the dialog appears.
        Until(both, () => Invitation(ravi).IsShown, "the invitation on Ravi's device");
        var dialog = Invitation(ravi);
        Assert.Equal(("Asha" + InvitationListener.InviteText, code, Id(asha)), ravi.Run(() => (dialog.text!.Content, dialog.roomName, dialog.senderID)));
        // In a room of his own, the fee is asked for once he is out of it.
        Assert.Equal(InvitationListener.UnknownFeeText, ravi.Run(() => dialog.payoutCoinsText!.Content));
        // Asha's side remembers whom she invited.
        Assert.Equal(Id(ravi), Gm(asha).invitationID);

        ravi.Tap(FriendsScreens.AcceptInvitation);
        // Accepting means leaving one room and joining another, and Asha's device learns of it
        // separately; her start button becoming usable shows that it has.
        Until(both, () => ravi.Run(() => RoomsOf(ravi).CurrentRoom?.Name) == code && asha.Get("StartPrivate").GetComponent<Button>()!.Interactable,
            "Ravi in Asha's room and her start usable");
        Assert.False(Shown(ravi, FriendsScreens.InvitationDialog));
        // The fee is the room's 100, not the 5 that Asha's text claimed.
        Assert.Equal((100, MyGameType.Private, true), (Gm(ravi).payoutCoins, Gm(ravi).type, Gm(ravi).JoinedByID));
        // The label now shows the real fee in place of UnknownFeeText.
        Assert.Equal("100", ravi.Run(() => dialog.payoutCoinsText!.Content));
        Assert.NotEqual(ravisRoom, code);

        asha.Tap("StartPrivate");
        // Both devices must have the start data and the game scene, as one may get there some
        // frames before the other.
        Until(both, () => Gm(asha).roomGameStart != null && Gm(ravi).roomGameStart != null
            && Scene(asha) == SceneNames.GameScene && Scene(ravi) == SceneNames.GameScene, "the invited game on both devices");
        Assert.Equal(2, Gm(asha).roomGameStart!.SeatIds.Count);
    }

    [Fact]
    public async Task An_invitation_is_ignored_with_the_switch_off_and_a_wallet_below_the_rooms_fee_joins_nothing()
    {
        // With 50 coins Ravi cannot pay the room's fee of 100, which the second half of the test
        // relies on.
        var (server, asha, ravi) = await TwoFriendsAsync(ravisCoins: 50);
        await using var _ = server;
        HeadlessHost[] both = [asha, ravi];
        var code = CreatePrivateRoom(asha, both);

        // For this key 1 turns invitations off and 0 turns them on.
        ravi.Run(() => ravi.World.Preferences.SetInt(StaticStrings.PrivateRoomKey, 1));
        asha.Run(() => Manager(asha).challengeFriend(Id(ravi), "100;" + code));
        // A refused invitation leaves nothing on screen, so the log entry is the sign that it
        // arrived. Checking for a hidden dialog at once would pass before the message had come.
        Until(both, () => ravi.World.Log.Entries.Any(e => e.Message == "Invitations OFF"), "the invitation turned away by the switch");
        Assert.False(Invitation(ravi).IsShown);
        Assert.False(InRoom(ravi));

        // Switched back on, the next one shows the room's own fee at once: he is in no room. His wallet holds 50 of it.
        ravi.Run(() => ravi.World.Preferences.SetInt(StaticStrings.PrivateRoomKey, 0));
        ravi.Run(() => API.Instance.playerData!.SetAmt(50));
        asha.Run(() => Manager(asha).challengeFriend(Id(ravi), "1;" + code));
        // The text said 1 and the dialog shows 100, so the fee was looked up from the room.
        Until(both, () => Invitation(ravi).IsShown && ravi.Run(() => Invitation(ravi).payoutCoinsText!.Content) == "100", "the invitation with the room's fee");
        ravi.Tap(FriendsScreens.AcceptInvitation);
        Until(both, () => Shown(ravi, OnlineScreens.LowBalanceDialog), "the low-balance dialog");
        Assert.False(InRoom(ravi));
        // Asha is still alone in her room: the failed acceptance did not take a seat there either.
        Assert.Equal(1, asha.Run(() => RoomsOf(asha).CurrentRoom!.PlayerCount));
    }

    [Fact]
    public async Task The_friends_window_shows_a_friend_online_then_offline_and_removes_him_for_real()
    {
        var (server, asha, ravi) = await TwoFriendsAsync();
        await using var _ = server;
        HeadlessHost[] both = [asha, ravi];

        asha.Tap(FriendsScreens.FriendsButton);
        Until(both, () => FriendsMenu(asha).friendsObjects.Count == 1, "Ravi's row");
        // The row is kept so that its status can be read again later; the window updates it in
        // place.
        Node row = asha.Run(() => FriendsMenu(asha).friendsObjects[0]);
        Assert.False(Shown(asha, FriendsScreens.FriendsNotice), "a window with a friend in it has nothing to explain");
        // Reads the label afresh on each call, so Until can poll it.
        string Status() => asha.Run(() => row.FindInSubtree("StatusText")!.GetComponent<Text>()!.Content);
        Assert.Equal("Ravi", asha.Run(() => row.FindInSubtree("FriendName")!.GetComponent<Text>()!.Content));
        Until(both, () => Status() == "Online", "Ravi shown online");
        // Entries hold the friend's id and then a status code; 2 is the code behind the Online
        // shown above.
        Assert.Contains(Gm(asha).friendsStatuses, e => e[0] == Id(ravi) && e[1] == "2");

        // Ravi logs out: his chat connection goes, and with it his status.
        ravi.Run(() => API.Instance.playerData = null);
        Until(both, () => Status() == "Offline", "Ravi shown offline");

        // The button on the row only opens the question; the friend is removed once Yes is tapped.
        asha.Run(() => row.FindInSubtree("DeleteFriend")!.GetComponent<Button>()!.Click());
        Assert.True(Shown(asha, FriendsScreens.ConfirmRemove));
        Assert.Equal("Remove Ravi from your friends?", asha.Run(() => asha.Get(FriendsScreens.ConfirmRemove).FindInSubtree("Question")!.GetComponent<Text>()!.Content));
        asha.Tap(FriendsScreens.ConfirmRemoveYes);
        Until(both, () => FriendsMenu(asha).friendsObjects.Count == 0, "the row removed");
        // Asks the server itself, because a row gone from the window would not prove that the
        // friendship has ended.
        Assert.Empty(FrameLoopWait.Run(asha, () => Friends.ListAsync(API.Instance))!);
        // Opened again, the window lists nobody.
        asha.Tap(FriendsScreens.CloseFriends);
        asha.Tap(FriendsScreens.FriendsButton);
        // There is no event to wait for when nothing should appear, so the window gets 50 frames
        // in which a row could come back.
        for (var i = 0; i < 50; i++) asha.Step();
        Assert.Empty(FriendsMenu(asha).friendsObjects);
    }

    [Fact]
    public async Task The_friends_window_invites_only_into_the_private_room_the_player_is_in_and_the_code_box_opens_it()
    {
        var (server, asha, ravi) = await TwoFriendsAsync();
        await using var _ = server;
        HeadlessHost[] both = [asha, ravi];
        string Notice() => asha.Run(() => asha.Get(FriendsScreens.FriendsNotice).GetComponent<Text>()!.Content);
        // The row is looked up on each call, since the window is closed and opened again during
        // the test and its rows are listed anew.
        Node InviteOnRow() => asha.Run(() => FriendsMenu(asha).friendsObjects[0].FindInSubtree("InviteFriendButton")!);

        // From the menu, with no room: an old code is not sent, the window says what to do.
        asha.Run(() => Gm(asha).privateRoomID = "11112222");
        // The stale code set above would pass a test for a non-empty code; what counts is whether
        // Asha is in a room.
        asha.Tap(FriendsScreens.FriendsButton);
        Until(both, () => FriendsMenu(asha).friendsObjects.Count == 1, "Ravi's row");
        asha.Tap(InviteOnRow());
        Assert.Equal(FacebookFriendsMenu.NoRoomText, Notice());
        // Both devices run 30 frames, giving an invitation sent by mistake a chance to arrive
        // before its absence is checked.
        for (var i = 0; i < 30; i++) { asha.Step(); ravi.Step(); }
        Assert.False(Invitation(ravi).IsShown);
        asha.Tap(FriendsScreens.CloseFriends);

        // From the host's code box, into the room she made.
        var code = CreatePrivateRoom(asha, both);
        // This button opens the same friends window from the match-making screen, now with a room
        // to invite into.
        asha.Tap(OnlineScreens.InviteFriendsButton);
        Until(both, () => FriendsMenu(asha).friendsObjects.Count == 1, "Ravi's row over the match-making screen");
        asha.Tap(InviteOnRow());
        Until(both, () => Invitation(ravi).IsShown && ravi.Run(() => Invitation(ravi).payoutCoinsText!.Content) == "100", "the invitation with the room's fee");
        // The invitation carries the code of the new room, not the 11112222 set earlier.
        Assert.Equal(code, ravi.Run(() => Invitation(ravi).roomName));
        ravi.Tap(FriendsScreens.AcceptInvitation);
        Until(both, () => ravi.Run(() => RoomsOf(ravi).CurrentRoom?.Name) == code, "Ravi in Asha's room");
    }

    [Fact]
    public async Task The_friends_window_of_a_player_without_friends_says_how_one_is_made()
    {
        var (server, asha, ravi) = await TwoFriendsAsync(friends: false);
        await using var _ = server;
        HeadlessHost[] both = [asha, ravi];

        asha.Tap(FriendsScreens.FriendsButton);
        // The notice is waited for first; an empty list alone would also be true before the window
        // had loaded.
        Until(both, () => Shown(asha, FriendsScreens.FriendsNotice), "the window's notice");
        Assert.Equal(FacebookFriendsMenu.NoFriendsText, asha.Run(() => asha.Get(FriendsScreens.FriendsNotice).GetComponent<Text>()!.Content));
        Assert.Empty(FriendsMenu(asha).friendsObjects);
    }

    [Fact]
    public async Task The_small_player_menu_of_a_game_adds_blocks_and_reports_the_account_in_that_seat()
    {
        // They start as strangers so that the friendship checked later can come only from the
        // in-game menu.
        var (server, asha, ravi) = await TwoFriendsAsync(friends: false, playable: true);
        await using var _ = server;
        HeadlessHost[] both = [asha, ravi];
        var code = CreatePrivateRoom(asha, both);
        ravi.Tap(MenuScene.PlayPrivate);
        ravi.Run(() =>
        {
            // The code goes in as if typed: the field's content is set and the dialog is then told
            // of the change directly, before Join is tapped.
            var field = ravi.Get(OnlineScreens.PrivateCodeField).GetComponent<InputField>()!;
            field.Content = code;
            ravi.World.FindComponent<EnterPrivateCodeDialogController>()!.onValueChanged();
        });
        ravi.Tap(OnlineScreens.JoinPrivate);
        // Asha can start the game once her device knows of Ravi, so her button is waited for along
        // with his joining.
        Until(both, () => InRoom(ravi) && asha.Get("StartPrivate").GetComponent<Button>()!.Interactable, "Ravi in Asha's room");
        asha.Tap("StartPrivate");
        // Slots 1 to 3 are searched. A button that is missing or hidden counts as absent, so the
        // check can run while the scene is still loading.
        bool ButtonAt(int slot) => ravi.Find(PlayerMenuBuilder.OpenButtonPrefix + slot) is { ActiveInHierarchy: true };
        Until(both, () => Scene(ravi) == SceneNames.GameScene && Enumerable.Range(1, 3).Any(ButtonAt), "Ravi's game with the menu button at Asha's seat");
        // Only the one seat with a person has the button: the others of a game of two are empty.
        var seat = Assert.Single(Enumerable.Range(1, 3), ButtonAt);
        var open = PlayerMenuBuilder.OpenButtonPrefix + seat;

        // Ravi's id is read once here because it is needed outside his world, in Asha's friend
        // list and in the database queries.
        var asRavi = Id(ravi);
        // Asha's in-game chat shows in her seat's bubble on Ravi's board, until he blocks her.
        string Bubble() => ravi.Run(() =>
        {
            // In a game of two, the player whose id is not Ravi's own is Asha. A bubble that does
            // not exist yet reads as empty text.
            var gui = ravi.World.FindComponent<GameGUIController>()!;
            return gui.playerObjects.First(p => p.id != gui.myId).ChatBubbleText?.GetComponent<Text>()?.Content ?? "";
        });
        // Sends through Asha's chat window component even while that window is closed.
        void Say(string text) => asha.Run(() => asha.World.FindComponent<ChatWindowController>(includeInactive: true)!.SendMessageEvent(text));
        Say("Hi");
        Until(both, () => Bubble() == "Hi", "Asha's message on Ravi's board");
        // Asks the server for Asha's friends, so the result does not depend on what a window has
        // loaded.
        string[] FriendsOfAsha() => [.. FrameLoopWait.Run(asha, () => Friends.ListAsync(API.Instance))!.Select(f => f.Id)];
        ravi.Tap(open);
        Assert.Equal("Asha", ravi.Get(PlayerMenuBuilder.MenuName).FindInSubtree("Title")!.GetComponent<Text>()!.Content);
        ravi.Tap(PlayerMenuBuilder.AddFriendButton);
        Until(both, () => ravi.Find(PlayerMenuBuilder.Notice)?.GetComponent<Text>()?.Content == PlayFabAddFriend.AddedText, "the friend added");
        // Ravi did the adding, yet he appears in Asha's list: the friendship counts for both
        // sides.
        Assert.Equal([asRavi], FriendsOfAsha());

        // The menu is opened again before each action, and the wait for that action's own notice
        // text keeps one from being taken for the other.
        ravi.Tap(open);
        ravi.Tap(PlayerMenuBuilder.ReportButton);
        Until(both, () => ravi.Find(PlayerMenuBuilder.Notice)?.GetComponent<Text>()?.Content == PlayFabAddFriend.ReportedText, "the report taken");
        ravi.Tap(open);
        ravi.Tap(PlayerMenuBuilder.BlockButton);
        // The block must be confirmed before Asha speaks again, or her message could arrive while
        // it is not yet in force.
        Until(both, () => ravi.Find(PlayerMenuBuilder.Notice)?.GetComponent<Text>()?.Content == PlayFabAddFriend.BlockedText, "the block taken");
        // The block ended the friendship, and what Asha says in the game no longer shows on Ravi's board.
        Assert.Empty(FriendsOfAsha());
        Say("Hello");
        var quiet = System.Diagnostics.Stopwatch.StartNew();
        // Two seconds of real time, not a count of frames, because the message passes through the
        // chat service. Both devices keep running, and the short sleep leaves time for other
        // threads to deliver it.
        while (quiet.Elapsed < TimeSpan.FromSeconds(2)) { foreach (var d in both) d.Step(); Thread.Sleep(1); }
        // The bubble keeps the text from before the block; a delivered Hello would have replaced
        // it.
        Assert.Equal("Hi", Bubble());
        // The database context comes from a scope of its own, which is disposed at the end of the
        // test.
        using var scope = server.Services.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<Pachora.Server.Storage.ServerDb>();
        // Exactly one report by Ravi, naming Asha's account: the menu turned the seat into the
        // right player.
        Assert.Equal(Id(asha), Assert.Single(db.PlayerReports.Where(r => r.ReporterId == asRavi)).ReportedId);
        // The same for the block, stored under Ravi as the one who blocks.
        Assert.Equal(Id(asha), Assert.Single(db.PlayerBlocks.Where(b => b.AccountId == asRavi)).BlockedId);
    }
}
