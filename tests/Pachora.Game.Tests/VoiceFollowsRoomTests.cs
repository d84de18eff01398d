using System.Numerics;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Platform;
using Pachora.Game.Server;
using Pachora.Game.Voice;
using Pachora.Protocol;

namespace Pachora.Game.Tests;

/// <summary>
/// The voice panel of a paid game beside a room connection that moves between room nodes: both services are played
/// by the test (scripted connections), the clock is the headless host's. The device is actor 3 in room-1; the other
/// player is actor 5.
/// </summary>
public sealed class VoiceFollowsRoomTests : IDisposable
{
    private const string Game = "http://game.invalid:5080/";
    private static readonly Dictionary<string, object?> None = [];

    private const string TwoNodes = "http://node-a.invalid:5081/ http://node-b.invalid:5082/";

    private readonly HeadlessHost host = new(new HeadlessHostOptions { FrameTime = 0.05f });
    private readonly List<ScriptedTransport> roomLinks = [];
    private readonly List<ScriptedVoiceTransport> voiceLinks = [];
    private readonly List<string> roomCalls = [];
    private readonly Queue<bool> unreachable = new();
    private OnlineRoomService rooms = null!;

    public void Dispose() => host.Dispose();

    private VoiceChatController Voice => host.World.FindComponent<VoiceChatController>(includeInactive: true)!;

    private string Shown => Voice.mShownMessage!.Content;

    private int VoiceLinkCount
    {
        get
        {
            lock (voiceLinks) return voiceLinks.Count;
        }
    }

    /// <summary>Logged in, in room-1 through the room nodes <paramref name="nodes"/>, the game scene's voice panel built.</summary>
    private void InRoom(string nodes)
    {
        rooms = host.Run(() =>
        {
            var world = host.World;
            var settings = GameSettings.BuiltIn.With(nameof(API.BaseUrl), Game);
            world.Services.Set(nodes.Length > 0 ? settings.With(OnlineRoomService.RoomNodesKey, nodes) : settings);
            API.Instance.playerData = new PlayerData { token = "session-token" };
            GameManager.Instance.payoutCoins = 100;
            var service = new OnlineRoomService(world, () =>
            {
                var t = new ScriptedTransport();
                lock (roomLinks) roomLinks.Add(t);
                return t;
            });
            // As the matchmaking manager does: a lost connection reconnects and rejoins its room.
            service.Disconnected += () =>
            {
                roomCalls.Add("disconnected");
                service.ReconnectAndRejoin();
            };
            service.JoinedRoom += () => roomCalls.Add("joined " + service.CurrentRoom!.Name);
            service.LeftRoom += () => roomCalls.Add("left room");
            service.JoinRoomFailed += (code, _) => roomCalls.Add($"join failed {code}");
            world.Services.Set<IRoomService>(service);
            world.Services.Set(new VoiceDevices
            {
                Transports = () =>
                {
                    var t = new ScriptedVoiceTransport(unreachable.TryDequeue(out var down) && down);
                    lock (voiceLinks) voiceLinks.Add(t);
                    return t;
                },
            });
            service.ConnectUsingSettings("1.0");
            return service;
        });
        var first = RoomLink(0);
        first.Deliver(new Welcome("u1", "Asha", 0));
        Settle(() => rooms.IsConnectedAndReady);
        host.Run(() => rooms.JoinRoom("room-1"));
        first.Deliver(Joined(rejoined: false));
        Settle(() => rooms.CurrentRoom != null);
        host.Run(() =>
        {
            var canvas = host.World.CreateNode("GameCanvas");
            canvas.Pivot = Vector2.Zero;
            canvas.Size = new Vector2(1280f, 720f);
            VoiceControls.Build(canvas);
        });
        host.Step();
    }

    private static RoomJoined Joined(bool rejoined) =>
        new(1, "room-1", 3, 3, 2, 1000, true, true, new Dictionary<string, object?>(), [], [new ActorInfo(3, "Asha", true, None), new ActorInfo(5, "Ravi", true, None)], rejoined);

    private void Settle(Func<bool> done) => Assert.True(FrameLoopWait.Until(host, done, 10), "the frames were not applied");

    private ScriptedTransport RoomLink(int i)
    {
        Settle(() =>
        {
            lock (roomLinks) return roomLinks.Count > i && roomLinks[i].Sent.Count > 0;
        });
        lock (roomLinks) return roomLinks[i];
    }

    /// <summary>The i-th voice connection, once the client has tried it (and sent its hello, when it could).</summary>
    private ScriptedVoiceTransport VoiceLink(int i)
    {
        Settle(() =>
        {
            lock (voiceLinks) return voiceLinks.Count > i && voiceLinks[i].Address != null;
        });
        lock (voiceLinks) return voiceLinks[i];
    }

    private void InChannelOn(ScriptedVoiceTransport link)
    {
        Settle(() => link.Hello != null);
        link.Deliver(new VoiceJoined(3, [5]));
        Settle(() => Voice.mRtcEngine!.IsJoined);
    }

    /// <summary>
    /// The room's node is lost: its room connection (and, with <paramref name="voiceToo"/>, the voice connection)
    /// ends; the rejoin's first <paramref name="silentNodes"/> nodes do not answer, and the next takes the room.
    /// </summary>
    private void RoomMoves(ScriptedVoiceTransport? voiceToo, int silentNodes = 0)
    {
        int next;
        lock (roomLinks) next = roomLinks.Count;
        voiceToo?.Abort();
        RoomLink(next - 1).Abort();
        for (var i = 0; i < silentNodes; i++) RoomLink(next + i).Abort();
        var taker = RoomLink(next + silentNodes);
        // Until the room is back nothing of the voice is opened anywhere.
        Assert.Null(rooms.CurrentRoom);
        taker.Deliver(new Welcome("u1", "Asha", 0));
        Settle(() => taker.Sent.OfType<RejoinRoom>().Any());
        taker.Deliver(Joined(rejoined: true));
        Settle(() => rooms.CurrentRoom != null);
    }

    /// <summary>Frames enough for any retrying to show: 10 s on the device's clock.</summary>
    private void AWhile()
    {
        for (var i = 0; i < 200; i++)
        {
            host.Step();
            Thread.Sleep(1);
        }
    }

    private void MuteBoth()
    {
        host.Tap("MuteButton");
        host.Tap("MuteAllToggle");
        Assert.True(Voice.isMuted && Voice.isMutedAll);
    }

    private void AssertStillMuted()
    {
        Assert.True(Voice.isMuted, "the own microphone's mute was lost");
        Assert.True(Voice.isMutedAll, "mute-all was lost");
        Assert.Equal(VoiceChatController.UnmuteLabel, Voice.muteButton!.Node.FindInSubtree("Label")!.GetComponent<Text>()!.Content);
        Assert.False(Voice.mRtcEngine!.LocalAudioEnabled);
        Assert.True(Voice.mRtcEngine.RemoteAudioMuted);
    }

    public static TheoryData<string, bool, int, string, string> Moves => new()
    {
        // The one embedded node: the voice is where it was, at the game server, and comes back there.
        { "", true, 0, "ws://game.invalid:5080/rooms/voice", "ws://game.invalid:5080/rooms/voice" },
        // Two nodes, the first lost with both connections: the voice follows the room to the second.
        { TwoNodes, true, 0, "ws://node-a.invalid:5081/rooms/voice", "ws://node-b.invalid:5082/rooms/voice" },
        // The room's connection moved while the voice's own stayed up on the old node: it moves too.
        { TwoNodes, false, 0, "ws://node-a.invalid:5081/rooms/voice", "ws://node-b.invalid:5082/rooms/voice" },
        // Node b does not answer the rejoin and c takes the room: the voice goes to c, not to the next in the list.
        { TwoNodes + " https://node-c.invalid/", true, 1, "ws://node-a.invalid:5081/rooms/voice", "wss://node-c.invalid/rooms/voice" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_voice_goes_to_the_node_of_the_room_connection_and_after_a_move_rejoins_the_channel_there_once_with_its_mutes(
        string nodes, bool voiceLostToo, int silentNodes, string before, string after)
    {
        InRoom(nodes);
        var first = VoiceLink(0);
        Assert.Equal(new Uri(before), first.Address);
        Assert.Equal(new VoiceHello(Voice.appId, Pachora.Game.Matchmaking.PlayFabManager.GameVersion, "session-token", "room-1"), first.Hello);
        InChannelOn(first);
        Assert.StartsWith("joinChannel callback uid: 3, channel: room-1", Shown);
        MuteBoth();

        RoomMoves(voiceLostToo ? first : null, silentNodes);
        var second = VoiceLink(1);
        Assert.Equal(new Uri(after), second.Address);
        Assert.Equal("room-1", second.Hello!.Channel);
        Assert.Contains("joining the room's channel again on", Shown);
        InChannelOn(second);

        Assert.StartsWith("joinChannel callback uid: 3, channel: room-1", Shown);
        Assert.True(Voice.muteButton!.Interactable);
        Assert.True(Voice.muteAllButton!.Interactable);
        AssertStillMuted();
        AWhile();
        // Once: no further connection, and the older one let go.
        Assert.Equal(2, VoiceLinkCount);
        Assert.True(Voice.mRtcEngine!.IsJoined);
        Assert.Equal([5], Voice.mRtcEngine.Members);
    }

    [Fact]
    public void A_lost_voice_connection_waits_for_the_room_and_says_so_and_a_player_who_left_the_channel_stays_out()
    {
        InRoom(TwoNodes);
        var first = VoiceLink(0);
        InChannelOn(first);
        MuteBoth();

        // A frame the relay dropped is said, and the channel stays as it was.
        first.Deliver(new VoiceRefused(ErrorCodes.BadRequest, "too many voice frames"));
        Settle(() => Shown == "Voice: too many voice frames.");
        Assert.True(Voice.mRtcEngine!.IsJoined);

        // The voice's node went; the room's connection has not noticed yet.
        first.Abort();
        Settle(() => !Voice.mRtcEngine!.IsJoined);
        AWhile();
        Assert.Equal(1, VoiceLinkCount);
        Assert.Equal("Voice: the connection to the room node's voice relay was lost; it comes back when the room is joined again.", Shown);
        Assert.False(Voice.muteButton!.Interactable);
        AssertStillMuted();

        RoomMoves(null);
        InChannelOn(VoiceLink(1));
        AssertStillMuted();

        // Left by the player: the room's next move opens nothing, and the microphone is live for a later join.
        host.Tap("LeaveChannel");
        Assert.StartsWith("onLeaveChannel callback duration ", Shown);
        Assert.False(Voice.isMuted);
        RoomMoves(VoiceLink(1));
        AWhile();
        Assert.Equal(2, VoiceLinkCount);
        Assert.Null(Voice.mRtcEngine!.Channel);
        Assert.StartsWith("onLeaveChannel callback duration ", Shown);
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "refuses", "Voice: not seated in that room." },
        { "unreachable", "Voice: the voice relay could not be reached or closed the connection." },
        { "closes", "Voice: the voice relay could not be reached or closed the connection." },
        // Taken into the channel, then sent out of it by the relay's seat check.
        { "sends out", "Voice: no longer seated in the room." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_relay_that_refuses_or_cannot_be_reached_after_a_move_shows_its_word_and_changes_nothing_else(string how, string shown)
    {
        InRoom(TwoNodes);
        var first = VoiceLink(0);
        InChannelOn(first);
        MuteBoth();
        unreachable.Enqueue(how == "unreachable");

        RoomMoves(first);
        var failing = VoiceLink(1);
        if (how == "refuses")
        {
            Settle(() => failing.Hello != null);
            failing.Deliver(new VoiceRefused(ErrorCodes.NotInRoom, "not seated in that room"));
            failing.Abort();
        }
        else if (how == "closes")
        {
            Settle(() => failing.Hello != null);
            failing.Abort();
        }
        else if (how == "sends out")
        {
            InChannelOn(failing);
            failing.Deliver(new VoiceRefused(ErrorCodes.NotInRoom, "no longer seated in the room"));
            failing.Abort();
        }
        Settle(() => Shown == shown);
        int roomLinkCount;
        lock (roomLinks) roomLinkCount = roomLinks.Count;
        var calls = roomCalls.Count;
        AWhile();

        // Said, and asked no more: one connection for the move, none after it.
        Assert.Equal(shown, Shown);
        Assert.Equal(2, VoiceLinkCount);
        Assert.False(Voice.mRtcEngine!.IsJoined);
        Assert.False(Voice.muteButton!.Interactable);
        AssertStillMuted();
        // The room's connection is as it was: in the room, on its node, nothing raised.
        Assert.True(rooms.IsConnectedAndReady);
        Assert.Equal("room-1", rooms.CurrentRoom?.Name);
        Assert.Equal(new Uri("ws://node-b.invalid:5082/rooms"), rooms.Address);
        lock (roomLinks) Assert.Equal(roomLinkCount, roomLinks.Count);
        Assert.Equal(calls, roomCalls.Count);

        // The room's next move asks the relay of its new node once more, and that one takes the channel.
        RoomMoves(null);
        var third = VoiceLink(2);
        Assert.Equal(new Uri("ws://node-a.invalid:5081/rooms/voice"), third.Address);
        InChannelOn(third);
        AssertStillMuted();
        AWhile();
        Assert.Equal(3, VoiceLinkCount);
    }
}
