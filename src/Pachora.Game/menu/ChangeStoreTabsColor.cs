using Pachora.Engine;

namespace Pachora.Game.Menu;

/// <summary>The shop's tab strip: the chosen tab in its own colour, the others in the dark blue of the strip.</summary>
public sealed class ChangeStoreTabsColor : Component
{
    public Image[] tabs = [];

    /// <summary>What each tab shows while it is chosen.</summary>
    public Node?[] pages = [];

    public Color normalColor;
    public Color otherColor = new(0, 51, 120, 255);

    public int Selected { get; private set; }

    protected override void Awake()
    {
        if (tabs.Length > 0) normalColor = tabs[0].Color;
    }

    public void SetSelectectedTab(int index)
    {
        Selected = index;
        for (var i = 0; i < tabs.Length; i++) tabs[i].Color = i == index ? normalColor : otherColor;
        for (var i = 0; i < pages.Length; i++) pages[i]?.SetActive(i == index);
    }
}
