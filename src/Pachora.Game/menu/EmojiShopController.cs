using Pachora.Engine;
using Pachora.Game.Core;

namespace Pachora.Game.Menu;

/// <summary>One emoji-pack card of the shop: the pack's pictures (the pack after the free one), the price and the buy button.</summary>
public sealed class EmojiShopController : ShopCard
{
    public Node? parent;

    /// <summary>The card's title: the pack's number counting the free one as the first.</summary>
    public Text? packName;

    /// <summary>Makes one picture of the pack under the card's area.</summary>
    public Func<Node, Sprite?, Image>? emojiPrefab;

    public Sprite[] emojiSprites = [];
    public int emojiPerPack;
    public int packsCount;

    public int[] serverPrices = [];

    protected override string Kind => PackShop.Emoji;

    public void fillData(int i)
    {
        if (World.Find(StaticGameVariablesController.NodeName, includeInactive: true)?.GetComponent<StaticGameVariablesController>() is { } pictures)
        {
            emojiSprites = pictures.emoji;
            emojiPerPack = pictures.emojiPerPack;
            packsCount = pictures.packsCount;
        }
        Fill(i, serverPrices, StaticStrings.emojisPrices, GameManager.Instance.myPlayerData.GetEmoji());
        if (packName != null) packName.Content = "Emoji pack " + (i + 2).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (parent == null || emojiPrefab == null) return;
        for (var k = 0; k < emojiPerPack; k++)
        {
            var number = k + emojiPerPack * (i + 1);
            emojiPrefab(parent, number < emojiSprites.Length ? emojiSprites[number] : null);
        }
        parent.GetComponent<LayoutGroup>()?.Rebuild();
    }

    public void buyEmoji() => Buy();
}
