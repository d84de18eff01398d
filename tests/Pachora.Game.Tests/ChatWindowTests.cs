/*
 * Plays the in-game chat through taps, wheel and drags on a headless host that starts at the menu
 * and enters a real game. The tests cover what the window lists, how a message or emoji reaches a
 * seat's bubble and how long it stays, whether the last row can be scrolled to, and whether the
 * open window covers the seats. Sending closes the window, so a test must tap ChatButton again
 * before the next message.
 */
using System.Numerics;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Scenes;
using Pachora.Game.Session;

namespace Pachora.Game.Tests;

public class ChatWindowTests
{
    private static HeadlessHost InAGame()
    {
        var host = MenuDevice.AtTheMenu(seed: 2);
        MenuDevice.Play(host, MenuScene.PlayComputer);
        return host;
    }

    /// <summary>
    /// Inactive children are searched too, so a label is found even while its text node is switched
    /// off.
    /// </summary>
    private static string Label(Node button) => button.GetComponentInChildren<Text>(includeInactive: true)!.Content;

    [Fact]
    public void The_window_offers_the_preset_messages_and_the_free_emoji_and_a_message_shows_in_the_local_bubble()
    {
        using var host = InAGame();
        host.Tap("ChatButton");
        Assert.Equal(GameGUIController.ChatOpenText, Label(host.Get("ChatButton")));
        var messages = host.Get("Grid").Children;
        Assert.Equal(StaticStrings.chatMessages, messages.Select(Label));
        var emoji = host.Get("Emoji").Children;
        Assert.Equal(Enumerable.Range(0, 12).Select(i => $"emoji/{i}"), emoji.Select(n => n.GetComponent<Image>()!.Sprite!.Name));

        // One of the rows in view when the window opens.
        host.Tap(messages[2]);
        Assert.False(host.Find("ChatWindow", includeInactive: true)!.ActiveSelf);
        Assert.Equal(GameGUIController.ChatClosedText, Label(host.Get("ChatButton")));
        // Sending has just deactivated the window, so it is found only with includeInactive. The
        // bubble reference is kept and stays usable for the second opening below.
        var bubble = host.Find("ChatWindow", includeInactive: true)!.GetComponent<ChatWindowController>()!.myChatBubble!;
        Assert.True(bubble.ActiveSelf);
        Assert.Equal("I will eat you", bubble.FindInSubtree("ChatBubbleText")!.GetComponent<Text>()!.Content);
        Assert.False(bubble.FindInSubtree("ChatBubbleImage")!.ActiveSelf);

        // Opened again, the window is not built twice.
        host.Tap("ChatButton");
        // Rows appended on a second opening would double this count, 25 becoming 50.
        Assert.Equal(StaticStrings.chatMessages.Length, host.Get("Grid").ChildCount);
        host.Tap(host.Get("Emoji").GetChild(3));
        // One bubble serves both kinds of message: an emoji turns the image on and the text off,
        // the reverse of the state checked after the text message.
        Assert.True(bubble.FindInSubtree("ChatBubbleImage")!.ActiveSelf);
        Assert.Equal("emoji/3", bubble.FindInSubtree("ChatBubbleImage")!.GetComponent<Image>()!.Sprite!.Name);
        Assert.False(bubble.FindInSubtree("ChatBubbleText")!.ActiveSelf);

        // Runs past the time the bubble stays up, after which it hides by itself.
        host.StepSeconds(3.2f);
        Assert.False(bubble.ActiveSelf);
    }

    /// <summary>
    /// True when inner's rectangle lies within outer's on all four sides. Both are rebuilt from
    /// centre and half size, and half a unit of overhang is allowed on each side so that rounding
    /// does not fail a row flush with the edge.
    /// </summary>
    private static bool Inside(Node inner, Node outer)
    {
        var a = HeadlessHost.CenterOf(inner);
        var half = inner.Size / 2f;
        var c = HeadlessHost.CenterOf(outer);
        var h = outer.Size / 2f;
        return a.X - half.X >= c.X - h.X - 0.5f && a.X + half.X <= c.X + h.X + 0.5f && a.Y - half.Y >= c.Y - h.Y - 0.5f && a.Y + half.Y <= c.Y + h.Y + 0.5f;
    }

    [Theory]
    [InlineData("wheel")]
    [InlineData("drag")]
    public void Every_preset_message_can_be_brought_into_view_and_sent(string how)
    {
        using var host = InAGame();
        host.Tap("ChatButton");
        var viewport = host.Get("Messages");
        var messages = host.Get("Grid").Children;
        var last = messages[^1];
        Assert.Equal(25, messages.Count);
        // The last row must start out of view, or the loop below would end at once and prove
        // nothing about scrolling.
        Assert.False(Inside(last, viewport));

        var centre = HeadlessHost.CenterOf(viewport);
        // Stops as soon as the row is fully visible; 40 tries bound the loop, so a list that does
        // not scroll fails the assertion after it instead of hanging.
        for (var i = 0; i < 40 && !Inside(last, viewport); i++)
        {
            // Half way between two rows or over one: the list takes the wheel and the drag either way.
            var at = centre + new Vector2(0f, i % 2 == 0 ? 0f : 17f);
            if (how == "wheel") host.Wheel(at, -1f);
            else host.Drag(at + new Vector2(0f, 40f), at - new Vector2(0f, 40f));
        }
        Assert.True(Inside(last, viewport), "the last message never came into view");
        // Dragging a message does not send it; only the window stays open.
        Assert.True(host.Get("ChatWindow").ActiveSelf);

        // Press and release fall in separate frames, and the row's centre is read again for the
        // release, so the pointer comes up on the row even if the list moved in between.
        host.Run(() => host.World.Input.PointerDown(HeadlessHost.CenterOf(last)));
        host.Step();
        host.Run(() => host.World.Input.PointerUp(HeadlessHost.CenterOf(last)));
        host.Step();
        var bubble = host.Find("ChatWindow", includeInactive: true)!.GetComponent<ChatWindowController>()!.myChatBubble!;
        Assert.Equal(StaticStrings.chatMessages[^1], bubble.FindInSubtree("ChatBubbleText")!.GetComponent<Text>()!.Content);
        Assert.False(host.Find("ChatWindow", includeInactive: true)!.ActiveSelf);
    }

    [Fact]
    public void With_the_chat_open_every_seats_dice_and_avatar_stay_in_sight_and_take_taps()
    {
        using var host = MenuDevice.AtTheMenu(seed: 2);
        // Four players are chosen before play starts, so the window is checked against the fuller
        // seat layout.
        host.Tap("FourPlayers");
        var gui = MenuDevice.Play(host, MenuScene.PlayComputer);
        host.Tap("ChatButton");
        var chat = host.Get("ChatWindow");

        foreach (var seat in gui.playerObjects)
        {
            var dice = seat.dice!;
            var avatar = seat.AvatarObject!.GetComponent<PlayerAvatarController>()!.Avatar!.Node;
            foreach (var node in new[] { dice, avatar })
            {
                var hit = host.World.Input.HitTest(HeadlessHost.CenterOf(node));
                // The hit may be the node itself or a direct child of it; any other node on top
                // means that a tap would not reach the dice or avatar.
                Assert.True(hit == node || hit?.Parent == node, $"{node.Name} of {seat.name} is under {hit?.Name}");
                var c = HeadlessHost.CenterOf(node);
                var w = HeadlessHost.CenterOf(chat);
                // Two rectangles do not overlap when their centres are at least half the summed
                // sizes apart on one axis: widths of 100 and 300 need 200 in X, whatever the Y
                // distance is. This catches a partial overlap that the hit test at the centre
                // misses.
                var apart = Math.Abs(c.X - w.X) >= (node.Size.X + chat.Size.X) / 2f || Math.Abs(c.Y - w.Y) >= (node.Size.Y + chat.Size.Y) / 2f;
                Assert.True(apart, $"the chat covers {node.Name} of {seat.name}");
            }
        }
    }

    [Fact]
    public void In_pass_and_play_a_message_comes_from_the_seat_holding_the_turn()
    {
        using var host = MenuDevice.AtTheMenu(seed: 2);
        var gui = MenuDevice.Play(host, MenuScene.PlayLocal);
        // Kept in the order of playerObjects, so the speaker's index picks that seat's bubble.
        var bubbles = gui.playerObjects.Select(p => p.ChatBubble!).ToArray();

        for (var turn = 0; turn < 2; turn++)
        {
            var speaker = host.Run(() => gui.playerObjects.IndexOf(GameManager.Instance.currentPlayer!));
            host.Tap("ChatButton");
            host.Tap(host.Get("Grid").GetChild(turn));
            Assert.True(bubbles[speaker].ActiveSelf);
            Assert.Equal(StaticStrings.chatMessages[turn], bubbles[speaker].FindInSubtree("ChatBubbleText")!.GetComponent<Text>()!.Content);
            // With two seats, 1 - speaker is the other one: 0 gives 1 and 1 gives 0.
            Assert.False(bubbles[1 - speaker].ActiveSelf);
            // Lets this bubble hide before the turn passes; in the next round this seat is the
            // silent one and its bubble must be off.
            host.StepSeconds(3.5f);
            // The next person takes the turn.
            host.Run(() => gui.SendFinishTurn());
        }
    }
}
