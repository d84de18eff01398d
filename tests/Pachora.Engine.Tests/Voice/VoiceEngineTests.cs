/*
 * Checks the voice engine from microphone to output with the network, the device and the clock
 * replaced. A Rig wires an engine to a fake transport and a recording output, and logs the
 * engine's callbacks as text. Tests queue incoming events on the transport, move the Rig's time
 * forward and call Update, then look at what was sent, called back or heard. Nothing runs between
 * updates, so the order of queuing, moving time and updating decides each result.
 */
using Pachora.Engine.Voice;

namespace Pachora.Engine.Tests.Voice;

public class VoiceEngineTests
{
    /// <summary>A transport the test plays the relay for: what the engine sent, and what arrives next.</summary>
    private sealed class FakeTransport : IVoiceTransport
    {
        /// <summary>
        /// Filled by the test and emptied in order by the engine through TryReceive, so events
        /// queued before an Update keep their sequence.
        /// </summary>
        public Queue<VoiceEvent> Arriving { get; } = new();

        public List<(uint Sequence, byte[] Payload)> Sent { get; } = [];

        public string? Opened { get; private set; }

        public int Closes { get; private set; }

        public void Open(string channel) => Opened = channel;

        public void Close() => Closes++;

        /// <summary>
        /// A span cannot be kept in a list, and its memory may be reused after the call, so the
        /// payload is copied.
        /// </summary>
        public void Send(uint sequence, ReadOnlySpan<byte> payload) => Sent.Add((sequence, payload.ToArray()));

        /// <summary>
        /// Does not block: an empty queue gives false, which tells the engine there is nothing more
        /// for now.
        /// </summary>
        public bool TryReceive(out VoiceEvent received) => Arriving.TryDequeue(out received);

        public void Dispose()
        {
        }
    }

    /// <summary>A microphone that never runs dry, as ALSA's null device.</summary>
    private sealed class EndlessInput : IVoiceInput
    {
        public long Given { get; private set; }

        public bool Start() => true;

        public void Stop()
        {
        }

        /// <summary>
        /// Fills the whole request however little time has passed. Reading until this device is
        /// empty would never end, so the limit has to come from the engine's clock.
        /// </summary>
        public int Read(Span<short> into)
        {
            into.Fill(100);
            Given += into.Length;
            return into.Length;
        }

        public void Dispose()
        {
        }
    }

    private sealed class Rig
    {
        /// <summary>
        /// The one clock of a rig. The output and engine read it through lambdas at each call, so
        /// raising it moves time for both.
        /// </summary>
        public double Now;
        public FakeTransport Transport { get; } = new();
        public RecordingVoiceOutput Output { get; }
        public VoiceEngine Engine { get; }
        public List<string> Calls { get; } = [];

        public Rig(IVoiceInput? input)
        {
            Output = new RecordingVoiceOutput(() => Now);
            Engine = new VoiceEngine(input, Output, Transport, () => Now);
            // The handlers are attached before any join, so the log holds the callbacks from the
            // very first event on.
            Engine.JoinedChannel += (uid, channel) => Calls.Add($"joined {uid} {channel}");
            Engine.LeftChannel += _ => Calls.Add("left");
            Engine.UserJoined += uid => Calls.Add($"user joined {uid}");
            Engine.UserOffline += uid => Calls.Add($"user offline {uid}");
            Engine.Error += (code, _) => Calls.Add($"error {code}");
        }

        /// <summary>
        /// Moves time in 16 ms turns, which do not line up with the voice frames. A part turn is
        /// rounded up: 0.2 s takes 13 turns, or 0.208 s. The small tolerance keeps rounding errors
        /// from adding a turn.
        /// </summary>
        public void Run(double seconds)
        {
            for (var t = 0.0; t < seconds - 1e-9; t += 0.016)
            {
                Now += 0.016;
                Engine.Update();
            }
        }

        /// <summary>
        /// Plays both sides of a join: the engine asks, the transport answers with own id 5 and the
        /// members already there, and the Update delivers the answer. Only after that is the engine
        /// joined.
        /// </summary>
        public void Join(params int[] others)
        {
            Engine.JoinChannel("room-1");
            Transport.Arriving.Enqueue(new VoiceEvent(VoiceEventKind.Joined, 5, Members: others));
            Engine.Update();
        }
    }

    [Fact]
    public void A_microphone_that_never_runs_dry_sends_no_more_frames_than_the_time_passed()
    {
        var mic = new EndlessInput();
        var rig = new Rig(mic);
        rig.Join(2);
        rig.Run(1.0);
        // 50 frames a second and the few frames of slack, however much the device hands out.
        Assert.InRange(rig.Transport.Sent.Count, 45, 56);
        // Sequence numbers must start at 0 and have no gaps.
        Assert.Equal(Enumerable.Range(0, rig.Transport.Sent.Count).Select(i => (uint)i), rig.Transport.Sent.Select(s => s.Sequence));
    }

    [Fact]
    public void Local_audio_off_sends_nothing_and_on_again_sends_from_then()
    {
        // The variable is declared first because the microphone's lambda captures it before the
        // Rig exists; the lambda must not be called until the assignment is done.
        Rig rig = null!;
        rig = new Rig(new ToneVoiceInput(() => rig.Now, 440));
        rig.Join(2);
        rig.Run(0.2);
        var sent = rig.Transport.Sent.Count;
        Assert.InRange(sent, 8, 11);
        rig.Engine.EnableLocalAudio(false);
        // Half a second would be about 25 frames, far more than the final range allows if they
        // were sent late.
        rig.Run(0.5);
        Assert.Equal(sent, rig.Transport.Sent.Count);
        rig.Engine.EnableLocalAudio(true);
        rig.Run(0.2);
        // Only the time since: what was said while muted is not sent late.
        Assert.InRange(rig.Transport.Sent.Count - sent, 8, 11);
    }

    [Fact]
    public void The_channels_events_raise_the_callbacks_in_order_and_a_refused_join_is_an_error()
    {
        var rig = new Rig(null);
        rig.Join(2);
        rig.Transport.Arriving.Enqueue(new VoiceEvent(VoiceEventKind.MemberJoined, 3));
        rig.Transport.Arriving.Enqueue(new VoiceEvent(VoiceEventKind.MemberLeft, 2));
        rig.Engine.Update();
        // Member 2 came with the join, 3 arrived and 2 left, so one remains. Events queued
        // together are handled in one Update.
        Assert.Equal([3], rig.Engine.Members);
        rig.Transport.Arriving.Enqueue(new VoiceEvent(VoiceEventKind.Closed));
        rig.Engine.Update();
        Assert.False(rig.Engine.IsJoined);
        // Member 2, already present at the join, gets no "user joined" line; only later arrivals
        // do.
        Assert.Equal(["joined 5 room-1", "user joined 3", "user offline 2", "left"], rig.Calls);

        var refused = new Rig(null);
        refused.Engine.JoinChannel("room-1");
        refused.Transport.Arriving.Enqueue(new VoiceEvent(VoiceEventKind.Refused, Code: 4, Reason: "not seated"));
        refused.Transport.Arriving.Enqueue(new VoiceEvent(VoiceEventKind.Closed));
        refused.Engine.Update();
        Assert.False(refused.Engine.IsJoined);
        // A refused join must also clear the channel name that was asked for, not just leave the
        // joined flag false.
        Assert.Null(refused.Engine.Channel);
        // The refusal, then the connection's end before any join: both are errors, neither a join or a leave.
        Assert.Equal(["error 4", "error 0"], refused.Calls);
    }

    [Fact]
    public void Two_speakers_are_mixed_and_muting_all_remote_streams_plays_silence()
    {
        var rig = new Rig(null);
        rig.Join(2, 3);
        // Each speaker needs an own encoder, since Opus carries state from one frame to the next
        // and mixed streams would spoil it.
        using var encoder2 = new OpusVoiceEncoder();
        using var encoder3 = new OpusVoiceEncoder();
        var clock = 0.0;
        var tone2 = new ToneVoiceInput(() => clock, 440);
        var tone3 = new ToneVoiceInput(() => clock, 1000);
        tone2.Start();
        tone3.Start();
        var frame = new short[VoiceFormat.FrameSamples];
        var packet = new byte[1275];
        // Sends one frame from each speaker under the same sequence number, so streams must be
        // told apart by user id. The clock moves once for both tones. The frame and packet buffers
        // are shared, so each packet is copied before the next encode overwrites it.
        void Speak(uint seq)
        {
            clock += VoiceFormat.FrameSeconds;
            tone2.Read(frame);
            rig.Transport.Arriving.Enqueue(new VoiceEvent(VoiceEventKind.Audio, 2, seq, packet.AsSpan(0, encoder2.Encode(frame, packet)).ToArray()));
            tone3.Read(frame);
            rig.Transport.Arriving.Enqueue(new VoiceEvent(VoiceEventKind.Audio, 3, seq, packet.AsSpan(0, encoder3.Encode(frame, packet)).ToArray()));
        }
        short[] Last(double seconds) => rig.Output.HeardSince(rig.Now - seconds);
        for (uint s = 0; s < 40; s++)
        {
            Speak(s);
            rig.Now += VoiceFormat.FrameSeconds;
            rig.Engine.Update();
        }
        // Only the last 0.3 s is measured, which leaves out the start, when the buffers fill and
        // the encoders ramp in.
        var both = Last(0.3);
        Assert.True(Goertzel(both, 440) > 1e6 && Goertzel(both, 1000) > 1e6, "both speakers are heard");

        rig.Engine.MuteAllRemoteAudioStreams(true);
        // The numbers go on from 40, as a restart at 0 would look like frames whose turn has
        // passed.
        for (uint s = 40; s < 60; s++)
        {
            Speak(s);
            rig.Now += VoiceFormat.FrameSeconds;
            rig.Engine.Update();
        }
        // Of the 20 muted turns only the last 0.2 s, about 10 frames, is checked, so sound written
        // before the mute has time to play out.
        Assert.All(Last(0.2), x => Assert.Equal(0, x));
        // 60 turns with two speakers: frames that arrive while muted are still counted as
        // received.
        Assert.Equal(120, rig.Engine.FramesReceived);
    }

    /// <summary>
    /// Goertzel's algorithm, scaled so that a sine of amplitude A at f gives about A squared. The
    /// 1e6 limit for the mix therefore asks for an amplitude of about 1000 from each speaker.
    /// </summary>
    private static double Goertzel(ReadOnlySpan<short> x, double f)
    {
        var k = 2 * Math.Cos(2 * Math.PI * f / VoiceFormat.SampleRate);
        double s1 = 0, s2 = 0;
        foreach (var v in x)
        {
            var s0 = v + k * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return (s1 * s1 + s2 * s2 - k * s1 * s2) / ((double)x.Length * x.Length / 4);
    }

    [Fact]
    public void After_a_stall_the_missed_turns_are_not_played_as_a_burst_so_the_sound_stays_on_time()
    {
        var rig = new Rig(null);
        rig.Join(2);
        using var encoder = new OpusVoiceEncoder();
        var frame = new short[VoiceFormat.FrameSamples];
        var packet = new byte[1275];
        uint seq = 0;
        // The frame is left at zeros, since this test counts frames and times and does not listen
        // to the sound. The captured counter keeps the sequence unbroken across the stall.
        void Arrive() => rig.Transport.Arriving.Enqueue(new VoiceEvent(VoiceEventKind.Audio, 2, seq++, packet.AsSpan(0, encoder.Encode(frame, packet)).ToArray()));
        // Half a second of steady turns brings playback into its normal rhythm before the stall.
        for (var i = 0; i < 25; i++)
        {
            Arrive();
            rig.Now += VoiceFormat.FrameSeconds;
            rig.Engine.Update();
        }
        // 150 ms without a frame of the loop; the speaker's frames of that time arrive together.
        for (var i = 0; i < 8; i++) Arrive();
        rig.Now += 0.15;
        // Taken just before the late Update, so the difference is what that single call writes.
        // Catching up in full would write about 7 frames for the 0.15 s.
        var written = rig.Output.Frames.Count;
        rig.Engine.Update();
        Assert.InRange(rig.Output.Frames.Count - written, 1, 2);
        // What is written now is heard now, not after a queue of the stall's length.
        Assert.InRange(rig.Output.Frames[^1].HeardAt - rig.Now, 0, 2 * VoiceFormat.FrameSeconds + 1e-9);
    }
}
