using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Pachora.Rooms;

/// <summary>
/// The voice channels of the room service, one for each room that has voice, named after the room. Only an active
/// actor of a paid room joins its room's channel; membership is asked of the room itself when a connection joins and
/// again every <see cref="RecheckInterval"/>, so a player who leaves the room leaves its channel too.
/// </summary>
public sealed class VoiceRelay(RoomService rooms)
{
    /// <summary>How long a member that has left its room may still be in the channel at most.</summary>
    public static readonly TimeSpan RecheckInterval = TimeSpan.FromSeconds(1);

    /// <summary>Frames waiting for one hearer; a hearer further behind loses its oldest frames, voice is no use late.</summary>
    internal const int HearerQueueLength = 25;

    private readonly ConcurrentDictionary<(AppPool, string), VoiceChannel> _channels = new();

    internal RoomService Rooms => rooms;

    internal ILogger Log => rooms.Log;

    public TimeProvider Time => rooms.Time;

    /// <summary>Channels with members now, for tests and operators.</summary>
    public int ChannelCount => _channels.Count;

    /// <summary>
    /// The actor number of the account in the named room of the pool, when the room is a paid one and the actor holds
    /// its place through a live connection; else 0.
    /// </summary>
    internal Task<VoiceSeat> SeatOfAsync(AppPool pool, string room, string userId) => pool.Room(rooms.Grains, room).SeatOf(userId);

    internal VoiceChannel Enter(AppPool pool, string room, VoiceMember member)
    {
        while (true)
        {
            var channel = _channels.GetOrAdd((pool, room), k => new VoiceChannel(k.Item2));
            if (channel.Add(member)) return channel;
            // Emptied and retired meanwhile: a new one is made.
            _channels.TryRemove(new KeyValuePair<(AppPool, string), VoiceChannel>((pool, room), channel));
        }
    }

    internal void Leave(AppPool pool, VoiceChannel channel, VoiceMember member)
    {
        if (channel.Remove(member))
            _channels.TryRemove(new KeyValuePair<(AppPool, string), VoiceChannel>((pool, channel.Name), channel));
    }
}
