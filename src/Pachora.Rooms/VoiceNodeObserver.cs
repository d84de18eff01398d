namespace Pachora.Rooms;

/// <summary>This node's receiver of voice from the others: frames for its members, and changes of the channels' rosters.</summary>
internal sealed class VoiceNodeObserver(VoiceRelay relay) : IVoiceNodeObserver
{
    public Task Relay(string channel, int actor, byte[] frame)
    {
        relay.Find(channel)?.Hear(actor, frame);
        return Task.CompletedTask;
    }

    public Task Changed(string channel, VoiceRoster roster)
    {
        relay.Find(channel)?.Apply(roster);
        return Task.CompletedTask;
    }
}
