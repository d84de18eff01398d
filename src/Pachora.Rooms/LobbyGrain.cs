using Pachora.Protocol;

namespace Pachora.Rooms;

/// <summary>
/// The lobby of one pool: who is in it and every room's entry, each change of a visible room pushed to every member,
/// and the rooms a random join may try. It lives as long as its node; rooms tell it their entry again after a change.
/// </summary>
[KeepAlive]
internal sealed class LobbyGrain(RoomService service) : Grain, ILobbyGrain
{
    private readonly Dictionary<long, PeerAddress> _members = [];
    private readonly Dictionary<string, ListingEntry> _rooms = new(StringComparer.Ordinal);
    private readonly JoinableRooms _joinable = new();
    private readonly Fanout _fanout = new(service);

    public Task Join(PeerAddress peer)
    {
        _members[peer.Peer] = peer;
        var listed = _rooms.Where(r => r.Value.IsVisible).Take(Limits.MaxListedRooms).Select(r => r.Value.Listing(r.Key));
        _fanout.Add(peer, FrameCodec.Encode(new RoomList([.. listed], Whole: true)));
        _fanout.Send();
        return Task.CompletedTask;
    }

    public Task Leave(long peer)
    {
        _members.Remove(peer);
        return Task.CompletedTask;
    }

    public Task Update(string name, ListingEntry? entry)
    {
        var wasShown = _rooms.TryGetValue(name, out var old) && old.IsVisible;
        _joinable.Set(name, old, entry);
        RoomListing change;
        if (entry is null)
        {
            if (!_rooms.Remove(name) || !wasShown) return Task.CompletedTask;
            change = new RoomListing(name, 0, 0, false, new Dictionary<string, object?>(), Removed: true);
        }
        else
        {
            _rooms[name] = entry;
            if (!entry.IsVisible)
            {
                if (!wasShown) return Task.CompletedTask;
                change = new RoomListing(name, 0, 0, false, new Dictionary<string, object?>(), Removed: true);
            }
            else
            {
                if (wasShown && SameRow(old!, entry)) return Task.CompletedTask;
                change = entry.Listing(name);
            }
        }
        if (_members.Count == 0) return Task.CompletedTask;
        var frame = FrameCodec.Encode(new RoomList([change], Whole: false));
        foreach (var member in _members.Values) _fanout.Add(member, frame);
        _fanout.Send();
        return Task.CompletedTask;
    }

    public Task<string[]> Candidates(Immutable<byte[]> frame)
    {
        if (FrameCodec.DecodeClient(frame.Value) is not JoinRandomRoom random) return Task.FromResult<string[]>([]);
        // The oldest rooms first, so rooms fill one by one; each room checks again on its own turn.
        return Task.FromResult(_joinable.Matching(random.ExpectedProperties, random.ExpectedMaxPlayers, 16));
    }

    public Task<int> RoomCount() => Task.FromResult(_rooms.Count);

    private static bool SameRow(ListingEntry a, ListingEntry b) =>
        a.PlayerCount == b.PlayerCount && a.MaxPlayers == b.MaxPlayers && a.IsOpen == b.IsOpen
        && a.Shown.Count == b.Shown.Count && a.Shown.All(p => b.Shown.TryGetValue(p.Key, out var v) && Equals(v, p.Value));
}
