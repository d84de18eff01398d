using Pachora.Protocol;

namespace Pachora.Rooms;

/// <summary>The members of one room's voice channel; a frame from one goes to every other.</summary>
internal sealed class VoiceChannel(string name)
{
    private readonly Lock _lock = new();
    private VoiceMember[] _members = [];
    private bool _retired;

    public string Name { get; } = name;

    /// <summary>Adds a member and tells the others; false when the channel was retired (emptied) meanwhile.</summary>
    public bool Add(VoiceMember member)
    {
        VoiceMember[] others;
        lock (_lock)
        {
            if (_retired) return false;
            others = _members;
            // One actor is one member: a newer connection of the same actor takes the place.
            _members = [.. _members.Where(m => m.Actor != member.Actor), member];
        }
        member.Send(new VoiceJoined(member.Actor, [.. others.Where(m => m.Actor != member.Actor).Select(m => m.Actor)]));
        var joined = VoiceCodec.Encode(new VoiceMemberChanged(member.Actor, true));
        foreach (var m in others)
        {
            if (m.Actor == member.Actor) m.Close();
            else m.SendFrame(joined);
        }
        return true;
    }

    /// <summary>Removes a member and tells the others; true when the channel is now empty and retired.</summary>
    public bool Remove(VoiceMember member)
    {
        VoiceMember[] rest;
        bool was;
        lock (_lock)
        {
            was = _members.Contains(member);
            _members = [.. _members.Where(m => m != member)];
            rest = _members;
            if (rest.Length == 0) _retired = true;
        }
        if (was && !rest.Any(m => m.Actor == member.Actor))
        {
            var left = VoiceCodec.Encode(new VoiceMemberChanged(member.Actor, false));
            foreach (var m in rest) m.SendFrame(left);
        }
        return rest.Length == 0;
    }

    /// <summary>Passes a speaker's frame to every other member.</summary>
    public void Relay(VoiceMember from, VoicePacket packet)
    {
        var frame = VoiceCodec.Encode(new VoiceRelayed(from.Actor, packet.Sequence, packet.Payload));
        foreach (var m in Volatile.Read(ref _members))
            if (m != from) m.SendFrame(frame);
    }
}
