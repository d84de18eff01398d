namespace Pachora.Rooms;

/// <summary>
/// The membership of one room's voice channel across the room nodes. It holds no stored state: a channel is as old as
/// its connections, and after the loss of its node the nodes that still hold members tell it again who they are.
/// </summary>
// Made on the node of the first member: in a one-node channel every join and leave stays in that node's memory.
[Orleans.Placement.PreferLocalPlacement]
internal sealed class VoiceChannelGrain(IClusterMembershipService membership) : Grain, IVoiceChannelGrain
{
    private readonly Dictionary<int, VoicePlace> _places = [];
    // The activation's start orders its rosters after those of an activation lost with its node.
    private readonly long _epoch = DateTime.UtcNow.Ticks;
    private long _version;

    public Task<VoiceRoster> Join(VoicePlace place)
    {
        ForgetDeadNodes([]);
        var told = new List<VoiceNode>();
        // The older place's node hears of the newer one, and closes its connection.
        if (_places.TryGetValue(place.Actor, out var older)) told.Add(older.Node);
        _places[place.Actor] = place;
        // A channel with members lives as long as they are there, however long none comes or goes.
        DelayDeactivation(TimeSpan.FromDays(30));
        return Task.FromResult(Publish(place.Node.Silo, told));
    }

    public Task Leave(int actor, long member)
    {
        if (_places.TryGetValue(actor, out var place) && place.Member == member)
        {
            _places.Remove(actor);
            Publish(place.Node.Silo, []);
        }
        if (_places.Count == 0) DeactivateOnIdle();
        return Task.CompletedTask;
    }

    public Task<VoiceRoster> Refresh(VoiceNode node, VoicePlace[] members, SiloAddress[] dead)
    {
        ForgetDeadNodes(dead);
        foreach (var gone in _places.Values.Where(p => p.Node.Silo.Equals(node.Silo) && !members.Any(m => m.Member == p.Member)).ToList())
            _places.Remove(gone.Actor);
        foreach (var m in members)
        {
            // A newer place of the actor on another node stays: that node has already sent this one's away.
            if (_places.TryGetValue(m.Actor, out var other) && !other.Node.Silo.Equals(node.Silo)) continue;
            _places[m.Actor] = m;
        }
        if (_places.Count > 0) DelayDeactivation(TimeSpan.FromDays(30));
        else DeactivateOnIdle();
        return Task.FromResult(Publish(node.Silo, []));
    }

    public Task<VoicePlace[]> Roster()
    {
        ForgetDeadNodes([]);
        if (_places.Count == 0) DeactivateOnIdle();
        return Task.FromResult<VoicePlace[]>([.. _places.Values]);
    }

    /// <summary>Members on nodes the cluster declared dead are out of the channel.</summary>
    private void ForgetDeadNodes(SiloAddress[] known)
    {
        // This node's view of the cluster may be a moment behind the asking node's: its word counts too.
        var snapshot = membership.CurrentSnapshot;
        foreach (var gone in _places.Values.Where(p => known.Contains(p.Node.Silo) || snapshot.GetSiloStatus(p.Node.Silo) == SiloStatus.Dead).ToList())
            _places.Remove(gone.Actor);
    }

    /// <summary>The roster after a change, pushed to every node with members (and to <paramref name="also"/>) but the one that made it.</summary>
    private VoiceRoster Publish(SiloAddress from, List<VoiceNode> also)
    {
        var roster = new VoiceRoster(_epoch, ++_version, [.. _places.Values]);
        var channel = this.GetPrimaryKeyString();
        var sent = new HashSet<SiloAddress> { from };
        foreach (var node in _places.Values.Select(p => p.Node).Concat(also))
            if (sent.Add(node.Silo)) _ = node.Receiver.Changed(channel, roster);
        return roster;
    }
}
