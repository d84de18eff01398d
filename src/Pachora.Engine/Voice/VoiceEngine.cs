namespace Pachora.Engine.Voice;

/// <summary>
/// The voice engine of one device: joins a channel by name over its transport, captures the microphone in 20 ms
/// frames, encodes them with Opus and sends them while local audio is on; takes the others' frames into one jitter
/// buffer each, and every 20 ms decodes one frame of each, mixes them and plays the mix, unless every remote stream
/// is muted. <see cref="Update"/> runs it, once a frame on the frame loop; the callbacks are raised from there.
/// </summary>
public sealed class VoiceEngine : IDisposable
{
    public const string Version = "1.0.0";

    private readonly IVoiceInput? input;
    private readonly IVoiceOutput output;
    private readonly IVoiceTransport transport;
    private readonly Func<double> clock;
    private readonly Dictionary<int, Speaker> speakers = [];
    private readonly short[] captured = new short[VoiceFormat.FrameSamples];
    private readonly short[] scratch = new short[VoiceFormat.SampleRate];
    private readonly short[] decoded = new short[VoiceFormat.FrameSamples];
    private readonly int[] mix = new int[VoiceFormat.FrameSamples];
    private readonly short[] mixed = new short[VoiceFormat.FrameSamples];
    private readonly byte[] packet = new byte[1275];
    private OpusVoiceEncoder? encoder;
    private int capturedCount;
    private long capturedTotal;
    private double captureFrom;
    private uint sequence;
    private bool capturing;
    private double joinedAt;
    private double nextPlayout;
    private long framesSent, framesReceived, bytesSent, bytesReceived;

    public VoiceEngine(IVoiceInput? input, IVoiceOutput output, IVoiceTransport transport, Func<double> clock)
    {
        this.input = input;
        this.output = output ?? throw new ArgumentNullException(nameof(output));
        this.transport = transport ?? throw new ArgumentNullException(nameof(transport));
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    public event Action<int, string>? JoinedChannel;

    public event Action<VoiceStats>? LeftChannel;

    public event Action<int>? UserJoined;

    public event Action<int>? UserOffline;

    public event Action<int, string>? Error;

    /// <summary>The channel asked for or joined; null when in none.</summary>
    public string? Channel { get; private set; }

    public bool IsJoined { get; private set; }

    /// <summary>Our own id in the channel, 0 before it is joined.</summary>
    public int Uid { get; private set; }

    public bool LocalAudioEnabled { get; private set; } = true;

    public bool RemoteAudioMuted { get; private set; }

    public IReadOnlyCollection<int> Members => speakers.Keys;

    public long FramesSent => framesSent;

    public long FramesReceived => framesReceived;

    /// <summary>Whether a microphone is open now.</summary>
    public bool IsCapturing => capturing;

    public void JoinChannel(string channel)
    {
        ArgumentException.ThrowIfNullOrEmpty(channel);
        if (Channel != null) LeaveChannel();
        Channel = channel;
        transport.Open(channel);
    }

    public void LeaveChannel()
    {
        if (Channel == null) return;
        transport.Close();
        var wasJoined = IsJoined;
        var stats = Stats();
        Ended();
        if (wasJoined) LeftChannel?.Invoke(stats);
    }

    /// <summary>Turns the microphone's frames on or off; while off nothing is sent.</summary>
    public void EnableLocalAudio(bool enabled) => LocalAudioEnabled = enabled;

    /// <summary>Stops (or starts again) playing every other member; their frames still arrive and are dropped.</summary>
    public void MuteAllRemoteAudioStreams(bool muted) => RemoteAudioMuted = muted;

    public VoiceStats Stats() => new(IsJoined ? clock() - joinedAt : 0, framesSent, framesReceived, bytesSent, bytesReceived);

    public void Update()
    {
        while (transport.TryReceive(out var e)) Take(e);
        if (!IsJoined) return;
        Capture();
        Playout();
    }

    private void Take(VoiceEvent e)
    {
        switch (e.Kind)
        {
            case VoiceEventKind.Joined when Channel != null:
                IsJoined = true;
                Uid = e.Actor;
                joinedAt = clock();
                nextPlayout = joinedAt;
                framesSent = framesReceived = bytesSent = bytesReceived = 0;
                foreach (var m in e.Members ?? []) speakers.TryAdd(m, new Speaker());
                encoder ??= new OpusVoiceEncoder();
                capturing = input?.Start() == true;
                captureFrom = joinedAt;
                capturedTotal = 0;
                JoinedChannel?.Invoke(Uid, Channel);
                break;
            case VoiceEventKind.MemberJoined when IsJoined:
                if (speakers.TryAdd(e.Actor, new Speaker())) UserJoined?.Invoke(e.Actor);
                break;
            case VoiceEventKind.MemberLeft when IsJoined:
                if (speakers.Remove(e.Actor, out var gone))
                {
                    gone.Dispose();
                    UserOffline?.Invoke(e.Actor);
                }
                break;
            case VoiceEventKind.Audio when IsJoined && e.Payload != null:
                framesReceived++;
                bytesReceived += e.Payload.Length;
                if (!speakers.TryGetValue(e.Actor, out var speaker))
                {
                    speaker = new Speaker();
                    speakers[e.Actor] = speaker;
                }
                speaker.Buffer.Push(e.Sequence, e.Payload);
                break;
            case VoiceEventKind.Refused:
                Error?.Invoke(e.Code, e.Reason ?? "refused");
                break;
            case VoiceEventKind.Closed when Channel != null:
                // A connection that ends before the channel took it is a failure to say, not a silence.
                if (!IsJoined) Error?.Invoke(0, "the voice relay could not be reached or closed the connection");
                var wasJoined = IsJoined;
                var stats = Stats();
                Ended();
                if (wasJoined) LeftChannel?.Invoke(stats);
                break;
        }
    }

    private void Ended()
    {
        if (capturing) input?.Stop();
        capturing = false;
        capturedCount = 0;
        IsJoined = false;
        Channel = null;
        Uid = 0;
        foreach (var s in speakers.Values) s.Dispose();
        speakers.Clear();
    }

    private void Capture()
    {
        if (!capturing || input == null) return;
        // Never more than the time passed says (and a few frames of slack): a device that hands out samples without
        // end (a null device) must not hold the frame loop or flood the channel.
        var due = (long)Math.Round((clock() - captureFrom) * VoiceFormat.SampleRate) + 5 * VoiceFormat.FrameSamples - capturedTotal;
        var n = input.Read(scratch.AsSpan(0, (int)Math.Clamp(due, 0, scratch.Length)));
        capturedTotal += n;
        var from = 0;
        while (from < n)
        {
            var take = Math.Min(n - from, VoiceFormat.FrameSamples - capturedCount);
            scratch.AsSpan(from, take).CopyTo(captured.AsSpan(capturedCount));
            capturedCount += take;
            from += take;
            if (capturedCount < VoiceFormat.FrameSamples) continue;
            capturedCount = 0;
            // A muted microphone is still drained, so unmuting sends what is said then, not what was said before.
            if (!LocalAudioEnabled) continue;
            var bytes = encoder!.Encode(captured, packet);
            transport.Send(sequence++, packet.AsSpan(0, bytes));
            framesSent++;
            bytesSent += bytes;
        }
    }

    private void Playout()
    {
        var now = clock();
        // After a stall (a slow frame, a paused loop) the missed turns are not played as a burst, which would queue
        // that much sound in the device for good: their frames are decoded (the decoders stay in step) and dropped.
        var missed = (int)Math.Floor((now - nextPlayout) / VoiceFormat.FrameSeconds) - 1;
        for (var i = 0; i < missed && i < 50; i++)
            foreach (var s in speakers.Values)
                if (s.Buffer.Pop() is { } skipped) s.Decoder.Decode(skipped, decoded);
        if (missed > 0) nextPlayout += missed * VoiceFormat.FrameSeconds;
        if (now - nextPlayout > VoiceFormat.FrameSeconds * 2) nextPlayout = now;
        while (nextPlayout <= now)
        {
            nextPlayout += VoiceFormat.FrameSeconds;
            Array.Clear(mix);
            var any = false;
            foreach (var s in speakers.Values)
            {
                var frame = s.Buffer.Pop();
                if (frame == null) continue;
                var n = s.Decoder.Decode(frame, decoded);
                if (RemoteAudioMuted) continue;
                for (var i = 0; i < n; i++) mix[i] += decoded[i];
                any = true;
            }
            if (any)
                for (var i = 0; i < mix.Length; i++) mixed[i] = (short)Math.Clamp(mix[i], short.MinValue, short.MaxValue);
            else
                Array.Clear(mixed);
            output.Write(mixed);
        }
    }

    public void Dispose()
    {
        LeaveChannel();
        transport.Dispose();
        encoder?.Dispose();
        input?.Dispose();
    }

    private sealed class Speaker : IDisposable
    {
        public VoiceJitterBuffer Buffer { get; } = new();

        public OpusVoiceDecoder Decoder { get; } = new();

        public void Dispose() => Decoder.Dispose();
    }
}
