namespace Pachora.Engine;

/// <summary>Where audio sources play: the sound device in the window, a recorder headless.</summary>
public interface IAudioOutput
{
    /// <summary>Plays the clip for the source; a second play of the same source replaces the first unless it is a one-shot.</summary>
    void Play(AudioSource source, AudioClip clip, float volume, bool loop, bool oneShot);

    void Stop(AudioSource source);

    bool IsPlaying(AudioSource source);

    void SetVolume(AudioSource source, float volume);
}
