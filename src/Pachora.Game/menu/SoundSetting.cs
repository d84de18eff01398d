using Pachora.Engine;

namespace Pachora.Game.Menu;

/// <summary>The mute switch: on means muted, and it writes "Sound" as 0 (muted) or 1.</summary>
public sealed class SoundSetting : Component
{
    public Toggle? toggle;

    protected override void OnEnable() => Refresh();

    /// <summary>Shows the stored switch on the toggle.</summary>
    public void Refresh() => toggle?.SetIsOnWithoutNotify(World.Preferences.GetInt(SoundController.SoundKey, 1) == 0);

    public void OnVaueChanged()
    {
        if (toggle == null) return;
        World.Preferences.SetInt(SoundController.SoundKey, toggle.IsOn ? 0 : 1);
    }
}
