using Pachora.Engine;

namespace Pachora.Game.Scenes;

/// <summary>The game session's sounds, made from short sine tones, so the game needs no sound files.</summary>
public static class SessionSounds
{
    private const int SampleRate = 22050;

    /// <summary>Ticks through the last five seconds of a turn.</summary>
    // Made once per process: every game scene shares the same clips, which nobody changes.
    private static readonly Lazy<AudioClip> Warning = new(() => Beeps("session/timer-warning", 880f, count: 10, every: 0.5f, length: 0.08f));
    private static readonly Lazy<AudioClip> Mine = new(() => Beeps("session/my-turn", 660f, count: 2, every: 0.12f, length: 0.09f));
    private static readonly Lazy<AudioClip> Theirs = new(() => Beeps("session/opponent-turn", 440f, count: 1, every: 0.1f, length: 0.08f));
    private static readonly Lazy<AudioClip> Won = new(() => Beeps("session/win", 784f, count: 4, every: 0.15f, length: 0.12f));
    private static readonly Lazy<AudioClip> Left = new(() => Beeps("session/player-left", 330f, count: 2, every: 0.2f, length: 0.15f));

    private static readonly Lazy<AudioClip> HopClip = new(() => Notes("board/hop", 0.3f, (0f, 0.06f, 523f, 600f)));
    private static readonly Lazy<AudioClip> HomeClip = new(() => Notes("board/home", 0.28f, (0f, 0.1f, 523f, 523f), (0.1f, 0.1f, 659f, 659f), (0.2f, 0.1f, 784f, 784f), (0.3f, 0.25f, 1047f, 1047f)));
    private static readonly Lazy<AudioClip> KilledClip = new(() => Notes("board/killed", 0.3f, (0f, 0.35f, 600f, 180f)));
    private static readonly Lazy<AudioClip> CaptureClip = new(() => Notes("board/capture", 0.28f, (0f, 0.08f, 784f, 784f), (0.09f, 0.08f, 988f, 988f), (0.18f, 0.16f, 1319f, 1319f)));
    private static readonly Lazy<AudioClip> JoinedClip = new(() => Notes("session/player-joined", 0.25f, (0f, 0.1f, 440f, 440f), (0.12f, 0.14f, 660f, 660f)));
    private static readonly Lazy<AudioClip> MusicClip = new(Music);

    /// <summary>One hop of a pawn: a short rising tick.</summary>
    public static AudioClip Hop() => HopClip.Value;

    /// <summary>A pawn reached the home square: a rising arpeggio.</summary>
    public static AudioClip InHome() => HomeClip.Value;

    /// <summary>A pawn was captured and walks back: a falling slide.</summary>
    public static AudioClip Killed() => KilledClip.Value;

    /// <summary>A capture by the pawn that moved: a short bright jingle.</summary>
    public static AudioClip Capture() => CaptureClip.Value;

    public static AudioClip PlayerJoined() => JoinedClip.Value;

    /// <summary>The background loop: eight bars of a calm pentatonic tune over a bass, seamless when repeated.</summary>
    public static AudioClip BackgroundMusic() => MusicClip.Value;

    public static AudioClip TimerWarning() => Warning.Value;

    public static AudioClip MyTurn() => Mine.Value;

    public static AudioClip OpponentTurn() => Theirs.Value;

    public static AudioClip Win() => Won.Value;

    public static AudioClip PlayerLeft() => Left.Value;

    // Notes as (start, length, from Hz, to Hz): a sine with a soft attack and decay, gliding when the two differ.
    private static AudioClip Notes(string name, float level, params (float Start, float Length, float From, float To)[] notes)
    {
        var end = notes.Max(n => n.Start + n.Length);
        var samples = new float[(int)(SampleRate * end) + 1];
        foreach (var (start, length, from, to) in notes) AddNote(samples, start, length, from, to, level);
        return new AudioClip(name, SampleRate, samples);
    }

    private static void AddNote(float[] samples, float start, float length, float from, float to, float level)
    {
        var first = (int)(SampleRate * start);
        var count = (int)(SampleRate * length);
        var phase = 0.0;
        for (var i = 0; i < count && first + i < samples.Length; i++)
        {
            var t = (float)i / count;
            var hz = from + (to - from) * t;
            phase += 2.0 * Math.PI * hz / SampleRate;
            var envelope = MathF.Min(1f, i / (SampleRate * 0.004f)) * MathF.Exp(-3f * t);
            samples[first + i] += level * envelope * (float)Math.Sin(phase);
        }
    }

    private static AudioClip Music()
    {
        const float beat = 0.375f;
        // Scale degrees of a major pentatonic on C; -1 is a rest.
        int[] tune = [0, 2, 4, 2, 3, 4, -1, 4, 2, 1, 0, 1, 2, -1, 0, -1, 4, 5, 4, 3, 2, 3, 4, -1, 2, 1, 0, 1, 0, -1, -1, -1];
        float[] scale = [523.25f, 587.33f, 659.25f, 783.99f, 880f, 1046.5f];
        float[] bass = [130.81f, 174.61f, 196f, 130.81f];
        var length = tune.Length * beat;
        var samples = new float[(int)(SampleRate * length)];
        for (var i = 0; i < tune.Length; i++)
            if (tune[i] >= 0) AddNote(samples, i * beat, beat * 0.95f, scale[tune[i]], scale[tune[i]], 0.16f);
        for (var bar = 0; bar < tune.Length / 4; bar++)
        {
            var hz = bass[bar % bass.Length];
            AddNote(samples, bar * 4 * beat, beat * 1.9f, hz, hz, 0.2f);
            AddNote(samples, (bar * 4 + 2) * beat, beat * 1.9f, hz * 1.5f, hz * 1.5f, 0.12f);
        }
        return new AudioClip("music/loop", SampleRate, samples);
    }

    /// <summary>An audio source with the clip on the node, whose volume follows the sound switch.</summary>
    public static AudioSource AddSource(Node node, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(node);
        var source = node.AddComponent<AudioSource>();
        source.Clip = clip;
        // A source added after the switch was applied gets its volume now.
        node.GetOrAddComponent<Menu.SoundController>().Apply();
        return source;
    }

    /// <summary>The background music: a node named "loopMusic" looping the tune from the moment it is shown.</summary>
    public static AudioSource AddMusic(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = parent.AddChild(Menu.SoundController.MusicNodeName);
        var music = AddSource(node, BackgroundMusic());
        music.Loop = true;
        music.PlayOnEnable = true;
        return music;
    }

    private static AudioClip Beeps(string name, float hz, int count, float every, float length)
    {
        var total = (int)(SampleRate * ((count - 1) * every + length));
        var samples = new float[total];
        var beep = (int)(SampleRate * length);
        for (var b = 0; b < count; b++)
        {
            var start = (int)(SampleRate * b * every);
            for (var i = 0; i < beep && start + i < total; i++)
            {
                // A short fade at both ends keeps the tone from clicking.
                var fade = MathF.Min(1f, MathF.Min(i, beep - i) / (SampleRate * 0.005f));
                samples[start + i] = 0.3f * fade * MathF.Sin(2f * MathF.PI * hz * i / SampleRate);
            }
        }
        return new AudioClip(name, SampleRate, samples);
    }
}
