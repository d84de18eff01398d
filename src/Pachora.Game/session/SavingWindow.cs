using System.Globalization;
using Pachora.Engine;

namespace Pachora.Game.Session;

/// <summary>The save dialog of a pass-and-play game: it shows the moment the game would be saved under.</summary>
public sealed class SavingWindow : Component
{
    public Text? DisplayTimeText;

    protected override void OnEnable()
    {
        var now = World.WallClock.GetLocalNow().DateTime;
        if (DisplayTimeText != null)
            DisplayTimeText.Content = now.ToString("D", CultureInfo.CurrentCulture) + " " + now.ToString("t", CultureInfo.CurrentCulture);
    }
}
