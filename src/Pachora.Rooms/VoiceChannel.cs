using Pachora.Protocol;

namespace Pachora.Rooms;

/// <summary>
/// One room's voice channel as this node holds it: the members whose connections are here, and where the others are
/// (from the channel grain's latest roster). A frame from a member here goes straight to the other members here, and
/// once to each other node with members, which hands it to its own.
/// </summary>
internal sealed class VoiceChannel(string key, string name, SiloAddress here, Func<SiloAddress, bool> isDead)
{
    private readonly Lock _lock = new();
    private VoiceMember[] _members = [];
    private VoicePlace[] _remote = [];
    private IVoiceNodeObserver[] _nodes = [];
    private (long Epoch, long Version) _applied;
    private readonly List<VoiceMember> _entering = [];
    private bool _retired;

    /// <summary>The room's key: the channel grain's key, and the channel's name between nodes.</summary>
    public string Key { get; } = key;

    public string Name { get; } = name;

    /// <summary>Holds the channel for a member about to enter; false when the channel was retired (emptied) meanwhile.</summary>
    public bool Reserve(VoiceMember member)
    {
        lock (_lock)
        {
            if (_retired) return false;
            _entering.Add(member);
            return true;
        }
    }

    /// <summary>
    /// Lets a reserved member in with the roster its join was answered with (null when the grain could not be asked):
    /// it hears who is there, the others hear of it, and an older connection of its actor here is closed.
    /// </summary>
    public void Admit(VoiceMember member, VoiceRoster? roster)
    {
        List<VoiceMember> replaced = [];
        lock (_lock)
        {
            _entering.Remove(member);
            var before = ActorsLocked();
            if (roster is not null) ApplyLocked(roster, replaced);
            // One actor is one member: a newer connection of the same actor takes the place.
            replaced.AddRange(_members.Where(m => m.Actor == member.Actor));
            _members = [.. _members.Where(m => !replaced.Contains(m)), member];
            if (roster is not null) member.Registered = true;
            var after = ActorsLocked();
            // Under the lock, as every notice: a member hears of a change only after the list it joined with.
            member.Send(new VoiceJoined(member.Actor, [.. after.Where(a => a != member.Actor).Order()]));
            TellLocked(before, after, member);
        }
        foreach (var m in replaced) m.Close();
    }

    /// <summary>Removes a member and tells the others; true when no member is left here and the channel is retired.</summary>
    public bool Remove(VoiceMember member)
    {
        lock (_lock)
        {
            var before = ActorsLocked();
            _members = [.. _members.Where(m => m != member)];
            TellLocked(before, ActorsLocked(), null);
            return _retired = _members.Length == 0 && _entering.Count == 0;
        }
    }

    /// <summary>A roster from the channel's grain: the members on other nodes are as it says, unless a newer one came first.</summary>
    public void Apply(VoiceRoster roster)
    {
        List<VoiceMember> replaced = [];
        lock (_lock)
        {
            var before = ActorsLocked();
            if (!ApplyLocked(roster, replaced)) return;
            _members = [.. _members.Where(m => !replaced.Contains(m))];
            TellLocked(before, ActorsLocked(), null);
        }
        foreach (var m in replaced) m.Close();
    }

    /// <summary>Drops the members of nodes declared dead, and tells the members here; the nodes dropped are returned.</summary>
    public SiloAddress[] Forget()
    {
        lock (_lock)
        {
            SiloAddress[] dead = [.. _remote.Select(p => p.Node.Silo).Distinct().Where(isDead)];
            if (dead.Length == 0) return dead;
            var before = ActorsLocked();
            SetRemoteLocked([.. _remote.Where(p => !dead.Contains(p.Node.Silo))]);
            TellLocked(before, ActorsLocked(), null);
            return dead;
        }
    }

    /// <summary>The members here now, those still entering too, for a refresh after a node was lost.</summary>
    public VoiceMember[] Members()
    {
        lock (_lock) return [.. _members, .. _entering];
    }

    /// <summary>Passes a speaker's frame to every other member here and once to each other node with members.</summary>
    public void Relay(VoiceMember from, VoicePacket packet)
    {
        var frame = VoiceCodec.Encode(new VoiceRelayed(from.Actor, packet.Sequence, packet.Payload));
        foreach (var m in Volatile.Read(ref _members))
            if (m != from) m.SendFrame(frame);
        // Empty on one node: the loop costs nothing there.
        foreach (var node in Volatile.Read(ref _nodes))
        {
            // One way: a frame for a node going away is lost with it, as voice late is no use.
            try { _ = node.Relay(Key, from.Actor, frame); }
            catch (Exception e) when (e is not OutOfMemoryException) { }
        }
    }

    /// <summary>A frame from a member on another node, for every member here.</summary>
    public void Hear(int actor, byte[] frame)
    {
        foreach (var m in Volatile.Read(ref _members))
            if (m.Actor != actor) m.SendFrame(frame);
    }

    private bool ApplyLocked(VoiceRoster roster, List<VoiceMember> replaced)
    {
        if (!roster.IsNewerThan(_applied.Epoch, _applied.Version)) return false;
        _applied = (roster.Epoch, roster.Version);
        // A node this one knows is dead may still be in a roster made before the grain's node heard of it.
        SetRemoteLocked([.. roster.Places.Where(p => !p.Node.Silo.Equals(here) && !isDead(p.Node.Silo))]);
        // A member the grain has had, whose actor it now places elsewhere, was replaced by a newer connection. One still
        // entering is not in this roster yet and stays.
        var placed = roster.Places.ToDictionary(p => p.Actor, p => p.Member);
        replaced.AddRange(_members.Where(m => m.Registered && placed.TryGetValue(m.Actor, out var id) && id != m.Id));
        return true;
    }

    private void SetRemoteLocked(VoicePlace[] remote)
    {
        _remote = remote;
        _nodes = [.. remote.DistinctBy(p => p.Node.Silo).Select(p => p.Node.Receiver)];
    }

    private HashSet<int> ActorsLocked() => [.. _members.Select(m => m.Actor), .. _remote.Select(p => p.Actor)];

    /// <summary>Tells each member here of the actors that came or went (but <paramref name="newcomer"/>, which was told already).</summary>
    private void TellLocked(HashSet<int> before, HashSet<int> after, VoiceMember? newcomer)
    {
        if (before.SetEquals(after)) return;
        var changes = after.Except(before).Select(a => (a, true)).Concat(before.Except(after).Select(a => (a, false)))
            .Select(c => (c.a, Frame: VoiceCodec.Encode(new VoiceMemberChanged(c.a, c.Item2)))).ToList();
        foreach (var m in _members)
        {
            if (m == newcomer) continue;
            foreach (var (actor, frame) in changes)
                if (actor != m.Actor) m.SendFrame(frame);
        }
    }
}
