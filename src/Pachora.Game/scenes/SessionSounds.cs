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

    public static AudioClip TimerWarning() => Warning.Value;

    public static AudioClip MyTurn() => Mine.Value;

    public static AudioClip OpponentTurn() => Theirs.Value;

    public static AudioClip Win() => Won.Value;

    public static AudioClip PlayerLeft() => Left.Value;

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
