using Pachora.Engine;
using Pachora.Game.Core;

namespace Pachora.Game.Menu;

/// <summary>
/// Keeps the volume of every audio source on its object in line with the "Sound" switch: the background music at
/// 0.15 and everything else at full volume while sound is on, silent while it is off. It listens for the switch
/// instead of reading it every frame: the same volumes from the same frame on, at no cost per frame. The settings
/// window's sound switch ("EnableSounds" 1) silences everything as well.
/// </summary>
public sealed class SoundController : Component
{
    public const string SoundKey = "Sound";
    public const string MusicNodeName = "loopMusic";
    public const float MusicVolume = 0.15f;

    private Preferences? preferences;

    protected override void OnEnable()
    {
        preferences = World.Preferences;
        preferences.Changed += OnChanged;
        Apply();
    }

    protected override void OnDisable()
    {
        if (preferences != null) preferences.Changed -= OnChanged;
    }

    private void OnChanged(string? key)
    {
        if (key is null or SoundKey or StaticStrings.SoundsKey) Apply();
    }

    /// <summary>Sets the volumes from the switch now.</summary>
    public void Apply()
    {
        var on = World.Preferences.GetInt(SoundKey, 1) != 0 && World.Preferences.GetInt(StaticStrings.SoundsKey, 0) == 0;
        var volume = !on ? 0f : Node.Name == MusicNodeName ? MusicVolume : 1f;
        foreach (var component in Node.Components)
            if (component is AudioSource source) source.Volume = volume;
    }
}
