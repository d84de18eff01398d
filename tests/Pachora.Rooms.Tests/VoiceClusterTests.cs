using System.Diagnostics;
using System.Net.WebSockets;
using Microsoft.Extensions.DependencyInjection;
using Orleans.TestingHost;
using Pachora.Engine.Voice;
using Pachora.Game.Platform;
using Pachora.Game.Tests;
using Pachora.Game.Voice;
using Pachora.Protocol;

namespace Pachora.Rooms.Tests;

/// <summary>
/// The voice channel of a paid room on two room nodes (silos in this process): each player's room and voice
/// connections reach a node of its own, its microphone a tone (440 Hz on the first node, 660 Hz on the second), its
/// speaker a recorder, and its voice engine the client's own, over the client's transport, in real time.
/// </summary>
public sealed class VoiceClusterTests
{
    private const double ToneA = 440, ToneB = 660;

    // Two nodes and two engines run in real time beside the whole suite: frames made up or cut while a busy machine
    // held the test's loop back moved the median to 670 Hz for a 660 Hz tone. The two tones stay far apart.
    private const double PitchTolerance = 15;
    private const string AppId = "pachora-test", Version = "1";

    /// <summary>A silo that also takes voice connections.</summary>
    public sealed class VoiceNodeSetup : ISiloConfigurator
    {
        public void Configure(ISiloBuilder silo) => silo.Services.AddSingleton<VoiceRelay>();
    }

    private sealed class Cluster : IAsyncDisposable
    {
        private readonly CancellationTokenSource[] _stopping = [new(), new()];
        private readonly List<PipeSocket>[] _pipes = [[], []];
        private readonly Stopwatch _clock = Stopwatch.StartNew();

        private Cluster(TestCluster cluster) => Orleans = cluster;

        public TestCluster Orleans { get; }

        public double Now => _clock.Elapsed.TotalSeconds;

        public static async Task<Cluster> StartAsync(int basePort)
        {
            var builder = new TestClusterBuilder(2);
            // This helper's own ports: silos and gateways.
            builder.Options.BaseSiloPort = basePort;
            builder.Options.BaseGatewayPort = basePort + 10;
            builder.AddSiloBuilderConfigurator<ClusterNode>();
            builder.AddSiloBuilderConfigurator<VoiceNodeSetup>();
            var cluster = builder.Build();
            await cluster.DeployAsync(TestContext.Current.CancellationToken);
            return new Cluster(cluster);
        }

        private IServiceProvider Services(int node) => ((InProcessSiloHandle)Orleans.Silos[node]).SiloHost.Services;

        public PipeSocket RoomConnection(int node)
        {
            var pipe = Keep(node);
            _ = new RoomConnection(Services(node).GetRequiredService<RoomService>(), pipe.Server).RunAsync(_stopping[node].Token);
            return pipe;
        }

        public WebSocket VoiceConnection(int node)
        {
            var pipe = Keep(node);
            _ = new VoiceConnection(Services(node).GetRequiredService<VoiceRelay>(), pipe.Server).RunAsync(_stopping[node].Token);
            return pipe.Client;
        }

        private PipeSocket Keep(int node)
        {
            var pipe = new PipeSocket();
            lock (_pipes) _pipes[node].Add(pipe);
            return pipe;
        }

        /// <summary>
        /// The node's silo goes first, so no voice connection of it can say it leaves; then its connections end, as a
        /// process that dies takes its sockets with it.
        /// </summary>
        public async Task StopAsync(int node)
        {
            await Orleans.StopSiloAsync(Orleans.Silos[node], TestContext.Current.CancellationToken);
            await _stopping[node].CancelAsync();
            lock (_pipes) foreach (var pipe in _pipes[node]) pipe.Cut();
        }

        /// <summary>A paid two-player room made through node 0 by "a" and joined through node 1 by "b".</summary>
        public async Task<string> PaidRoomAsync(string name)
        {
            var cancellation = TestContext.Current.CancellationToken;
            var creator = new ClusterDevice("a", 0, 2, n => n == 0 ? RoomConnection(0) : null);
            var joiner = new ClusterDevice("b", 1, 2, n => n == 1 ? RoomConnection(1) : null);
            await creator.ConnectAsync(cancellation);
            await joiner.ConnectAsync(cancellation);
            await creator.CreateAsync(name, cancellation);
            await joiner.JoinAsync(name, cancellation);
            return name;
        }

        public async ValueTask DisposeAsync()
        {
            foreach (var s in _stopping) await s.CancelAsync();
            lock (_pipes) foreach (var pipe in _pipes.SelectMany(p => p)) pipe.Cut();
            await Orleans.StopAllSilosAsync(CancellationToken.None);
            await Orleans.DisposeAsync();
        }
    }

    /// <summary>One player's voice: the client's engine over the client's relay transport, its voice connection on one node.</summary>
    private sealed class Speaker : IDisposable
    {
        public Speaker(Cluster cluster, int node, string token, double tone)
        {
            Now = () => cluster.Now;
            Mic = new ToneVoiceInput(Now, tone) { ToneFrom = double.PositiveInfinity };
            Output = new RecordingVoiceOutput(Now);
            var transport = new RoomVoiceTransport(new Uri("ws://pachora.invalid/rooms/voice"), AppId, Version, () => token,
                () => new WebSocketFrameTransport((_, _) => Task.FromResult(cluster.VoiceConnection(node))));
            Engine = new VoiceEngine(Mic, Output, transport, Now);
        }

        public Func<double> Now { get; }

        public ToneVoiceInput Mic { get; }

        public RecordingVoiceOutput Output { get; }

        public VoiceEngine Engine { get; }

        /// <summary>What this speaker played in the last <paramref name="seconds"/>.</summary>
        public short[] Heard(double seconds)
        {
            var from = Now() - seconds;
            return [.. Output.Frames.Where(f => f.HeardAt >= from).SelectMany(f => f.Frame)];
        }

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// The pitch of the frames heard in the last <paramref name="seconds"/> that carry the tone, by their median: a frame
    /// the jitter buffer had to make up while a busy machine held the test's loop back says nothing of the pitch, and a
    /// few of them pulled the crossings of the whole stretch down (390 Hz for a 440 Hz tone).
    /// </summary>
    private static double TonePitch(Speaker speaker, double seconds, double tone)
    {
        var from = speaker.Now() - seconds;
        var pitches = speaker.Output.Frames.Where(f => f.HeardAt >= from && VoiceTone.Power(f.Frame, tone) > 1e5)
            .Select(f => VoiceTone.Pitch(f.Frame)).Order().ToList();
        Assert.True(pitches.Count >= 5, $"only {pitches.Count} frames of the tone in the last {seconds} s");
        return pitches[pitches.Count / 2];
    }

    /// <summary>Runs the engines as frame loops do, in real time, for the seconds given.</summary>
    private static async Task RunAsync(double seconds, params Speaker[] speakers)
    {
        var until = speakers[0].Now() + seconds;
        while (speakers[0].Now() < until)
        {
            foreach (var s in speakers) s.Engine.Update();
            await Task.Delay(5, TestContext.Current.CancellationToken);
        }
    }

    private static async Task UntilAsync(Func<bool> done, string what, params Speaker[] speakers)
    {
        var waited = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(15), "timed out waiting for " + what);
            await RunAsync(0.01, speakers);
        }
    }

    /// <summary>
    /// Waits until the listener's last 0.3 s carry the tone. The engines run in real time, so on a loaded machine the
    /// jitter buffer may take longer than a fixed wait to play again; a tone that never comes still fails.
    /// </summary>
    private static Task HearsAsync(Speaker listener, double tone, string what, params Speaker[] speakers) =>
        UntilAsync(() => VoiceTone.Power(listener.Heard(0.3), tone) > 1e5, what, speakers);

    private static async Task<(Speaker A, Speaker B)> BothInChannelAsync(Cluster cluster, string room, bool bFirst = false)
    {
        var a = new Speaker(cluster, 0, "a", ToneA);
        var b = new Speaker(cluster, 1, "b", ToneB);
        foreach (var s in bFirst ? new[] { b, a } : [a, b])
        {
            s.Engine.JoinChannel(room);
            await UntilAsync(() => s.Engine.IsJoined, "the join of the voice channel", a, b);
        }
        // Each hears of the other, whose connection is on the other node.
        await UntilAsync(() => a.Engine.Members.Count == 1 && b.Engine.Members.Count == 1, "each to see the other", a, b);
        Assert.Equal([b.Engine.Uid], a.Engine.Members);
        Assert.Equal([a.Engine.Uid], b.Engine.Members);
        return (a, b);
    }

    [Fact]
    public async Task A_tone_spoken_on_one_node_is_heard_on_the_other_and_mute_and_mute_all_hold_across_nodes()
    {
        await using var cluster = await Cluster.StartAsync(18420);
        var room = await cluster.PaidRoomAsync("voice-tone");
        var (a, b) = await BothInChannelAsync(cluster, room);
        using var _ = a;
        using var __ = b;

        // Nothing of the first tone before it starts; then the other node's device hears it within the channel's latency.
        var toneFrom = a.Now() + 0.1;
        a.Mic.ToneFrom = toneFrom;
        b.Mic.ToneFrom = b.Now();
        await RunAsync(1.2, a, b);
        Assert.DoesNotContain(b.Output.Frames, f => f.HeardAt < toneFrom && VoiceTone.Power(f.Frame, ToneA) > 1e5);
        var firstHeard = b.Output.Frames.First(f => f.HeardAt >= toneFrom && VoiceTone.Power(f.Frame, ToneA) > 1e5).HeardAt;
        Assert.InRange(firstHeard - toneFrom, 0.02, 0.5);
        var heardByB = b.Heard(0.5);
        Assert.InRange(TonePitch(b, 0.5, ToneA), ToneA - PitchTolerance, ToneA + PitchTolerance);
        Assert.True(VoiceTone.Power(heardByB, ToneA) > 20 * VoiceTone.Power(heardByB, ToneB), "the second node's device hears the first one's tone, not its own");
        var heardByA = a.Heard(0.5);
        Assert.InRange(TonePitch(a, 0.5, ToneB), ToneB - PitchTolerance, ToneB + PitchTolerance);

        // Mute: the first device sends nothing and the other node's device hears silence from it; unmuted, it hears it again.
        a.Engine.EnableLocalAudio(false);
        var sent = a.Engine.FramesSent;
        await RunAsync(0.8, a, b);
        Assert.Equal(sent, a.Engine.FramesSent);
        Assert.True(VoiceTone.Power(b.Heard(0.5), ToneA) < 1e3, "a muted microphone is still heard on the other node");
        a.Engine.EnableLocalAudio(true);
        await HearsAsync(b, ToneA, "unmuted, the tone heard again", a, b);

        // Mute-all: the first device plays nobody while its frames still reach the other node.
        a.Engine.MuteAllRemoteAudioStreams(true);
        var received = a.Engine.FramesReceived;
        await RunAsync(0.7, a, b);
        Assert.True(a.Engine.FramesReceived > received, "the other node's frames stopped coming, which mute-all does not ask");
        Assert.True(VoiceTone.Power(a.Heard(0.5), ToneB) < 1e3, "mute-all still plays the other node's device");
        Assert.True(VoiceTone.Power(b.Heard(0.5), ToneA) > 1e5, "mute-all on one device silenced it for the other");
        a.Engine.MuteAllRemoteAudioStreams(false);
        await HearsAsync(a, ToneB, "the other node's device to play again after mute-all is off", a, b);

        // Leaving on one node is seen on the other.
        a.Engine.LeaveChannel();
        await UntilAsync(() => b.Engine.Members.Count == 0, "the other node's device to see the first leave", a, b);
    }

    /// <summary>A raw voice connection's hello on one node, a frame sent anyway, and the relay's answer.</summary>
    private static async Task<(VoiceRefused Refused, bool Closed)> RefusalAsync(Cluster cluster, int node, VoiceHello hello)
    {
        var transport = new WebSocketFrameTransport((_, _) => Task.FromResult(cluster.VoiceConnection(node)));
        await using var _ = transport;
        var cancellation = TestContext.Current.CancellationToken;
        await transport.ConnectAsync(new Uri("ws://pachora.invalid/rooms/voice"), cancellation);
        await transport.SendAsync(VoiceCodec.Encode(hello), cancellation);
        await transport.SendAsync(VoiceCodec.Encode(new VoicePacket(0, [1, 2, 3])), cancellation);
        var refused = Assert.IsType<VoiceRefused>(VoiceCodec.Decode((await transport.ReceiveAsync(VoiceLimits.MaxClientFrameBytes, cancellation))!));
        var closed = await transport.ReceiveAsync(VoiceLimits.MaxClientFrameBytes, cancellation) is null;
        return (refused, closed);
    }

    [Fact]
    public async Task A_connection_not_seated_in_the_room_is_refused_on_either_node_and_the_channel_stays_as_it_was()
    {
        await using var cluster = await Cluster.StartAsync(18430);
        var room = await cluster.PaidRoomAsync("voice-door");
        var (a, b) = await BothInChannelAsync(cluster, room);
        using var _ = a;
        using var __ = b;

        (string Token, string Channel, int Code)[] cases =
        [
            // An account with a session, but no seat in the room.
            ("c", room, ErrorCodes.NotInRoom),
            // A seated player naming a room that is not there.
            ("a", "no-such-room", ErrorCodes.NotInRoom),
            ("", room, ErrorCodes.NotAuthenticated),
        ];
        foreach (var node in new[] { 0, 1 })
        {
            foreach (var (token, channel, code) in cases)
            {
                var (refused, closed) = await RefusalAsync(cluster, node, new VoiceHello(AppId, Version, token, channel));
                Assert.True(code == refused.Code, $"node {node}, token \"{token}\", channel {channel}: {refused.Code} {refused.Reason}");
                Assert.True(closed, "a refused connection is closed");
            }
        }
        // The seated players' channel is as it was: each still has only the other, and still hears it.
        a.Mic.ToneFrom = a.Now();
        await RunAsync(0.6, a, b);
        Assert.Equal([b.Engine.Uid], a.Engine.Members);
        Assert.Equal([a.Engine.Uid], b.Engine.Members);
        await HearsAsync(b, ToneA, "the channel to carry the tone", a, b);
    }

    [Theory]
    // The channel's grain is made on the node of its first member: on the node that stays, or on the one stopped.
    [InlineData(false, 18440)]
    [InlineData(true, 18450)]
    public async Task A_stopped_node_drops_its_members_from_the_channel_on_every_other_node(bool grainOnStoppedNode, int basePort)
    {
        await using var cluster = await Cluster.StartAsync(basePort);
        // Rooms are kept in storage every test cluster shares: each case has its own.
        var room = await cluster.PaidRoomAsync($"voice-lost-{basePort}");
        var (a, b) = await BothInChannelAsync(cluster, room, bFirst: grainOnStoppedNode);
        using var _ = a;
        using var __ = b;
        b.Mic.ToneFrom = b.Now();
        await HearsAsync(a, ToneB, "the second node's tone before the stop", a, b);

        var stopped = cluster.Orleans.Silos[1].SiloAddress;
        await cluster.StopAsync(1);
        await UntilAsync(() => a.Engine.Members.Count == 0, "the member on the stopped node to be dropped", a);
        Assert.True(a.Engine.IsJoined, "the member on the node that stays was sent away too");
        // The channel's grain (the same, or made again on the node that stays) has only the member that stayed.
        var places = await cluster.Orleans.Client.GetGrain<IVoiceChannelGrain>(RoomKeys.Room(RoomKeys.Pool(AppId, Version), room)).Roster();
        Assert.Equal([a.Engine.Uid], places.Select(p => p.Actor));
        Assert.DoesNotContain(places, p => p.Node.Silo.Equals(stopped));

        // The channel's membership has it gone as well: the player joining again finds nobody else there.
        a.Engine.LeaveChannel();
        a.Engine.JoinChannel(room);
        await UntilAsync(() => a.Engine.IsJoined, "the join again", a);
        await RunAsync(0.3, a);
        Assert.Empty(a.Engine.Members);
    }
}
