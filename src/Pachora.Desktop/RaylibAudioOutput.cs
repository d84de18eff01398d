/*
 * Plays engine audio sources as raylib sound aliases. Play turns a clip into a cached sound, then
 * starts an alias of it, held in the source's set as either its one main voice or one of several
 * overlapping shots. SetVolume and Stop act on that whole set, while Update has to run regularly
 * to restart loops and free voices that have ended. Dispose releases the aliases first, then the
 * sounds, then the device.
 */
using Pachora.Engine;
using Raylib_cs;

namespace Pachora.Desktop;

/// <summary>
/// Audio sources played through raylib. Each clip becomes one sound, made on first play; every play gets its own
/// alias of it, so one-shots overlap. Looping sounds are started again by the frame loop when they end. Without a
/// sound device every call does nothing.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>
    /// Keyed by reference, so a clip is converted once per instance; its sound stays loaded until
    /// Dispose.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voices> voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> finished = [];
    /// <summary>
    /// The constructing thread, which CheckThread compares against, so this object must be created
    /// on the frame loop's thread.
    /// </summary>
    private readonly int thread = Environment.CurrentManagedThreadId;
    private bool disposed;

    public RaylibAudioOutput(DebugLog log)
    {
        AlsaMessages.Silence();
        Raylib.InitAudioDevice();
        IsReady = Raylib.IsAudioDeviceReady();
        log.Info(IsReady ? "Audio device ready." : "No audio device; the game runs silently.");
    }

    public bool IsReady { get; }

    /// <summary>Sounds that are playing (or looping) now.</summary>
    public int VoiceCount => voices.Values.Sum(v => (v.Main != null ? 1 : 0) + v.Shots.Count);

    /// <summary>
    /// A main play replaces the source's previous main voice and sets its base volume; a one-shot
    /// leaves both alone and is added beside them.
    /// </summary>
    public void Play(AudioSource source, AudioClip clip, float volume, bool loop, bool oneShot)
    {
        if (!IsReady) return;
        CheckThread();
        if (!voices.TryGetValue(source, out var set))
        {
            set = new Voices();
            voices[source] = set;
        }
        if (!oneShot)
        {
            // Released before the clip is looked up, so playing an empty clip still silences the
            // old main voice.
            Release(set.Main);
            set.Main = null;
            set.Volume = volume;
        }
        var sound = SoundOf(clip);
        if (sound == null) return;
        var alias = Raylib.LoadSoundAlias(sound.Value);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        if (oneShot)
        {
            // A one-shot keeps its share of the source's volume when the source's volume changes.
            var share = set.Volume > 0f ? volume / set.Volume : 1f;
            // For example, a shot at 0.25 on a source at 0.5 gets share 0.5, and SetVolume(0.8)
            // then moves it to 0.4. A base volume of zero would divide by zero, so the share is 1
            // there.
            set.Shots.Add(new Voice(alias, loop: false, share));
        }
        else
        {
            set.Main = new Voice(alias, loop, 1f);
        }
    }

    public void Stop(AudioSource source)
    {
        // Removing the set also forgets its base volume: a one-shot played next measures its share
        // against the default of 1.
        if (!IsReady || !voices.Remove(source, out var set)) return;
        CheckThread();
        ReleaseAll(set);
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!IsReady || !voices.TryGetValue(source, out var set)) return false;
        // A loop counts as playing even in the gap between its end and the restart in Update.
        if (set.Main is { } main && (main.Loop || Raylib.IsSoundPlaying(main.Sound))) return true;
        foreach (var shot in set.Shots)
            if (Raylib.IsSoundPlaying(shot.Sound)) return true;
        return false;
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (!IsReady || !voices.TryGetValue(source, out var set)) return;
        CheckThread();
        set.Volume = volume;
        if (set.Main is { } main) Raylib.SetSoundVolume(main.Sound, volume);
        foreach (var shot in set.Shots) Raylib.SetSoundVolume(shot.Sound, Math.Clamp(volume * shot.Share, 0f, 1f));
    }

    /// <summary>Once a frame: restarts looping sounds that ended and lets finished ones go.</summary>
    public void Update()
    {
        if (!IsReady || voices.Count == 0) return;
        finished.Clear();
        foreach (var (source, set) in voices)
        {
            if (set.Main is { } main && !Raylib.IsSoundPlaying(main.Sound))
            {
                if (main.Loop) Raylib.PlaySound(main.Sound);
                else
                {
                    Release(main);
                    set.Main = null;
                }
            }
            // Runs backwards so that RemoveAt does not shift shots still to be checked.
            for (var i = set.Shots.Count - 1; i >= 0; i--)
            {
                if (Raylib.IsSoundPlaying(set.Shots[i].Sound)) continue;
                Release(set.Shots[i]);
                set.Shots.RemoveAt(i);
            }
            // A set left without voices is dropped, including one that Play created for an empty
            // clip.
            if (set.Main == null && set.Shots.Count == 0) finished.Add(source);
        }
        foreach (var source in finished) voices.Remove(source);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!IsReady) return;
        // Aliases share their sound's sample data, so they go before the sounds they were made
        // from.
        foreach (var set in voices.Values) ReleaseAll(set);
        voices.Clear();
        foreach (var sound in sounds.Values) Raylib.UnloadSound(sound);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private Sound? SoundOf(AudioClip clip)
    {
        // Returns null for a clip without samples, which is not cached and so is checked again on
        // each play.
        if (sounds.TryGetValue(clip, out var known)) return known;
        if (clip.Samples.Length == 0) return null;
        var samples = clip.Samples;
        // raylib frees the wave's buffer with its own allocator, so it must come from MemAlloc.
        var data = (short*)Raylib.MemAlloc((uint)(samples.Length * sizeof(short)));
        for (var i = 0; i < samples.Length; i++)
        {
            // NaN becomes silence and the rest is clamped, so the cast cannot overflow: 0.5 gives
            // 16384, and -1 gives -32767.
            var s = float.IsNaN(samples[i]) ? 0f : Math.Clamp(samples[i], -1f, 1f);
            data[i] = (short)MathF.Round(s * short.MaxValue);
        }
        var wave = new Wave
        {
            SampleCount = (uint)samples.Length,
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = 1,
            Data = data,
        };
        var sound = Raylib.LoadSoundFromWave(wave);
        // The sound holds its own copy of the samples by now, so the wave and its buffer can be
        // freed.
        Raylib.UnloadWave(wave);
        sounds[clip] = sound;
        return sound;
    }

    private static void ReleaseAll(Voices set)
    {
        Release(set.Main);
        set.Main = null;
        foreach (var shot in set.Shots) Release(shot);
        set.Shots.Clear();
    }

    private static void Release(Voice? voice)
    {
        if (voice == null) return;
        Raylib.StopSound(voice.Sound);
        Raylib.UnloadSoundAlias(voice.Sound);
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != thread)
            throw new InvalidOperationException("Sounds play from the frame loop's thread only; await back to it first.");
    }

    private sealed class Voices
    {
        public Voice? Main { get; set; }

        public List<Voice> Shots { get; } = [];

        /// <summary>
        /// Base volume of the source, against which one-shot shares are measured; 1 until a main
        /// play or SetVolume changes it.
        /// </summary>
        public float Volume { get; set; } = 1f;
    }

    private sealed class Voice(Sound sound, bool loop, float share)
    {
        public Sound Sound { get; } = sound;

        public bool Loop { get; } = loop;

        public float Share { get; } = share;
    }
}
