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

        host.Tap(messages[4]);
        Assert.False(host.Find("ChatWindow", includeInactive: true)!.ActiveSelf);
        Assert.Equal(GameGUIController.ChatClosedText, Label(host.Get("ChatButton")));
        var bubble = host.Find("ChatWindow", includeInactive: true)!.GetComponent<ChatWindowController>()!.myChatBubble!;
        Assert.True(bubble.ActiveSelf);
        Assert.Equal("Well played", bubble.FindInSubtree("ChatBubbleText")!.GetComponent<Text>()!.Content);
        Assert.False(bubble.FindInSubtree("ChatBubbleImage")!.ActiveSelf);

        // Opened again, the window is not built twice.
        host.Tap("ChatButton");
        Assert.Equal(StaticStrings.chatMessages.Length, host.Get("Grid").ChildCount);
        host.Tap(host.Get("Emoji").GetChild(3));
        Assert.True(bubble.FindInSubtree("ChatBubbleImage")!.ActiveSelf);
        Assert.Equal("emoji/3", bubble.FindInSubtree("ChatBubbleImage")!.GetComponent<Image>()!.Sprite!.Name);
        Assert.False(bubble.FindInSubtree("ChatBubbleText")!.ActiveSelf);

        host.StepSeconds(3.2f);
        Assert.False(bubble.ActiveSelf);
    }
}
