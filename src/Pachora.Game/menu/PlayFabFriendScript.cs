using Pachora.Engine;

namespace Pachora.Game.Menu;

/// <summary>One row of the friends window: whose it is and his online status.</summary>
public sealed class PlayFabFriendScript : Component
{
    public static readonly Color OnlineColor = Color.FromHex("#43A047");
    public static readonly Color OfflineColor = Color.FromHex("#E53935");

    public string playfabID = "";
    public Image? statusIndicator;
    public Text? statusIndicatorText;

    public void ShowStatus(int status)
    {
        if (statusIndicatorText != null) statusIndicatorText.Content = status == 0 ? "Offline" : "Online";
        if (statusIndicator != null) statusIndicator.Color = status == 0 ? OfflineColor : OnlineColor;
    }
}
