using Pachora.Protocol;

namespace Pachora.Rooms;

/// <summary>The default lobby of one pool: who is in it and the visible rooms, each change pushed to every member.</summary>
internal sealed class Lobby(RoomService service, Mailbox mailbox)
{
    private readonly Dictionary<long, Peer> _members = [];
    private readonly Dictionary<string, RoomListing> _rooms = new(StringComparer.Ordinal);

    public void Join(Peer peer) => mailbox.Post(() =>
    {
        _members[peer.Id] = peer;
        peer.Send(new RoomList([.. _rooms.Values.Take(Limits.MaxListedRooms)], Whole: true));
    });

    public void Leave(long peer) => mailbox.Post(() => _members.Remove(peer));

    /// <summary>A room's entry changed; null or not visible takes it off the list.</summary>
    public void Update(string name, RoomListing? listing) => mailbox.Post(() =>
    {
        RoomListing change;
        if (listing is null)
        {
            if (!_rooms.Remove(name)) return;
            change = new RoomListing(name, 0, 0, false, new Dictionary<string, object?>(), Removed: true);
        }
        else
        {
            if (_rooms.TryGetValue(name, out var old) && SameAs(old, listing)) return;
            _rooms[name] = listing;
            change = listing;
        }
        var message = new RoomList([change], Whole: false);
        foreach (var member in _members.Values) member.Send(message);
    });

    private static bool SameAs(RoomListing a, RoomListing b) =>
        a.PlayerCount == b.PlayerCount && a.MaxPlayers == b.MaxPlayers && a.IsOpen == b.IsOpen
        && a.Properties.Count == b.Properties.Count && a.Properties.All(p => b.Properties.TryGetValue(p.Key, out var v) && Equals(v, p.Value));

    public RoomService Service => service;
}
