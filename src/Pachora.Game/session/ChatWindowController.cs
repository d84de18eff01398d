using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Platform;
using Pachora.Protocol;

namespace Pachora.Game.Session;

/// <summary>
/// The in-game chat window: a button per preset message and per emoji of the free pack (and of bought packs), built
/// the first time the window opens. Sending shows the message at once in the bubble of the seat that speaks.
/// </summary>
public sealed class ChatWindowController : Component
{
    public const string BubbleAnimation = "MessageBubbleAnimation";

    // The device's game state lives as long as the device, so it is looked up once.
    private GameManager? gameManager;

    private GameManager Gm => gameManager ??= GameManager.Instance;

    public Node? gridView;
    public Node? horizontalEmojiView;

    /// <summary>Makes a message button with its text under the area.</summary>
    public Func<Node, string, Button>? ChatMessageButtonPrefab;

    /// <summary>Makes an emoji button showing the picture under the area.</summary>
    public Func<Node, Sprite?, Button>? ChatEmojiButtonPrefab;

    public Node? ChatButton;
    public Node? chatWindow;
    public Node? myChatBubble;
    public Node? myChatBubbleText;
    public Node? myChatBubbleImage;
    public Sprite[] emojiSprites = [];
    public int emojiPerPack;
    public int packsCount;

    private bool built;

    protected override void OnEnable()
    {
        // Built once the scene has wired it, the first time the window is shown.
        if (built || gridView == null || ChatMessageButtonPrefab == null) return;
        built = true;
        Build();
    }

    private void Build()
    {
        var pictures = World.Find(StaticGameVariablesController.NodeName, includeInactive: true)?.GetComponent<StaticGameVariablesController>();
        if (pictures != null)
        {
            emojiSprites = pictures.emoji;
            emojiPerPack = pictures.emojiPerPack;
            packsCount = pictures.packsCount;
        }
        if (gridView != null && ChatMessageButtonPrefab != null)
            foreach (var text in StaticStrings.chatMessages) AddMessage(text);

        var emoji = Gm.myPlayerData.GetEmoji();
        if (horizontalEmojiView != null && ChatEmojiButtonPrefab != null)
            for (var p = 0; p < packsCount; p++)
            {
                if (p > 0 && !emoji.Contains($"'{p - 1}'", StringComparison.Ordinal)) continue;
                for (var k = 0; k < emojiPerPack; k++)
                {
                    var number = k + p * emojiPerPack;
                    var button = ChatEmojiButtonPrefab(horizontalEmojiView, number < emojiSprites.Length ? emojiSprites[number] : null);
                    button.Node.LocalScale = System.Numerics.Vector3.One;
                    button.OnClick.RemoveAllListeners();
                    button.OnClick.AddListener(() => SendMessageEventEmoji(number));
                }
            }

        var chats = Gm.myPlayerData.GetChats();
        for (var u = 0; u < StaticStrings.chatMessagesExtended.Length; u++)
        {
            if (!chats.Contains($"'{u}'", StringComparison.Ordinal)) continue;
            foreach (var text in StaticStrings.chatMessagesExtended[u]) AddMessage(text);
        }
        gridView?.GetComponent<LayoutGroup>()?.Rebuild();
        horizontalEmojiView?.GetComponent<LayoutGroup>()?.Rebuild();
    }

    private void AddMessage(string text)
    {
        if (gridView == null || ChatMessageButtonPrefab == null) return;
        var button = ChatMessageButtonPrefab(gridView, text);
        button.Node.LocalScale = System.Numerics.Vector3.One;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => SendMessageEvent(text));
    }

    public void SendMessageEvent(string message)
    {
        World.Log.Info("Button Clicked " + message);
        // Online the message goes to the room; a game on this device has nobody to tell.
        Tell(new SendChatMessage(message, LocalSeatId()));
        CloseWindow();
        var (bubble, bubbleText, bubbleImage) = SenderBubble();
        bubbleImage?.SetActive(false);
        if (bubbleText?.GetComponent<Text>() is { } text) text.Content = message;
        bubbleText?.SetActive(true);
        PlayBubble(bubble);
    }

    public void SendMessageEventEmoji(int index)
    {
        World.Log.Info("Button Clicked " + index);
        Tell(new SendChatEmojiMessage(index, LocalSeatId()));
        CloseWindow();
        var (bubble, bubbleText, bubbleImage) = SenderBubble();
        if (bubbleImage?.GetComponent<Image>() is { } image && index >= 0 && index < emojiSprites.Length) image.Sprite = emojiSprites[index];
        bubbleImage?.SetActive(true);
        bubbleText?.SetActive(false);
        PlayBubble(bubble);
    }

    /// <summary>
    /// The bubble of the seat that speaks: the local player's, except at a pass-and-play table, where the people take
    /// turns at the device and a message is said by whoever holds the turn.
    /// </summary>
    private (Node? Bubble, Node? Text, Node? Image) SenderBubble()
    {
        var gm = Gm;
        if (gm.isLocalMultiplayer && !gm.isPlayingWithComputer && gm.currentPlayer is { ChatBubble: { } bubble } seat)
            return (bubble, seat.ChatBubbleText, seat.ChatbubbleImage);
        return (myChatBubble, myChatBubbleText, myChatBubbleImage);
    }

    private void Tell(PeerEvent message)
    {
        if (Gm.isLocalMultiplayer) return;
        try
        {
            RoomServices.For(World).RaiseEvent(message is SendChatMessage ? EventCodes.SendChatMessage : EventCodes.SendChatEmojiMessage,
                PeerEvents.Encode(message), true, RaiseEventOptions.Default);
        }
        catch (ArgumentException e)
        {
            // A preset message the layout cannot carry (a ";" in it) is shown here only.
            World.Log.Warning("A chat message was not sent: " + e.Message);
        }
    }

    private string LocalSeatId() => RoomServices.For(World).LocalActorNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void CloseWindow()
    {
        chatWindow?.SetActive(false);
        if (ChatButton?.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.Content = GameGUIController.ChatClosedText;
    }

    internal static void PlayBubble(Node? bubble)
    {
        if (bubble == null) return;
        bubble.SetActive(true);
        if (bubble.GetComponent<Animator>() is { } animator && animator.Has(BubbleAnimation)) animator.Play(BubbleAnimation);
    }
}
