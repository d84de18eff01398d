namespace Pachora.Rooms;

/// <summary>
/// The presence of one account in one pool: which room, which actor, until when. Rooms write it at a join, a rejoin, a
/// leave, a lost connection, a take-over and a game's end; it calls no other grain, so a room waiting on it never waits
/// on itself. With stored state the pointer outlives its node.
/// </summary>
[Orleans.Placement.PreferLocalPlacement]
internal sealed class PlayerGrain(RoomService service, [PersistentState("player", RoomsCluster.Storage)] IPersistentState<PlayerRecord> stored) : Grain, IPlayerGrain
{
    private bool _dirty;
    private bool _writing;

    public override async Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        // The last word is stored before the activation goes.
        if (_dirty && !_writing) await WriteAsync();
    }

    public Task<PlayerPlace?> Where()
    {
        var place = stored.State.Place;
        return Task.FromResult(place is not null && place.HoldsAt(service.Time.GetUtcNow()) ? place : null);
    }

    public async Task Set(string room, PlayerPlace? place)
    {
        var current = stored.State.Place;
        if (place is null)
        {
            // Only the room pointed at takes the pointer away: a late word from a room left earlier does not.
            if (current is null || current.Room != room) return;
            stored.State.Place = null;
        }
        else
        {
            // A seat just taken moves the pointer (its room checked that the player sat nowhere else); news of an older
            // place does not move a player who sits in an unfinished game elsewhere.
            if (current is not null && current.Room != room && !place.Active && !current.GameOver && current.HoldsAt(service.Time.GetUtcNow())) return;
            if (current == place) return;
            stored.State.Place = place;
        }
        // The room's step does not wait on the database for a pointer: the row is written behind, one write at a time.
        _dirty = true;
        if (!_writing) _ = WriteBehindAsync();
    }

    private async Task WriteBehindAsync()
    {
        _writing = true;
        try
        {
            while (_dirty)
            {
                _dirty = false;
                await WriteAsync();
            }
        }
        finally
        {
            _writing = false;
        }
    }

    /// <summary>Written over, never cleared: an account's row is kept and changed in place, one per account that played.</summary>
    private async Task WriteAsync()
    {
        var wanted = stored.State.Place;
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                await stored.WriteStateAsync();
                return;
            }
            catch (Orleans.Storage.InconsistentStateException) when (attempt == 0)
            {
                // Another activation wrote the row meanwhile (two may live for a moment after a node is lost): the
                // latest word of a room is the pointer, so the row is read for its version and written over.
                await stored.ReadStateAsync();
                stored.State.Place = wanted;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The pointer stays in this activation's memory; the rooms themselves keep the places.
                RoomLog.StoreFailed(service.Log, this.GetPrimaryKeyString(), e);
                return;
            }
        }
    }
}
