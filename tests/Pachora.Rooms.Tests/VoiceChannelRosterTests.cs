using System.Net;
using Orleans.Runtime;
using Pachora.Protocol;

namespace Pachora.Rooms.Tests;

/// <summary>
/// One node's part of a voice channel, fed rosters as the channel's grain sends them: who its members hear of, where
/// a frame goes, and what a late roster or a node declared dead does.
/// </summary>
public sealed class VoiceChannelRosterTests
{
    private static readonly SiloAddress Here = Silo(1), B = Silo(2), C = Silo(3);

    private static SiloAddress Silo(int n) => SiloAddress.New(new IPEndPoint(IPAddress.Loopback, 18470 + n), n);

    /// <summary>Another node's receiver: the frames sent to it.</summary>
    private sealed class Receiver : IVoiceNodeObserver
    {
        public List<(string Channel, int Actor, byte[] Frame)> Frames { get; } = [];

        public Task Relay(string channel, int actor, byte[] frame)
        {
            Frames.Add((channel, actor, frame));
            return Task.CompletedTask;
        }

        public Task Changed(string channel, VoiceRoster roster) => Task.CompletedTask;
    }

    private sealed class Fixture
    {
        public Receiver AtB { get; } = new();

        public Receiver AtC { get; } = new();

        public HashSet<SiloAddress> Dead { get; } = [];

        public VoiceChannel Channel { get; }

        public Fixture() => Channel = new VoiceChannel("app/1/room", "room", Here, Dead.Contains);

        public VoicePlace Place(int actor, long member, SiloAddress silo) =>
            new(actor, member, new VoiceNode(silo, silo.Equals(B) ? AtB : silo.Equals(C) ? AtC : new Receiver()));

        /// <summary>A member whose connection is on this node, let in with the grain's answer to its join.</summary>
        public VoiceMember Enter(int actor, long epoch, long version, params VoicePlace[] others)
        {
            var member = new VoiceMember(actor, TimeProvider.System);
            Assert.True(Channel.Reserve(member));
            Channel.Admit(member, new VoiceRoster(epoch, version, [.. others, new VoicePlace(actor, member.Id, new VoiceNode(Here, new Receiver()))]));
            return member;
        }
    }

    private static List<VoiceMessage> Heard(VoiceMember member)
    {
        var heard = new List<VoiceMessage>();
        while (member.Outgoing.TryRead(out var frame)) heard.Add(VoiceCodec.Decode(frame));
        return heard;
    }

    public static TheoryData<int[], int, int> Spreads => new()
    {
        // Actors on node B, on node C; frames node B and node C get for one frame spoken here.
        { [], 0, 0 },
        { [3], 1, 0 },
        { [3, 4], 1, 0 },
        { [3, 4, 5], 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Spreads))]
    public void A_frame_goes_to_every_other_member_here_and_once_to_each_other_node_with_members(int[] remote, int toB, int toC)
    {
        var f = new Fixture();
        // The last remote actor is on node C when there are three.
        VoicePlace[] others = [.. remote.Select((a, i) => f.Place(a, 100 + a, i == 2 ? C : B))];
        var speaker = f.Enter(1, 1, 1, others);
        var hearer = f.Enter(2, 1, 2, others);
        Heard(speaker);
        Assert.Equal([1, .. remote], ((VoiceJoined)Heard(hearer).Single()).Members);

        f.Channel.Relay(speaker, new VoicePacket(7, [1, 2, 3]));
        var relayed = Assert.IsType<VoiceRelayed>(Heard(hearer).Single());
        Assert.Equal((1, 7u), (relayed.Actor, relayed.Sequence));
        Assert.Empty(Heard(speaker));
        Assert.Equal(toB, f.AtB.Frames.Count);
        Assert.Equal(toC, f.AtC.Frames.Count);
        // The other node gets the frame as its hearers get it, with the speaker and the channel's key.
        Assert.All(f.AtB.Frames.Concat(f.AtC.Frames), sent =>
        {
            Assert.Equal(("app/1/room", 1), (sent.Channel, sent.Actor));
            Assert.Equal(VoiceCodec.Encode(relayed), sent.Frame);
        });

        // A frame from another node reaches every member here but its speaker's own actor.
        f.Channel.Hear(3, VoiceCodec.Encode(new VoiceRelayed(3, 9, [4])));
        Assert.Equal(3, Assert.IsType<VoiceRelayed>(Heard(speaker).Single()).Actor);
        Assert.Equal(3, Assert.IsType<VoiceRelayed>(Heard(hearer).Single()).Actor);
    }

    [Fact]
    public void A_roster_that_arrives_after_a_newer_one_changes_nothing_and_one_of_a_new_grain_activation_is_taken()
    {
        var f = new Fixture();
        var member = f.Enter(1, 10, 1);
        var self = new VoicePlace(1, member.Id, new VoiceNode(Here, new Receiver()));
        Assert.Empty(((VoiceJoined)Heard(member).Single()).Members);

        f.Channel.Apply(new VoiceRoster(10, 3, [self, f.Place(3, 30, B)]));
        Assert.Equal(new VoiceMemberChanged(3, true), Heard(member).Single());
        // Made before the one above (actor 3 not in yet, actor 4 in): the channel stays as the newer one says.
        f.Channel.Apply(new VoiceRoster(10, 2, [self, f.Place(4, 40, B)]));
        Assert.Empty(Heard(member));
        f.Channel.Relay(member, new VoicePacket(1, [1]));
        Assert.Single(f.AtB.Frames);

        // The grain came back on another node (a later activation): its roster counts, whatever its number.
        f.Channel.Apply(new VoiceRoster(11, 1, [self]));
        Assert.Equal(new VoiceMemberChanged(3, false), Heard(member).Single());
        f.Channel.Relay(member, new VoicePacket(2, [1]));
        Assert.Single(f.AtB.Frames);
    }

    [Fact]
    public void A_newer_connection_of_an_actor_on_another_node_closes_the_one_here_and_the_others_see_no_one_leave()
    {
        var f = new Fixture();
        var older = f.Enter(1, 1, 1);
        var other = f.Enter(2, 1, 2);
        Heard(older);
        Heard(other);

        f.Channel.Apply(new VoiceRoster(1, 3, [f.Place(1, older.Id + 1, B), new VoicePlace(2, other.Id, new VoiceNode(Here, new Receiver()))]));
        Assert.Empty(Heard(older));
        Assert.True(older.Outgoing.Completion.IsCompleted, "the older connection here was not let go");
        // Actor 1 speaks from node B now: still a member for the other, who hears nothing of a leave.
        Assert.Empty(Heard(other));
        f.Channel.Relay(other, new VoicePacket(1, [1]));
        Assert.Single(f.AtB.Frames);
        f.Channel.Remove(older);
        Assert.Empty(Heard(other));
    }

    [Fact]
    public void The_members_of_a_node_declared_dead_are_dropped_and_a_roster_still_naming_them_does_not_bring_them_back()
    {
        var f = new Fixture();
        var member = f.Enter(1, 1, 1, f.Place(3, 30, B), f.Place(5, 50, C));
        Assert.Equal([3, 5], ((VoiceJoined)Heard(member).Single()).Members);

        f.Dead.Add(B);
        Assert.Equal([B], f.Channel.Forget());
        Assert.Equal(new VoiceMemberChanged(3, false), Heard(member).Single());
        Assert.Empty(f.Channel.Forget());

        // Made by a grain whose node had not heard of the loss yet.
        f.Channel.Apply(new VoiceRoster(1, 2, [new VoicePlace(1, member.Id, new VoiceNode(Here, new Receiver())), f.Place(3, 30, B), f.Place(5, 50, C)]));
        Assert.Empty(Heard(member));
        f.Channel.Relay(member, new VoicePacket(1, [1]));
        Assert.Empty(f.AtB.Frames);
        Assert.Single(f.AtC.Frames);
    }
}
