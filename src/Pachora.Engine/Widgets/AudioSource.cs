/*
 * Hands playback to the world's IAudioOutput, passing itself along so that the output tracks what
 * each source plays. Volume and Mute combine into EffectiveVolume, which is sent on when either is
 * set and again with each start. Starting needs an active, enabled component, and disabling stops
 * playback. With no output, calls do nothing and IsPlaying is false.
 */
namespace Pachora.Engine;

/// <summary>Plays a clip through the world's audio output; silent where the world has none.</summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;
    private bool mute;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public bool PlayOnEnable { get; set; }

    public float Volume
    {
        get => volume;
        set
        {
            // NaN becomes 0 because Math.Clamp would let it through; 1.5 becomes 1.
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            Output?.SetVolume(this, EffectiveVolume);
        }
    }

    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            Output?.SetVolume(this, EffectiveVolume);
        }
    }

    public bool IsPlaying => Output?.IsPlaying(this) ?? false;

    private float EffectiveVolume => mute ? 0f : volume;

    private IAudioOutput? output;
    private int outputVersion = -1;

    // Looked up again only when the world's services changed: sources play on every hop.
    private IAudioOutput? Output
    {
        get
        {
            var services = World.Services;
            if (outputVersion != services.Version)
            {
                output = services.TryGet<IAudioOutput>();
                // Remembered after a null result too, so a world without audio is not searched
                // again until its version changes.
                outputVersion = services.Version;
            }
            return output;
        }
    }

    public void Play()
    {
        if (Clip == null || !IsActiveAndEnabled) return;
        Output?.Play(this, Clip, EffectiveVolume, Loop, oneShot: false);
    }

    /// <summary>Plays a clip over whatever this source is playing.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsActiveAndEnabled) return;
        // Multiplies the source's own volume: 0.5 with a scale of 0.5 plays at 0.25.
        Output?.Play(this, clip, EffectiveVolume * Math.Clamp(volumeScale, 0f, 1f), loop: false, oneShot: true);
    }

    public void Stop() => Output?.Stop(this);

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable() => Stop();
}
