using System.Numerics;
using Pachora.Engine;
using Pachora.Game.Core;

namespace Pachora.Game.Session;

/// <summary>Registers the small player menu with the game state; an offline game has no add-friend button and a shorter menu.</summary>
public sealed class CheckIfPlayerIsFriend : Component
{
    public const float OfflineHeight = 260f;

    public Node? menuObject;
    public Node? addFriendButton;

    protected override void Start()
    {
        var gm = GameManager.Instance;
        gm.smallMenu = menuObject;
        gm.friendButtonMenu = addFriendButton;
        if (!gm.offlineMode || menuObject == null) return;
        addFriendButton?.SetActive(false);
        menuObject.Size = new Vector2(menuObject.Size.X, OfflineHeight);
    }
}
