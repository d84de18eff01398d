using System.Numerics;
using System.Runtime.InteropServices;
using Pachora.Desktop;
using Pachora.Engine;

namespace Pachora.Desktop.Tests;

/// <summary>
/// The raylib audio output on ALSA's null device: real sounds and aliases, no speaker needed. Sound runs on wall
/// time, so these check what holds at the moment of each call rather than waiting for clips to end.
/// </summary>
public sealed partial class AudioOutputTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly RaylibAudioOutput output;
    private readonly AudioClip clip = new("tone", 44100, Tone(44100 * 2));

    static AudioOutputTests()
    {
        // ALSA reads this when the device first opens; the runtime's own environment copy never reaches native code.
        if (OperatingSystem.IsLinux()) _ = setenv("ALSA_CONFIG_PATH", NullSoundDevice.Write(Path.GetTempPath()), 1);
        // raylib logs with printf on this process's standard output, which the test runner reads its messages from.
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.None);
    }

    public AudioOutputTests()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux() && NullSoundDevice.AlsaAvailable, "No ALSA library for the null sound device.");
        output = new RaylibAudioOutput(host.World.Log);
        host.World.Services.Set<IAudioOutput>(output);
    }

    public void Dispose()
    {
        output?.Dispose();
        host.Dispose();
    }

    [Fact]
    public void Plays_replaces_overlaps_and_stops_by_source()
    {
        Assert.True(output.IsReady, "the null device did not open");
        host.Run(() =>
        {
            // The null device plays faster than real time, so only a looping voice is sure to be playing still.
            var source = Source("a");
            var other = Source("b");
            source.Clip = clip;
            source.Loop = true;
            source.Play();
            Assert.True(source.IsPlaying);
            Assert.False(other.IsPlaying);

            source.Play();
            Assert.Equal(1, output.VoiceCount);
            source.PlayOneShot(clip, 0.5f);
            source.PlayOneShot(clip);
            other.PlayOneShot(clip);
            Assert.Equal(4, output.VoiceCount);

            source.Stop();
            Assert.False(source.IsPlaying);
            Assert.Equal(1, output.VoiceCount);
            other.Stop();
            Assert.Equal(0, output.VoiceCount);
        });
    }

    [Fact]
    public void A_looping_source_counts_as_playing_until_stopped_and_disabling_stops_it()
    {
        Assert.True(output.IsReady, "the null device did not open");
        host.Run(() =>
        {
            var source = Source("loop");
            source.Clip = clip;
            source.Loop = true;
            source.Play();
            output.Update();
            Assert.True(source.IsPlaying);
            source.Node.SetActive(false);
            Assert.False(output.IsPlaying(source));
            Assert.Equal(0, output.VoiceCount);
        });
    }

    [Fact]
    public void Sounds_refuse_to_start_from_another_thread()
    {
        Assert.True(output.IsReady, "the null device did not open");
        var source = host.Run(() => Source("x"));
        // A thread of its own: a pool thread may be the very one that made the output.
        Exception? error = null;
        var other = new Thread(() => error = Record.Exception(() => output.Play(source, clip, 1f, loop: false, oneShot: false)));
        other.Start();
        other.Join();
        Assert.IsType<InvalidOperationException>(error);
        Assert.Equal(0, output.VoiceCount);
    }

    [Fact]
    public void An_empty_clip_plays_nothing()
    {
        Assert.True(output.IsReady, "the null device did not open");
        host.Run(() =>
        {
            var source = Source("e");
            source.Clip = new AudioClip("empty", 44100, []);
            source.Play();
            Assert.False(source.IsPlaying);
            Assert.Equal(0, output.VoiceCount);
        });
    }

    private AudioSource Source(string name)
    {
        var node = host.World.CreateNode(name);
        node.Size = new Vector2(10f, 10f);
        return node.AddComponent<AudioSource>();
    }

    private static float[] Tone(int count)
    {
        var s = new float[count];
        for (var i = 0; i < count; i++) s[i] = 0.2f * MathF.Sin(i * 0.05f);
        return s;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
