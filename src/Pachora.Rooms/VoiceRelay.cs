using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Pachora.Rooms;

/// <summary>
/// The voice channels of the room service, one for each room that has voice, named after the room. Only an active
/// actor of a paid room joins its room's channel; membership is asked of the room itself when a connection joins and
/// again every <see cref="RecheckInterval"/>, so a player who leaves the room leaves its channel too. A channel whose
/// members are on several nodes has its membership in a channel grain; each node holds its own members' connections.
/// </summary>
public sealed class VoiceRelay
{
    /// <summary>How long a member that has left its room may still be in the channel at most.</summary>
    public static readonly TimeSpan RecheckInterval = TimeSpan.FromSeconds(1);

    /// <summary>Frames waiting for one hearer; a hearer further behind loses its oldest frames, voice is no use late.</summary>
    internal const int HearerQueueLength = 25;

    private readonly ConcurrentDictionary<string, VoiceChannel> _channels = new(StringComparer.Ordinal);
    private readonly RoomService _rooms;
    private readonly ILocalSiloDetails _silo;
    private readonly IClusterMembershipService _membership;
    private readonly VoiceNodeObserver _receiver;
    private VoiceNode? _node;

    public VoiceRelay(RoomService rooms, ILocalSiloDetails silo, IClusterMembershipService membership)
    {
        _rooms = rooms;
        _silo = silo;
        _membership = membership;
        _receiver = new VoiceNodeObserver(this);
        rooms.NodesLost += Refresh;
    }

    internal RoomService Rooms => _rooms;

    internal ILogger Log => _rooms.Log;

    public TimeProvider Time => _rooms.Time;

    /// <summary>Channels with members on this node now, for tests and operators.</summary>
    public int ChannelCount => _channels.Count;

    /// <summary>This node as channels on other nodes send to it; made on first use, once the node's runtime is up.</summary>
    private VoiceNode Node => _node ??= new VoiceNode(_silo.SiloAddress, _rooms.Grains.CreateObjectReference<IVoiceNodeObserver>(_receiver));

    /// <summary>
    /// The actor number of the account in the named room of the pool, when the room is a paid one and the actor holds
    /// its place through a live connection; else 0.
    /// </summary>
    internal Task<VoiceSeat> SeatOfAsync(AppPool pool, string room, string userId) => pool.Room(_rooms.Grains, room).SeatOf(userId);

    internal VoiceChannel? Find(string key) => _channels.GetValueOrDefault(key);

    private IVoiceChannelGrain Grain(string key) => _rooms.Grains.GetGrain<IVoiceChannelGrain>(key);

    private bool IsDead(SiloAddress silo) => _membership.CurrentSnapshot.GetSiloStatus(silo) == SiloStatus.Dead;

    /// <summary>
    /// Puts a seated member into its room's channel: the channel's grain is told first, so the member hears of every
    /// member on every node. When the grain cannot be reached the member is let in here alone and told to it later.
    /// </summary>
    internal async Task<VoiceChannel> EnterAsync(AppPool pool, string room, VoiceMember member)
    {
        var key = RoomKeys.Room(pool.Key, room);
        VoiceChannel channel;
        while (true)
        {
            channel = _channels.GetOrAdd(key, k => new VoiceChannel(k, room, _silo.SiloAddress, IsDead));
            if (channel.Reserve(member)) break;
            // Emptied and retired meanwhile: a new one is made.
            _channels.TryRemove(new KeyValuePair<string, VoiceChannel>(key, channel));
        }
        VoiceRoster? roster = null;
        try
        {
            roster = await Grain(key).Join(new VoicePlace(member.Actor, member.Id, Node));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            VoiceLog.ChannelUnreachable(Log, room, e);
        }
        channel.Admit(member, roster);
        return channel;
    }

    /// <summary>Tells the grain of a member let in while it could not be reached; true once it knows.</summary>
    internal async Task<bool> RegisterAsync(VoiceChannel channel, VoiceMember member)
    {
        try
        {
            var roster = await Grain(channel.Key).Join(new VoicePlace(member.Actor, member.Id, Node));
            member.Registered = true;
            // Gone while it was being told: taken out again.
            if (member.Left) Leave(channel, member);
            else channel.Apply(roster);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            VoiceLog.ChannelUnreachable(Log, channel.Name, e);
            return false;
        }
    }

    internal void Leave(VoiceChannel channel, VoiceMember member)
    {
        member.Left = true;
        if (channel.Remove(member))
            _channels.TryRemove(new KeyValuePair<string, VoiceChannel>(channel.Key, channel));
        if (!member.Registered) return;
        member.Registered = false;
        _ = LeaveAsync(channel, member);
    }

    private async Task LeaveAsync(VoiceChannel channel, VoiceMember member)
    {
        try
        {
            await Grain(channel.Key).Leave(member.Actor, member.Id);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            VoiceLog.ChannelUnreachable(Log, channel.Name, e);
        }
    }

    /// <summary>
    /// A node was lost: each channel with members here tells its grain again who they are (the grain may have gone with
    /// the node), and takes the roster back without the lost node's members.
    /// </summary>
    private void Refresh()
    {
        if (_node is null) return;
        foreach (var channel in _channels.Values) _ = RefreshAsync(channel);
    }

    private async Task RefreshAsync(VoiceChannel channel)
    {
        // Those on the lost node go at once, whatever the grain answers and when; the grain hears which nodes they were.
        var dead = channel.Forget();
        var members = channel.Members();
        try
        {
            var roster = await Grain(channel.Key).Refresh(Node, [.. members.Select(m => new VoicePlace(m.Actor, m.Id, Node))], dead);
            foreach (var m in members)
            {
                m.Registered = true;
                // Gone while the grain was being told: taken out again.
                if (m.Left) Leave(channel, m);
            }
            channel.Apply(roster);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            VoiceLog.ChannelUnreachable(Log, channel.Name, e);
        }
    }
}
