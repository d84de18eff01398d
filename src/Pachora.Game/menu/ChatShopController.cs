using Pachora.Engine;
using Pachora.Game.Core;

namespace Pachora.Game.Menu;

/// <summary>One message-pack card of the shop: its name, six sample bubbles, the price and the buy button.</summary>
public sealed class ChatShopController : ShopCard
{
    public Text? chatName;

    /// <summary>The sample bubbles; each shows one text of the pack in its first child.</summary>
    public Node[] bubbles = [];

    /// <summary>The server's prices, when it gave them.</summary>
    public int[] serverPrices = [];

    protected override string Kind => PackShop.Chat;

    public void fillData(int i)
    {
        Fill(i, serverPrices, StaticStrings.chatPrices, GameManager.Instance.myPlayerData.GetChats());
        if (chatName != null) chatName.Content = StaticStrings.chatNames[i];
        var texts = StaticStrings.chatMessagesExtended[i];
        for (var b = 0; b < bubbles.Length; b++)
        {
            var shown = b < texts.Length;
            bubbles[b].SetActive(shown);
            if (shown && bubbles[b].ChildCount > 0 && bubbles[b].GetChild(0).GetComponent<Text>() is { } text) text.Content = texts[b];
        }
    }

    public void buyChat() => Buy();
}
