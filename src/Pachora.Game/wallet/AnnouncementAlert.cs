using System.Globalization;
using System.Text.Json;
using Pachora.Engine;
using Pachora.Game.Server;

namespace Pachora.Game.Wallet;

/// <summary>
/// The badge on the announcements button: how many announcements came since the list was last opened on this
/// device. Its button opens the list and hides the badge.
/// </summary>
public sealed class AnnouncementAlert : Component
{
    public const string SeenKey = "AnnouncementAlertIndex";

    public Node? badge;
    public Node? panel;
    public Text? count;

    /// <summary>The check under way, for whoever waits for it.</summary>
    public Task? Checking { get; private set; }

    protected override void OnEnable() => Checking = CheckAsync();

    /// <summary>The reply read as the list of announcements; null when it is no such list.</summary>
    public static AnnouncementDatabase[]? Read(string reply)
    {
        try
        {
            return JsonSerializer.Deserialize<AnnouncementDatabase[]>(reply, API.Json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private async Task CheckAsync()
    {
        var reply = await API.Instance.CommunicateWithAPI(API.Get_Announcement);
        if (IsDestroyed || Read(reply) is not { } all) return;
        var unseen = all.Length - World.Preferences.GetInt(SeenKey, 0);
        // Fewer than were seen (some removed): the badge stays as it is.
        if (unseen <= 0 || badge == null) return;
        badge.SetActive(true);
        if (count != null) count.Content = unseen.ToString(CultureInfo.InvariantCulture);
    }

    public void ButtonCLciked()
    {
        panel?.SetActive(true);
        badge?.SetActive(false);
    }
}
