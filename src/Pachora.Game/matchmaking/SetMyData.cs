using Pachora.Engine;
using Pachora.Game.Core;

namespace Pachora.Game.Matchmaking;

/// <summary>The header of the match-making screen: the player's own picture and name, and the back button.</summary>
public sealed class SetMyData : Component
{
    public Image? avatar;
    public Text? name;
    public Node? matchCanvas;

    /// <summary>The node carrying the match-making screen's controller.</summary>
    public Node? controlAvatars;

    public Node? backButton;

    /// <summary>Opens the screen for a new search with the player's own picture.</summary>
    public void MatchPlayer()
    {
        var gm = GameManager.Instance;
        if (gm.avatarMy != null && avatar != null) avatar.Sprite = gm.avatarMy;
        if (name != null) name.Content = gm.nameMy ?? "";
        if (controlAvatars?.GetComponent<ControlAvatars>() is { } places) places.reset();
        else matchCanvas?.SetActive(true);
    }

    public void setBackButton(bool active) => backButton?.SetActive(active);

    /// <summary>The menu's match-making screen opened for a search, with its back button; false when the menu has none.</summary>
    public static bool OpenSearch(GameManager gm)
    {
        if (gm.matchPlayerObject is not { IsDestroyed: false } header) return false;
        header.MatchPlayer();
        header.setBackButton(true);
        return true;
    }
}
