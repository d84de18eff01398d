using Pachora.Engine;
using Pachora.Game.Core;

namespace Pachora.Game.Menu;

/// <summary>
/// The settings window: five switches kept in the preferences, each as 1 when switched off and 0 when on. A key
/// never written counts as on, and opening the window writes nothing.
/// </summary>
public sealed class SettingsWindowController : Component
{
    public Toggle? Sounds;
    public Toggle? Vibrations;
    public Toggle? Notifications;
    public Toggle? FriendsRequests;
    public Toggle? PrivateRoomRequests;

    /// <summary>Each switch with its key, in the order the window reads them.</summary>
    private IEnumerable<(Toggle? Toggle, string Key)> Switches =>
    [
        (Sounds, StaticStrings.SoundsKey),
        (Notifications, StaticStrings.NotificationsKey),
        (Vibrations, StaticStrings.VibrationsKey),
        (FriendsRequests, StaticStrings.FriendsRequestesKey),
        (PrivateRoomRequests, StaticStrings.PrivateRoomKey),
    ];

    protected override void Start()
    {
        foreach (var (toggle, key) in Switches)
        {
            if (toggle == null) continue;
            // On as laid out, off only when its key says so; before this window listens, so that nothing is written.
            // The toggle's own listeners (its look) stay.
            if (World.Preferences.GetInt(key, 0) == 1) toggle.IsOn = false;
            var k = key;
            toggle.OnValueChanged.AddListener(on =>
            {
                World.Preferences.SetInt(k, on ? 0 : 1);
                World.Preferences.Save();
                if (!on && k == StaticStrings.NotificationsKey) World.Log.Info("Clear notifications!");
            });
        }
    }
}
