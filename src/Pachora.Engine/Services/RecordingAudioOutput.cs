namespace Pachora.Engine;

/// <summary>An audio output with no device: it remembers what was played, and for how long it plays, on unscaled time.</summary>
public sealed class RecordingAudioOutput(FrameClock clock) : IAudioOutput
{
    private readonly List<(AudioSource Source, string Clip, float Volume)> played = [];
    private readonly Dictionary<AudioSource, (double Until, bool Loop)> voices = [];

    /// <summary>Every play so far, in order.</summary>
    public IReadOnlyList<(AudioSource Source, string Clip, float Volume)> Played => played;

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop, bool oneShot)
    {
        played.Add((source, clip.Name, volume));
        if (!oneShot || !IsPlaying(source)) voices[source] = (clock.UnscaledTime + clip.Duration, loop);
    }

    public void Stop(AudioSource source) => voices.Remove(source);

    public bool IsPlaying(AudioSource source) =>
        voices.TryGetValue(source, out var v) && (v.Loop || clock.UnscaledTime < v.Until);

    public void SetVolume(AudioSource source, float volume) { }
}
