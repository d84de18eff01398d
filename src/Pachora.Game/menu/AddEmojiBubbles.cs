/*
 * Build swaps the old cards for new ones whose number follows packsCount, and Cards remembers them
 * so that Clear can destroy their nodes next time.
 */
using Pachora.Engine;
using Pachora.Game.Core;

namespace Pachora.Game.Menu;

/// <summary>Builds the shop's emoji-pack cards: one per pack after the free one.</summary>
public sealed class AddEmojiBubbles : Component
{
    public Func<Node, EmojiShopController>? template;
    public Node? parent;

    public List<EmojiShopController> Cards { get; } = [];

    public void Build(int[] serverPrices)
    {
        Clear();
        if (template == null || parent == null) return;
        var packs = StaticGameVariablesController.GetOrCreate(World).packsCount;
        // One card fewer than packsCount: 5 packs give indexes 0 to 3, and a count of 1 or 0 gives
        // none.
        for (var i = 0; i < packs - 1; i++)
        {
            var card = template(parent);
            card.Node.LocalScale = System.Numerics.Vector3.One;
            card.serverPrices = serverPrices;
            card.fillData(i);
            Cards.Add(card);
        }
        parent.GetComponent<LayoutGroup>()?.Rebuild();
    }

    public void Clear()
    {
        // A node already destroyed is skipped, but its entry still goes.
        foreach (var card in Cards)
            if (!card.Node.IsDestroyed) card.Node.Destroy();
        Cards.Clear();
    }
}
