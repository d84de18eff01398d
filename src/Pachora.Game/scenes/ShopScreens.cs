/*
 * Builds the shop's node tree once, hidden, and wires it up; buying and filling the grids is left
 * to the components it attaches. Build creates the opening button under the given parent and the
 * window from the world, then adds two tabs with one card grid each. ChatCard and EmojiCard are
 * handed over as templates, so a card is made when a component calls them with a parent. Both
 * start from Card and share Prices, which fills in the ShopCard fields that their click wiring
 * then reads.
 */
using System.Numerics;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Menu;
using static Pachora.Game.Scenes.UiKit;

namespace Pachora.Game.Scenes;

/// <summary>The menu's shop: message packs and emoji packs on two tabs, bought for coins from the wallet.</summary>
public static class ShopScreens
{
    // Node names, for tests and for finding things in the tree.
    public const string ShopButton = "ShopButton";
    public const string ShopWindowName = "ShopWindow";
    public const string CloseShop = "CloseShop";
    public const string ChatsTab = "ChatsTab";
    public const string EmojiTab = "EmojiTab";
    public const string ChatCards = "ChatCards";
    public const string EmojiCards = "EmojiCards";
    public const string ShopNotice = "ShopNotice";

    private static readonly Color PanelColor = Color.FromHex("#F5F7FA");
    private static readonly Color Muted = Color.FromHex("#607D8B");
    private static readonly Color Coin = Color.FromHex("#E65100");
    private static readonly Color BubbleColor = Color.FromHex("#E3F2FD");

    /// <summary>The button at <paramref name="position"/> under <paramref name="parent"/> and its hidden window; returns the window.</summary>
    public static Node Build(World world, Node parent, Vector2 position, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(world);
        var button = FriendlyButton(parent, ShopButton, position, size, "Shop", 18f, StartScene.Yellow, Color.FromHex("#F9A825"), Ink);
        var window = world.CreateNode(ShopWindowName);
        // Hidden from the start: its components begin (and ask the server) only when it is opened.
        window.SetActive(false);
        // Positions are offsets from the centre, with y growing downward: centred at (640, 360), a
        // 1280 by 720 window covers 0 to 1280 and 0 to 720, and the title at y -292 sits near the
        // panel's top.
        window.LocalPosition = new Vector2(640f, 360f);
        window.Size = new Vector2(1280f, 720f);
        var dim = window.AddComponent<Image>();
        dim.Color = Color.Black.WithAlpha((byte)150);
        // The dimmer spans the whole window and takes pointer hits, so that clicks beside the
        // panel don't reach the menu behind it.
        dim.RaycastTarget = true;
        var panel = Panel(window, "Panel", Vector2.Zero, new Vector2(1100f, 660f), PanelColor);
        Label(panel, "Title", new Vector2(0f, -292f), new Vector2(600f, 44f), "Shop", 32f, Ink, bold: true);
        // Closing hides the window without destroying it, so the next press of the shop button
        // shows the same nodes again.
        FriendlyButton(panel, CloseShop, new Vector2(500f, -292f), new Vector2(56f, 56f), "X", 22f, StartScene.Red, StartScene.RedDark)
            .OnClick.AddListener(() => window.SetActive(false));

        var strip = panel.AddChild("Tabs");
        strip.LocalPosition = new Vector2(0f, -238f);
        var tabs = strip.AddComponent<ChangeStoreTabsColor>();
        var chatTab = FriendlyButton(strip, ChatsTab, new Vector2(-110f, 0f), new Vector2(200f, 44f), "Chat packs", 18f, StartScene.Blue, StartScene.BlueDark);
        var emojiTab = FriendlyButton(strip, EmojiTab, new Vector2(110f, 0f), new Vector2(200f, 44f), "Emoji packs", 18f, StartScene.Blue, StartScene.BlueDark);
        // The order here must match tabs.pages and the indexes passed to SetSelectectedTab: 0 is
        // chats, 1 is emoji. The lookup needs FriendlyButton to create a child named "Face";
        // without one this throws while the menu is being built.
        tabs.tabs = [chatTab.Node.FindChild("Face")!.GetComponent<Image>()!, emojiTab.Node.FindChild("Face")!.GetComponent<Image>()!];
        tabs.normalColor = StartScene.Blue;

        var chatGrid = Grid(panel, ChatCards);
        var emojiGrid = Grid(panel, EmojiCards);
        tabs.pages = [chatGrid, emojiGrid];
        chatTab.OnClick.AddListener(() => tabs.SetSelectectedTab(0));
        emojiTab.OnClick.AddListener(() => tabs.SetSelectectedTab(1));

        var chats = window.AddComponent<AddChatBubbles>();
        chats.parent = chatGrid;
        // Assigns the method itself and doesn't call it, so no card exists yet at this point.
        chats.template = ChatCard;
        var emoji = window.AddComponent<AddEmojiBubbles>();
        emoji.parent = emojiGrid;
        emoji.template = EmojiCard;
        var notice = Label(panel, ShopNotice, new Vector2(0f, 0f), new Vector2(900f, 30f), "", 18f, Muted);

        // Added after both fillers, the tabs and the notice exist, because it is given references
        // to all four.
        var shop = window.AddComponent<ShopWindow>();
        shop.chats = chats;
        shop.emoji = emoji;
        shop.tabs = tabs;
        shop.notice = notice;
        window.AddComponent<MenuKeyboard>().Rows.Add([chatTab, emojiTab]);
        window.SetActive(false);
        button.OnClick.AddListener(() => window.SetActive(true));
        return window;
    }

    /// <summary>
    /// Three columns of 336 with two gaps of 16 make exactly the 1040 width, and two rows of 240
    /// with one gap make 496 of the 500 height. A third row would run past the grid's size.
    /// </summary>
    private static Node Grid(Node panel, string name)
    {
        var grid = panel.AddChild(name);
        grid.LocalPosition = new Vector2(0f, 50f);
        grid.Size = new Vector2(1040f, 500f);
        var layout = grid.AddComponent<GridLayout>();
        layout.Columns = 3;
        layout.CellSize = new Vector2(336f, 240f);
        layout.Spacing = 16f;
        layout.RowSpacing = 16f;
        return grid;
    }

    private static ChatShopController ChatCard(Node parent)
    {
        var card = Card(parent, "ChatPack");
        var shop = card.AddComponent<ChatShopController>();
        shop.chatName = Label(card, "Name", new Vector2(0f, -96f), new Vector2(300f, 30f), "", 22f, Ink, bold: true);
        var bubbles = new List<Node>();
        for (var b = 0; b < 6; b++)
        {
            // Fills two rows of three, left to right: b = 4 gives column 1 and row 1, so (0, 2).
            // Steps of 104 and 42 leave gaps of 6 and 10 between bubbles of 98 by 32.
            var at = new Vector2(-104f + 104f * (b % 3), -40f + 42f * (b / 3));
            var bubble = Box(card, "Bubble" + b.ToString(System.Globalization.CultureInfo.InvariantCulture), at, new Vector2(98f, 32f), BubbleColor, 14f).Node;
            var text = Label(bubble, "Text", Vector2.Zero, new Vector2(92f, 30f), "", 12f, Ink);
            text.Overflow = TextOverflow.Ellipsis;
            text.Node.SetAsFirstSibling();
            bubbles.Add(bubble);
        }
        shop.bubbles = [.. bubbles];
        // Must come before the listener is added, since Prices is what sets shop.button.
        Prices(card, shop);
        shop.button!.OnClick.AddListener(shop.buyChat);
        return shop;
    }

    private static EmojiShopController EmojiCard(Node parent)
    {
        var card = Card(parent, "EmojiPack");
        var shop = card.AddComponent<EmojiShopController>();
        shop.packName = Label(card, "Name", new Vector2(0f, -96f), new Vector2(300f, 30f), "", 22f, Ink, bold: true);
        var pictures = card.AddChild("Pictures");
        pictures.LocalPosition = new Vector2(0f, -26f);
        pictures.Size = new Vector2(300f, 96f);
        // Six pictures of 44 with five gaps of 6 take 294 of the 300 width, and two rows take 94
        // of the 96 height, so twelve pictures fit.
        var layout = pictures.AddComponent<GridLayout>();
        layout.Columns = 6;
        layout.CellSize = new Vector2(44f, 44f);
        layout.Spacing = 6f;
        layout.RowSpacing = 6f;
        shop.parent = pictures;
        // A factory for one picture: the caller chooses the parent node and the sprite. Its 44 by
        // 44 size equals the layout's cell, so change the two together.
        shop.emojiPrefab = (under, sprite) =>
        {
            var image = Box(under, "Emoji", Vector2.Zero, new Vector2(44f, 44f), Color.White);
            image.Sprite = sprite;
            image.RaycastTarget = false;
            return image;
        };
        Prices(card, shop);
        shop.button!.OnClick.AddListener(shop.buyEmoji);
        return shop;
    }

    /// <summary>
    /// The size repeats the CellSize set in Grid and has to stay equal to it. The shadow is 2
    /// larger and 3 lower than the back, so it shows 4 below, 1 at each side and nothing above.
    /// </summary>
    private static Node Card(Node parent, string name)
    {
        var card = parent.AddChild(name);
        card.Size = new Vector2(336f, 240f);
        Box(card, "Shadow", new Vector2(0f, 3f), card.Size + new Vector2(2f, 2f), Color.Black.WithAlpha((byte)30), 20f);
        Box(card, "Back", Vector2.Zero, card.Size, Color.White, 20f);
        return card;
    }

    /// <summary>
    /// Takes the base type so that both kinds of card get the same bottom row. From the card's
    /// centre, the coin ends at -106, the price runs from -96 to 24 and the button starts at 25, so
    /// a wider price label would overlap the button.
    /// </summary>
    private static void Prices(Node card, ShopCard shop)
    {
        Sprited(card, "Coin", new Vector2(-120f, 80f), new Vector2(28f, 28f), "coin", Color.White);
        shop.priceText = Label(card, "Price", new Vector2(-36f, 80f), new Vector2(120f, 30f), "", 20f, Coin, bold: true, HorizontalAlign.Left);
        var buy = FriendlyButton(card, "Buy", new Vector2(90f, 80f), new Vector2(130f, 46f), ShopCard.BuyText, 18f, StartScene.Green, StartScene.GreenDark);
        shop.button = buy;
        // Keeps the button's own text within the controller's reach, so the caption can change
        // from BuyText later; this relies on FriendlyButton naming that child "Label".
        shop.buttonText = buy.Node.FindChild("Label")!.GetComponent<Text>();
    }
}
