/*
 * Build replaces the whole set on each call: old card nodes go first, then one new card per entry
 * of StaticStrings.chatNames is made, filled and remembered in Cards for the next Clear.
 */
using Pachora.Engine;
using Pachora.Game.Core;

namespace Pachora.Game.Menu;

/// <summary>Builds the shop's message-pack cards, one per pack, from the card template.</summary>
public sealed class AddChatBubbles : Component
{
    public Func<Node, ChatShopController>? template;
    public Node? parent;

    public List<ChatShopController> Cards { get; } = [];

    public void Build(int[] serverPrices)
    {
        Clear();
        if (template == null || parent == null) return;
        for (var i = 0; i < StaticStrings.chatNames.Length; i++)
        {
            var card = template(parent);
            card.Node.LocalScale = System.Numerics.Vector3.One;
            card.serverPrices = serverPrices;
            // fillData reads serverPrices to fill the card, so the prices must be set before it.
            card.fillData(i);
            Cards.Add(card);
        }
        parent.GetComponent<LayoutGroup>()?.Rebuild();
    }

    public void Clear()
    {
        foreach (var card in Cards)
            if (!card.Node.IsDestroyed) card.Node.Destroy();
        Cards.Clear();
    }
}
