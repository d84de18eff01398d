using Microsoft.Extensions.DependencyInjection;
using Pachora.Engine;
using Pachora.Engine.Voice;
using Pachora.Game.Core;
using Pachora.Game.Matchmaking;
using Pachora.Game.Platform;
using Pachora.Game.Server;
using Pachora.Game.Session;
using Pachora.Game.Voice;
using Pachora.Protocol;
using Pachora.Rooms;
using static Pachora.Game.Tests.OnlineDevices;

namespace Pachora.Game.Tests;

/// <summary>
/// The voice channel of a paid game between two headless devices and the room service's relay in this process:
/// each device's microphone is a tone (440 Hz on the first, 660 Hz on the second), its speaker a recorder.
/// </summary>
public sealed class VoiceChannelTests
{
    private const double ToneA = 440, ToneB = 660;

    private sealed record Device(HeadlessHost Host, ToneVoiceInput Mic, RecordingVoiceOutput Speaker)
    {
        public VoiceChatController Voice => Host.World.FindComponent<VoiceChatController>(includeInactive: true)!;

        public VoiceEngine Engine => Voice.mRtcEngine!;

        public double Now => Host.World.Time.UnscaledTime;

        /// <summary>What this device played from <paramref name="from"/> on (its clock), for <paramref name="seconds"/>.</summary>
        public short[] Heard(double from, double seconds) =>
            [.. Speaker.Frames.Where(f => f.HeardAt >= from && f.HeardAt < from + seconds).SelectMany(f => f.Frame)];
    }

    private static Device NewDevice(OnlineServer server, string name, int seed, double tone)
    {
        var host = server.NewDevice(name, seed, playable: true);
        // Silent until the test starts the tone.
        var mic = new ToneVoiceInput(() => host.World.Time.UnscaledTime, tone) { ToneFrom = double.PositiveInfinity };
        var speaker = new RecordingVoiceOutput(() => host.World.Time.UnscaledTime);
        host.World.Services.Set(new VoiceDevices { Microphone = () => mic, Speaker = speaker, Transports = () => new WebSocketFrameTransport(server.InMemorySocket) });
        return new Device(host, mic, speaker);
    }

    /// <summary>
    /// Steps both devices 10 ms and the server's clock with them, then waits (in real time) until each has every
    /// frame the other sent: the network's own time is left out of the devices' clocks, the channel's is not.
    /// </summary>
    private static void Step(OnlineServer server, Device a, Device b, double seconds)
    {
        // Counted from here: frames sent before both were in the channel reached no one.
        var (sentA, sentB, gotA, gotB) = (a.Engine.FramesSent, b.Engine.FramesSent, a.Engine.FramesReceived, b.Engine.FramesReceived);
        for (var t = 0.0; t < seconds - 1e-9; t += 0.01)
        {
            server.Clock.Advance(TimeSpan.FromMilliseconds(10));
            a.Host.Step();
            b.Host.Step();
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (a.Engine.FramesReceived - gotA < b.Engine.FramesSent - sentB || b.Engine.FramesReceived - gotB < a.Engine.FramesSent - sentA)
            {
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(5), "voice frames did not arrive");
                Thread.Sleep(1);
                a.Host.Run(() => a.Engine.Update());
                b.Host.Run(() => b.Engine.Update());
            }
        }
    }

    private static (Device A, Device B) PaidGame(OnlineServer server)
    {
        var a = NewDevice(server, "Asha", 1, ToneA);
        var b = NewDevice(server, "Ravi", 2, ToneB);
        HeadlessHost[] both = [a.Host, b.Host];
        foreach (var d in both) server.Recharge(d, 1000);
        foreach (var d in both) d.Run(() => API.Instance.playerData!.SetAmt(1000));
        Search(a.Host, MyGameType.TwoPlayer, 100, MyGameMode.Quick);
        Until(both, () => InRoom(a.Host), "the first device's own room");
        Search(b.Host, MyGameType.TwoPlayer, 100, MyGameMode.Quick);
        // The server's clock moves with the devices, as the relay's speaking budget is on it.
        Until(both, () =>
        {
            server.Clock.Advance(TimeSpan.FromMilliseconds(10));
            return Scene(a.Host) == SceneNames.GameScene && Scene(b.Host) == SceneNames.GameScene
                && a.Voice.mRtcEngine is { IsJoined: true, Members.Count: 1 } && b.Voice.mRtcEngine is { IsJoined: true, Members.Count: 1 };
        }, "both devices in the voice channel");
        return (a, b);
    }

    [Fact]
    public async Task A_paid_games_channel_carries_each_tone_to_the_other_device_and_mute_and_mute_all_stop_it()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var (a, b) = PaidGame(server);
        var room = a.Host.Run(() => RoomServices.For(a.Host.World).CurrentRoom!.Name);
        Assert.Equal(room, a.Engine.Channel);
        Assert.Equal(room, b.Engine.Channel);
        Assert.StartsWith("joinChannel callback uid: " + a.Engine.Uid + ", channel: " + room, a.Voice.mShownMessage!.Content);
        Assert.True(a.Voice.muteButton!.Interactable);

        // The first device's tone starts a little after now; the other device hears it within the channel's latency.
        // The devices' clocks started at different times; the tone's start is read on the hearer's clock too.
        a.Mic.ToneFrom = a.Now + 0.1;
        var toneOnB = b.Now + 0.1;
        b.Mic.ToneFrom = b.Now;
        Step(server, a, b, 1.0);
        Assert.DoesNotContain(b.Speaker.Frames, f => f.HeardAt < toneOnB && VoiceTone.Power(f.Frame, ToneA) > 1e5);
        var firstHeard = b.Speaker.Frames.First(f => f.HeardAt >= toneOnB && VoiceTone.Power(f.Frame, ToneA) > 1e5).HeardAt;
        Assert.InRange(firstHeard - toneOnB, 0.02, 0.3);
        var heardByB = b.Heard(b.Now - 0.5, 0.5);
        Assert.InRange(VoiceTone.Pitch(heardByB), ToneA - 8, ToneA + 8);
        Assert.True(VoiceTone.Power(heardByB, ToneA) > 20 * VoiceTone.Power(heardByB, ToneB), "the second device hears the first one's tone, not its own");
        var heardByA = a.Heard(a.Now - 0.5, 0.5);
        Assert.InRange(VoiceTone.Pitch(heardByA), ToneB - 8, ToneB + 8);

        // Mute: the first device sends nothing more and the other hears silence from it.
        a.Host.Tap("MuteButton");
        Assert.True(a.Voice.isMuted);
        Assert.Equal(VoiceChatController.UnmuteLabel, Label(a));
        var sent = a.Engine.FramesSent;
        Step(server, a, b, 0.7);
        Assert.Equal(sent, a.Engine.FramesSent);
        Assert.True(VoiceTone.Power(b.Heard(b.Now - 0.5, 0.5), ToneA) < 1e3, "a muted microphone is still heard");
        a.Host.Tap("MuteButton");
        Assert.Equal(VoiceChatController.MuteLabel, Label(a));
        Step(server, a, b, 0.5);
        Assert.True(VoiceTone.Power(b.Heard(b.Now - 0.3, 0.3), ToneA) > 1e5, "unmuted, the tone is heard again");

        // Mute-all: the first device hears nobody, while the other still hears it.
        a.Host.Tap("MuteAllToggle");
        Assert.True(a.Voice.isMutedAll);
        Step(server, a, b, 0.6);
        Assert.True(VoiceTone.Power(a.Heard(a.Now - 0.5, 0.5), ToneB) < 1e3, "mute-all still plays the others");
        Assert.True(VoiceTone.Power(b.Heard(b.Now - 0.5, 0.5), ToneA) > 1e5, "mute-all on one device silenced it for the other");
        a.Host.Tap("MuteAllToggle");
        Step(server, a, b, 0.5);
        Assert.True(VoiceTone.Power(a.Heard(a.Now - 0.3, 0.3), ToneB) > 1e5, "after mute-all is off the others play again");

        // Leaving while muted leaves the microphone live for the next channel, and the other device sees it go.
        a.Host.Tap("MuteButton");
        a.Host.Tap("LeaveChannel");
        Assert.False(a.Voice.isMuted);
        Assert.Equal(VoiceChatController.MuteLabel, Label(a));
        Assert.False(a.Voice.muteButton!.Interactable);
        Assert.StartsWith("onLeaveChannel callback duration ", a.Voice.mShownMessage!.Content);
        Until([a.Host, b.Host], () => b.Engine.Members.Count == 0, "the other device to see the first leave");
        Assert.True(a.Engine.LocalAudioEnabled);
    }

    private static (VoiceRefused Refused, bool Closed) RefusalNow(OnlineServer server, VoiceHello hello) => Refusal(server, hello).GetAwaiter().GetResult();

    /// <summary>A raw voice connection's hello, a frame sent anyway, and the relay's answer.</summary>
    private static async Task<(VoiceRefused Refused, bool Closed)> Refusal(OnlineServer server, VoiceHello hello)
    {
        var transport = new WebSocketFrameTransport(server.InMemorySocket);
        await using var _ = transport;
        await transport.ConnectAsync(new Uri("ws://pachora.invalid/rooms/voice"), CancellationToken.None);
        await transport.SendAsync(VoiceCodec.Encode(hello), CancellationToken.None);
        await transport.SendAsync(VoiceCodec.Encode(new VoicePacket(0, [1, 2, 3])), CancellationToken.None);
        var answer = await transport.ReceiveAsync(VoiceLimits.MaxClientFrameBytes, CancellationToken.None);
        var refused = Assert.IsType<VoiceRefused>(VoiceCodec.Decode(answer!));
        var closed = await transport.ReceiveAsync(VoiceLimits.MaxClientFrameBytes, CancellationToken.None) is null;
        return (refused, closed);
    }

    private static string Label(Device d) => d.Voice.muteButton!.Node.FindInSubtree("Label")!.GetComponent<Text>()!.Content;

    [Fact]
    public async Task A_free_game_opens_no_channel_touches_no_microphone_and_hides_the_controls()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var host = server.NewDevice("Meera", 3, playable: true);
        var microphones = 0;
        host.World.Services.Set(new VoiceDevices
        {
            Microphone = () =>
            {
                microphones++;
                return new ToneVoiceInput(() => host.World.Time.UnscaledTime);
            },
            Transports = () => new WebSocketFrameTransport(server.InMemorySocket),
        });
        host.Run(() =>
        {
            GameManager.Instance.type = MyGameType.TwoPlayer;
            Manager(host).PlayofflineMode();
        });
        host.Step(30);
        Assert.Equal(SceneNames.GameScene, Scene(host));
        var voice = host.World.FindComponent<VoiceChatController>(includeInactive: true)!;
        Assert.Null(voice.mRtcEngine);
        Assert.False(voice.SoundCanvas!.ActiveInHierarchy);
        Assert.Equal(0, microphones);
        Assert.Equal(0, server.Services.GetRequiredService<VoiceRelay>().ChannelCount);
    }

    [Fact]
    public async Task The_relay_refuses_a_player_not_seated_in_the_room_a_free_room_and_an_unknown_session()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var (a, b) = PaidGame(server);
        var room = a.Host.Run(() => RoomServices.For(a.Host.World).CurrentRoom!.Name);
        var outsider = server.NewDevice("Kiran", 4);
        var outsiderToken = outsider.Run(() => API.Instance.playerData!.token)!;
        var memberToken = a.Host.Run(() => API.Instance.playerData!.token)!;
        var appId = a.Voice.appId;

        (string Token, string Channel, int Code)[] cases =
        [
            (outsiderToken, room, ErrorCodes.NotInRoom),
            (memberToken, "no-such-room", ErrorCodes.NotInRoom),
            ("not-a-session", room, ErrorCodes.NotAuthenticated),
        ];
        foreach (var (token, channel, code) in cases)
        {
            // Waited for here: the devices' frame loops belong to this thread.
            var (refused, closed) = RefusalNow(server, new VoiceHello(appId, PlayFabManager.GameVersion, token, channel));
            Assert.Equal(code, refused.Code);
            Assert.True(closed, "a refused connection is closed");
        }
        // The seated players' channel is as it was: each hears only the other.
        Step(server, a, b, 0.1);
        Assert.Equal([b.Engine.Uid], a.Engine.Members);
        Assert.Equal([a.Engine.Uid], b.Engine.Members);
    }

    [Fact]
    public async Task A_speaker_past_its_budget_or_with_a_frame_too_large_is_dropped_and_a_newer_connection_takes_its_place()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var (a, b) = PaidGame(server);
        var room = a.Host.Run(() => RoomServices.For(a.Host.World).CurrentRoom!.Name);
        var token = a.Host.Run(() => API.Instance.playerData!.token)!;
        // Waited for here: the devices' frame loops belong to this thread.
        var raw = Connect(server, new VoiceHello(a.Voice.appId, PlayFabManager.GameVersion, token, room));
        var joined = Assert.IsType<VoiceJoined>(Next(raw));
        Assert.Equal(a.Engine.Uid, joined.Actor);
        Assert.Equal([b.Engine.Uid], joined.Members);
        // The device's own connection for that actor was let go.
        Until([a.Host, b.Host], () => !a.Engine.IsJoined, "the older connection to be let go");

        long Heard() => b.Host.Run(() =>
        {
            b.Engine.Update();
            return b.Engine.FramesReceived;
        });
        var before = Heard();
        // The server's clock stands still: the burst allowance alone is relayed.
        for (uint s = 0; s < 3 * VoiceLimits.BurstFrames; s++) Wait(raw.SendAsync(VoiceCodec.Encode(new VoicePacket(s, new byte[60])), CancellationToken.None));
        var refused = Assert.IsType<VoiceRefused>(Next(raw));
        Assert.Contains("too many", refused.Reason);
        Until([b.Host], () => Heard() - before >= VoiceLimits.BurstFrames, "the allowed frames");
        Thread.Sleep(200);
        Assert.Equal(VoiceLimits.BurstFrames, Heard() - before);

        // A second later the budget is back; a frame over the size bound is refused and relayed to no one.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        var tooLarge = VoiceCodec.Encode(new VoicePacket(100, new byte[60]));
        tooLarge = [.. tooLarge[..2], .. new byte[] { 0x91, 0x03 }, .. new byte[401]];
        Wait(raw.SendAsync(tooLarge, CancellationToken.None));
        Wait(raw.SendAsync(VoiceCodec.Encode(new VoicePacket(101, new byte[60])), CancellationToken.None));
        // The refusals of the burst's extra frames come first, then the one of the frame too large.
        var reasons = new List<string>();
        while (reasons.Count < 3 * VoiceLimits.BurstFrames && (reasons.Count == 0 || reasons[^1].Contains("too many", StringComparison.Ordinal)))
            reasons.Add(Assert.IsType<VoiceRefused>(Next(raw)).Reason);
        Assert.Equal(2 * VoiceLimits.BurstFrames - 1, reasons.Count(r => r.Contains("too many", StringComparison.Ordinal)));
        Assert.Contains("over its bound", reasons[^1]);
        Until([b.Host], () => Heard() - before == VoiceLimits.BurstFrames + 1, "the frame after the refused one");
        Wait(raw.DisposeAsync().AsTask());
    }

    [Fact]
    public async Task A_player_who_leaves_the_room_is_sent_out_of_its_channel_and_the_other_sees_it_go()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var (a, b) = PaidGame(server);
        var room = a.Host.Run(() => RoomServices.For(a.Host.World).CurrentRoom!.Name);
        var token = a.Host.Run(() => API.Instance.playerData!.token)!;
        // A connection of its own for the first player's actor, so only the relay's asking the room can end it.
        var raw = Connect(server, new VoiceHello(a.Voice.appId, PlayFabManager.GameVersion, token, room));
        Assert.IsType<VoiceJoined>(Next(raw));
        Until([a.Host, b.Host], () => !a.Engine.IsJoined, "the device's own voice connection to be let go");

        Assert.True(a.Host.Run(() => RoomServices.For(a.Host.World).LeaveRoom(false)));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var refused = Assert.IsType<VoiceRefused>(Next(raw));
        Assert.Equal(ErrorCodes.NotInRoom, refused.Code);
        Assert.InRange(clock.Elapsed, TimeSpan.Zero, VoiceRelay.RecheckInterval * 3);
        Until([b.Host], () => b.Engine.Members.Count == 0, "the other device to see the player go");
        Assert.True(b.Engine.IsJoined);
        Wait(raw.DisposeAsync().AsTask());
    }

    /// <summary>The relay's next word to a raw connection, past the other member's voice frames.</summary>
    private static VoiceMessage Next(WebSocketFrameTransport raw)
    {
        while (true)
        {
            var message = VoiceCodec.Decode(Wait(raw.ReceiveAsync(VoiceLimits.MaxClientFrameBytes, CancellationToken.None))!);
            if (message is not VoiceRelayed) return message;
        }
    }

    private static T Wait<T>(Task<T> task) => task.GetAwaiter().GetResult();

    private static void Wait(Task task) => task.GetAwaiter().GetResult();

    private static WebSocketFrameTransport Connect(OnlineServer server, VoiceHello hello)
    {
        var transport = new WebSocketFrameTransport(server.InMemorySocket);
        Wait(transport.ConnectAsync(new Uri("ws://pachora.invalid/rooms/voice"), CancellationToken.None));
        Wait(transport.SendAsync(VoiceCodec.Encode(hello), CancellationToken.None));
        return transport;
    }
}
